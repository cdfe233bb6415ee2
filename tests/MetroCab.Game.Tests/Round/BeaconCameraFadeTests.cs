using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Round;

public class BeaconCameraFadeTests
{
    /// <summary>A camera passing through a beacon's column: the column hides while the camera is within its
    /// radius (it would fill the screen with colour) and shows again once it is clear, whatever the height.</summary>
    [Theory]
    [InlineData(0f, 2f, false)]     // on the axis
    [InlineData(1.2f, 6f, false)]   // inside the column's wall, high up
    [InlineData(2.4f, -1f, false)]  // just outside the wall: the near plane would still cut it
    [InlineData(3.5f, 2f, true)]    // clear of it
    [InlineData(30f, 2f, true)]
    public void The_column_hides_while_the_camera_is_within_its_radius(float off, float height, bool shown)
    {
        using var game = new GameFixture();
        var beacon = RoundProps.MakeBeacon("beacon_PickUp", false);
        beacon.transform.position = new Vector3(10f, -11f, 20f);
        var column = beacon.GetComponent<BeaconCameraFade>()!.column!;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(10f + off * 0.6f, height, 20f - off * 0.8f);
        GameFixture.Frames(2);
        Assert.Equal(shown, column.enabled);

        // and back out / in again
        cam.transform.position = shown ? new Vector3(10f, 2f, 20f) : new Vector3(10f, 2f, 40f);
        GameFixture.Frames(1);
        Assert.Equal(!shown, column.enabled);
    }
}

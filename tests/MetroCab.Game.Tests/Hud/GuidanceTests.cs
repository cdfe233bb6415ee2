using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The heads-up direction marker, the round status and the boarding message on the round's interface,
/// with a taxi facing +z, one waiting customer's point and a camera where the case puts it.</summary>
public class GuidanceTests
{
    sealed class GuideRig : System.IDisposable
    {
        public readonly HudRig Hud = new();
        public readonly Transform Point;
        public readonly Camera Camera;
        public readonly HudGuidance Marker;
        public readonly GameObject BonnetArrow;

        public GuideRig()
        {
            var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
            Point = new GameObject("pick").transform;
            pool.shortRangePickPoints = new Transform?[] { Point };
            var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
            guide.pool = pool;
            guide.taxi = Hud.Taxi.transform;
            BonnetArrow = new GameObject("Arrow");
            BonnetArrow.transform.SetParent(Hud.Taxi.transform, false);
            BonnetArrow.AddComponent<Controller_ArrowDirection>();
            Camera = new GameObject("View").AddComponent<Camera>();
            Marker = Hud.Path("GamePlay").GetComponent<HudGuidance>()!;
            Marker.guide = guide;
            Marker.taxi = Hud.Taxi.transform;
            Marker.view = Camera;
            Marker.bonnetArrow = BonnetArrow;
            GameFixture.Frames(1); // the pool switches its points off as it starts
            Point.gameObject.SetActive(true);
        }

        public void Dispose() => Hud.Dispose();
    }

    /// <summary>Where the view camera sits relative to the taxi, and which way it looks.</summary>
    public enum View { Chase, Cockpit }

    public static TheoryData<View, float, float, float, string> Targets => new()
    {
        // view, target x, target z (the taxi at the origin faces +z), expected bearing, distance shown
        { View.Chase, 0f, 120f, 0f, "120 m" },
        { View.Chase, 60f, 0f, 90f, "60 m" },
        { View.Chase, 0f, -200f, 180f, "200 m" },
        { View.Chase, -30f, 30f, -45f, "40 m" },
        { View.Cockpit, 0f, 120f, 0f, "120 m" },
        { View.Cockpit, 60f, 0f, 90f, "60 m" },
        { View.Cockpit, 0f, -200f, 180f, "200 m" },
        { View.Cockpit, -30f, 30f, -45f, "40 m" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_marker_points_at_the_target_as_seen_from_the_view_with_its_distance(View view, float x, float z, float bearing, string shown)
    {
        using var rig = new GuideRig();
        rig.Point.position = new Vector3(x, 0f, z);
        // Chase: 9 m behind and 2.5 m above, looking a little down along the taxi; cockpit: in the driver's seat.
        rig.Camera.transform.position = view == View.Chase ? new Vector3(0f, 2.5f, -9f) : new Vector3(-0.35f, 1.2f, 0.2f);
        rig.Camera.transform.rotation = Quat.Euler(view == View.Chase ? 12f : 4f, 0f, 0f);
        GameFixture.Frames(2);

        var m = rig.Marker;
        Assert.True(rig.Hud.Shown("GamePlay/Guidance"));
        // Measured from the taxi along the view's heading, the chase view 9 m back reads as the driver's seat.
        const float tolerance = 0.5f;
        float got = m.bearing;
        if (bearing == 180f && got < 0f) got += 360f;
        Assert.InRange(got, bearing - tolerance, bearing + tolerance);
        Assert.Equal(shown, rig.Hud.Label("GamePlay/Guidance/distance").text);
        Assert.Equal(HudGuidance.ToCustomer, rig.Hud.Label("GamePlay/Guidance/target").text);
        // The arrow picture (pointing up) is turned clockwise by the bearing: a target to the right points right.
        var turned = UIFrame.Rotate(new Vector2(0f, -1f), UIManager.ZAngle(rig.Hud.Path("GamePlay/Guidance/Arrow").transform.localRotation));
        Assert.Equal(System.MathF.Sin(got * System.MathF.PI / 180f), turned.X, 1);
        Assert.Equal(-System.MathF.Cos(got * System.MathF.PI / 180f), turned.Y, 1);
        // The bonnet arrow is for the outside views only.
        Assert.Equal(view == View.Chase, rig.BonnetArrow.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 10f, 10f, 45f)]
    [InlineData(0f, 0f, 1f, -10f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 10f, -90f)]   // looking along +x, a target at +z is on the left
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]      // on the spot: straight ahead
    [InlineData(0f, -1f, 0f, 5f, 5f, 0f)]     // looking straight down says nothing of a heading
    public void Bearing_on_the_ground_plane(float fx, float fy, float fz, float tx, float tz, float expected)
        => Assert.Equal(expected, HudGuidance.Bearing(Vector3.Zero, new Vector3(fx, fy, fz), new Vector3(tx, 7f, tz)), 3);

    [Fact]
    public void The_marker_hides_without_a_target_and_outside_play_and_names_the_flag_with_a_customer_aboard()
    {
        using var rig = new GuideRig();
        rig.Point.position = new Vector3(0f, 0f, 50f);
        GameFixture.Frames(2); // the guide finds the target, the marker shows it the frame after
        Assert.True(rig.Hud.Shown("GamePlay/Guidance"));
        HudRig.State = S.GAME_IDLE;
        GameFixture.Frames(1);
        Assert.False(rig.Hud.Shown("GamePlay/Guidance"));
        HudRig.State = S.GAME_PLAY;
        GameFixture.Frames(1);
        Assert.True(rig.Hud.Shown("GamePlay/Guidance"));

        rig.Point.gameObject.SetActive(false);
        GameFixture.Frames(2);
        Assert.False(rig.Hud.Shown("GamePlay/Guidance"));

        // A customer aboard: the guide shows the nearest switched-on drop-off point under the flag.
        var drop = new GameObject("drop").transform;
        drop.position = new Vector3(0f, 0f, -80f);
        var guide = rig.Marker.guide!;
        guide.pool!.shortRangeDropPoints = new Transform?[] { drop };
        guide.destinationBeacon = new GameObject("beacon_Destination");
        S.currentCustomerCount = 1;
        GameFixture.Frames(2);
        Assert.True(rig.Hud.Shown("GamePlay/Guidance"));
        Assert.Equal(HudGuidance.ToFlag, rig.Hud.Label("GamePlay/Guidance/target").text);
        Assert.Equal("80 m", rig.Hud.Label("GamePlay/Guidance/distance").text);
    }

    [Theory]
    [InlineData(0, 45f, HudGuidance.ToCustomer)]
    [InlineData(0, 20f, HudGuidance.StopAtCustomer)]
    [InlineData(1, 45f, HudGuidance.ToFlag)]
    [InlineData(1, 20f, HudGuidance.StopAtFlag)]
    public void Near_the_target_the_label_asks_for_the_stop(int aboard, float ahead, string label)
    {
        using var rig = new GuideRig();
        var guide = rig.Marker.guide!;
        if (aboard > 0)
        {
            rig.Point.gameObject.SetActive(false);
            var drop = new GameObject("drop").transform;
            drop.position = new Vector3(0f, 0f, ahead);
            guide.pool!.shortRangeDropPoints = new Transform?[] { drop };
            guide.destinationBeacon = new GameObject("beacon_Destination");
            S.currentCustomerCount = aboard;
        }
        else rig.Point.position = new Vector3(0f, 0f, ahead);
        GameFixture.Frames(2);
        Assert.Equal(label, rig.Hud.Label("GamePlay/Guidance/target").text);
        // Driving away again brings the name back.
        (aboard > 0 ? guide.pool!.shortRangeDropPoints[0]! : rig.Point).position = new Vector3(0f, 0f, 90f);
        GameFixture.Frames(20);
        Assert.Equal(aboard > 0 ? HudGuidance.ToFlag : HudGuidance.ToCustomer, rig.Hud.Label("GamePlay/Guidance/target").text);
    }

    [Fact]
    public void Boarding_shows_the_message_and_the_status_counts_the_wave_the_waiting_and_the_riders()
    {
        using var rig = new GuideRig();
        S.switchToWave = 3;
        S.currentWave = 3;
        S.totalPickAvailable = 4;
        GameFixture.Frames(1);
        Assert.Equal("WAVE 3", rig.Hud.Label("GamePlay/Status/wave").text);
        Assert.Equal("4 waiting", rig.Hud.Label("GamePlay/Status/waiting").text);
        Assert.Equal("0 aboard", rig.Hud.Label("GamePlay/Status/aboard").text);
        var message = rig.Hud.Label("MessageCentre/Sprite_LowerMessage/message");
        Assert.NotEqual(HudGuidance.BoardedMessage, message.text);

        // What the pick-up trigger does when the taxi stops at a customer.
        S.currentCustomerCount += 1;
        S.totalPickAvailable -= 1;
        GameFixture.Frames(1);
        Assert.Equal(HudGuidance.BoardedMessage, message.text);
        Assert.Equal("Customer aboard — drive to the flag", message.text);
        Assert.Equal("3 waiting", rig.Hud.Label("GamePlay/Status/waiting").text);
        Assert.Equal("1 aboard", rig.Hud.Label("GamePlay/Status/aboard").text);

        // A delivery (one fewer aboard) says nothing of boarding again.
        message.text = "";
        S.currentCustomerCount -= 1;
        GameFixture.Frames(1);
        Assert.Equal("", message.text);
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>A drop-off point counts the taxi only at rest: rolling through it at 6 mph, forward or backing up, on
/// the flat or over a kerb, delivers nothing, and the speedometer shows the same motion the point judges.</summary>
public sealed class StopSpeedTests
{
    readonly ITestOutputHelper _out;
    public StopSpeedTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    [InlineData(6f, false, 0)]
    [InlineData(-6f, false, 0)]
    [InlineData(6f, true, 0)]
    [InlineData(-6f, true, 0)]
    [InlineData(0f, false, 1)]   // standing in the point: delivered
    public void Only_a_taxi_at_rest_in_a_drop_off_point_is_counted(float mph, bool overKerb, int deliveries)
    {
        // On the airfield the point lies 30 m along the way (or on the taxi); at the kerb it is on the sidewalk
        // just past the face, and the taxi starts 12 m short, facing it or (backing up) facing away.
        Vector3 start = overKerb ? TestTrackScene.KerbFace - new Vector3(0f, 0f, 12f) : KeyDriver.OpenGround;
        Vector3 point = overKerb ? TestTrackScene.KerbFace + new Vector3(0f, 0f, 1f)
                                 : start + new Vector3(0f, 0f, mph > 0f ? 30f : mph < 0f ? -30f : 0f);
        if (!overKerb && mph < 0f) point = start - new Vector3(0f, 0f, 30f);
        var rotation = overKerb && mph < 0f ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;

        using var rig = VehicleTestRig.OnTrack(start, rotation);
        var keys = new LiveKeys();
        Input.SetSource(keys);
        try
        {
            Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
            var t = rig.Car.transform;
            VehicleTestRig.Run(1f);
            var drop = new GameObject("Drop");
            drop.transform.position = point + new Vector3(0f, 1f, 0f);
            var box = drop.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(8f, 3f, 8f);
            drop.AddComponent<Controller_CustomerDestination>();

            float slowest = float.PositiveInfinity, worstGap = 0f;
            for (int f = 0; f < 60 * 12; f++)
            {
                if (mph > 0f) keys.up = rig.Mph < mph;
                else keys.down = mph < 0f && rig.Mph < -mph;
                GameFixture.Frames(1);
                if (MathF.Abs(t.position.Z - point.Z) < 4f)
                {
                    slowest = MathF.Min(slowest, rig.Body.velocity.Length());
                    worstGap = MathF.Max(worstGap, MathF.Abs(Controller_StaticValues.carSpeed - rig.Mph));
                }
            }
            _out.WriteLine($"{mph} mph{(overKerb ? " over the kerb" : "")}: slowest {slowest:F2} m/s in the point, speedometer off by {worstGap:F2} mph, {Controller_StaticValues.totalDelivery} delivered");
            Assert.True(slowest < 6f, "never reached the point");
            Assert.True(worstGap < 0.05f, $"the speedometer was {worstGap} mph off the body's speed");
            Assert.Equal(deliveries, Controller_StaticValues.totalDelivery);
        }
        finally { Input.SetSource(null); }
    }
}

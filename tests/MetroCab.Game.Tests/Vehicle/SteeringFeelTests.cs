using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>How the taxi answers the steering keys and pedals on the proving ground's straight: the wheels turn
/// in over a useful time and straighten quicker, a tap changes lane, a held lock turns tight without a spin,
/// and a released throttle coasts while the brake stops.</summary>
public sealed class SteeringFeelTests : System.IDisposable
{
    // These bars are the car itself, without the street-grid steering help.
    public void Dispose() => SteeringAssist.suspended = false;

    readonly ITestOutputHelper _out;
    public SteeringFeelTests(ITestOutputHelper output) { _out = output; SteeringAssist.suspended = true; }

    static VehicleTestRig Flat() => VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quaternion.Identity);

    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    static void AccelerateTo(VehicleTestRig rig, float mph)
    {
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        for (int frame = 0; frame < 60 * 20 && rig.Mph < mph; frame++) GameFixture.Frames(1);
    }

    /// <summary>The real keyboard path in both steering modes: in the buttons mode the keys hold the steering
    /// buttons (through the input bridge), in the tilt mode they lean the virtual device.</summary>
    [Theory]
    [InlineData(Controller_GUIController.CONTROL_BUTTONS)]
    [InlineData(Controller_GUIController.CONTROL_TILT)]
    public void A_held_steering_key_turns_the_wheels_to_full_lock_in_about_half_a_second_and_letting_go_straightens_them_quicker(int mode)
    {
        using var rig = Flat();
        var car = rig.Controller;
        AccelerateTo(rig, 10f);
        Controller_StaticValues.currentControl = mode;
        try
        {
            Input.SetSource(ScriptedInput.Parse("down Right\nwait 1\nup Right\nwait 1\ndown Right\nwait 1\nup Right\ndown Left\nwait 1\n"));
            int frames = 0;
            while (car.angle1Ref < 0.999f && frames < 60) { GameFixture.Frames(1); frames++; }
            float turnIn = frames * VehicleTestRig.Frame;
            GameFixture.Frames(60 - frames);
            frames = 0;
            while (car.angle1Ref > 0.001f && frames < 60) { GameFixture.Frames(1); frames++; }
            float back = frames * VehicleTestRig.Frame;
            _out.WriteLine($"mode {mode}: full lock after {turnIn:F2} s, straight again after {back:F2} s");
            Assert.InRange(turnIn, 0.3f, 0.55f); // half a second, and a frame or two for the wheels to follow
            Assert.True(back <= turnIn * 0.55f, $"straightened in {back} s");

            // Held right, then straight over to the left: past the centre within a quarter second.
            GameFixture.Frames(120 - frames);
            Assert.True(car.angle1Ref > 0.99f);
            GameFixture.Frames(15);
            Assert.True(car.angle1Ref < 0f, $"still steering {car.angle1Ref} right");
        }
        finally { Input.SetSource(null); }
    }

    [Fact]
    public void A_fifth_of_a_second_tap_at_30_mph_moves_the_taxi_about_a_lane_without_upsetting_it()
    {
        using var rig = Flat();
        var t = rig.Car.transform;
        AccelerateTo(rig, 30f);
        Vector3 start = t.position;
        float maxYaw = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 30f, false);
            VehicleTestRig.Steer(frame < 12 ? 1 : 0);
            GameFixture.Frames(1);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(rig.Body.angularVelocity.Y) * Mathf.Rad2Deg);
        }
        float sideways = t.position.X - start.X;
        _out.WriteLine($"{sideways:F2} m to the right after 1.5 s, heading {Heading(t):F1}°, yaw rate at most {maxYaw:F0}°/s");
        Assert.InRange(sideways, 0.5f * TestTrackScene.LaneWidth, 1.5f * TestTrackScene.LaneWidth);
        Assert.InRange(Heading(t), 2f, 15f);
        Assert.True(maxYaw < 45f, $"yaw rate {maxYaw}°/s");
    }

    /// <summary>Full lock held for four seconds from a junction's speeds: a tight turn at a bounded yaw rate,
    /// and no spin (the rate never runs away, the taxi keeps rolling forward).</summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    [InlineData(22f)]
    public void Full_lock_held_at_low_speed_makes_a_tight_turn_not_a_spin(float mph)
    {
        using var rig = Flat();
        var t = rig.Car.transform;
        AccelerateTo(rig, mph);
        VehicleTestRig.Steer(1);
        float turned = 0f, last = Heading(t), maxYaw = 0f, maxSlip = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < mph, false);
            GameFixture.Frames(1);
            float h = Heading(t);
            turned += Mathf.DeltaAngle(last, h);
            last = h;
            maxYaw = MathF.Max(maxYaw, MathF.Abs(rig.Body.angularVelocity.Y) * Mathf.Rad2Deg);
            // The rear axle's drift angle: how far its velocity points off the heading (0 while the rear grips).
            Vector3 v = rig.Body.GetPointVelocity(t.TransformPoint(new Vector3(0f, 0f, TaxiTuning.WheelMounts[2].Z))) with { Y = 0f };
            if (v.Length() > 1f) maxSlip = MathF.Max(maxSlip, Vec.Angle(v, t.forward with { Y = 0f }));
        }
        _out.WriteLine($"{mph} mph: turned {turned:F0}° in 4 s, yaw rate at most {maxYaw:F0}°/s, drift at most {maxSlip:F0}°");
        Assert.True(turned > 120f, $"turned only {turned}°");
        Assert.True(maxYaw < 85f, $"yaw rate {maxYaw}°/s");
        Assert.True(maxSlip < 10f, $"the rear drifted {maxSlip}° off the heading");
    }

    [Fact]
    public void Off_the_throttle_at_6_mph_the_taxi_coasts_and_the_brake_stops_it()
    {
        using var rig = Flat();
        AccelerateTo(rig, 6f);
        VehicleTestRig.Pedals(false, false);
        int frames = 0;
        while (rig.Mph > 1f && frames < 600) { GameFixture.Frames(1); frames++; }
        float coast = frames * VehicleTestRig.Frame;

        using var braked = Flat();
        AccelerateTo(braked, 6f);
        VehicleTestRig.Pedals(false, true);
        frames = 0;
        // Until it stops (before the held brake starts it backwards).
        while (braked.Mph > 1f && frames < 600) { GameFixture.Frames(1); frames++; }
        float stop = frames * VehicleTestRig.Frame;
        _out.WriteLine($"coasted to 1 mph in {coast:F2} s; braked to 1 mph in {stop:F2} s");
        Assert.True(coast > 1.5f, $"coasted {coast} s");
        Assert.True(stop < 1.5f && stop < coast / 2f, $"braked {stop} s");
    }
}

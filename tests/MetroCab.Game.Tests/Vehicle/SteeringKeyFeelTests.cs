using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>What a player at the keyboard feels from the arrow keys on the proving ground's open airfield, through
/// the real key path in the tilt mode (a new player's default) and the buttons mode: how far a tap or a hold of
/// Right turns the taxi once it has settled, that nothing slides or spins (with Up held as well), and that the
/// heading stays put once the key is let go.</summary>
public sealed class SteeringKeyFeelTests : System.IDisposable
{
    // These bars are the car itself, without the street-grid steering help.
    public void Dispose() => SteeringAssist.suspended = false;

    readonly ITestOutputHelper _out;
    public SteeringKeyFeelTests(ITestOutputHelper output) { _out = output; SteeringAssist.suspended = true; }

    const int Tilt = Controller_GUIController.CONTROL_TILT, Buttons = Controller_GUIController.CONTROL_BUTTONS;

    public static TheoryData<int, float, float, bool, float, float> Presses => new()
    {
        // mode, start mph, seconds held, Up held all along, fewest and most degrees turned
        { Tilt, 25f, 0.2f, false, 4f, 15f },     // a nudge: a lane change at town speed
        { Tilt, 10f, 0.5f, false, 12f, 35f },    // a half-second tap turns a useful bit at any town speed ...
        { Tilt, 15f, 0.5f, false, 15f, 35f },
        { Tilt, 25f, 0.5f, false, 15f, 35f },
        { Tilt, 35f, 0.5f, false, 12f, 35f },
        { Buttons, 25f, 0.5f, false, 15f, 35f },
        { Tilt, 15f, 1f, false, 40f, 75f },      // ... and a one-second hold is a corner, not a swing round
        { Tilt, 25f, 1f, false, 30f, 65f },
        { Buttons, 15f, 1f, false, 40f, 75f },
        { Tilt, 10f, 1f, true, 30f, 90f },       // with Up held through the turn: still a corner
        { Tilt, 15f, 1f, true, 30f, 75f },
        { Buttons, 15f, 1f, true, 30f, 75f },
        { Tilt, 0f, 2f, true, 45f, 130f },       // pulling away at full lock: a U-turn's start, no spin
        { Tilt, 5f, 2f, true, 60f, 150f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_steering_key_turns_the_taxi_as_far_as_a_driver_expects_and_no_further(int mode, float mph, float hold, bool throttle, float least, float most)
    {
        var r = KeyDriver.Press(mode, mph, hold, throttle: throttle);
        _out.WriteLine($"mode {mode}, {mph} mph, Right for {hold} s{(throttle ? " with Up" : "")}: {r}");
        Assert.InRange(r.Turned, least, most);
        // No slide or spin: the rear axle keeps within a few degrees of the heading and the yaw rate stays a turn's.
        Assert.True(r.Drift < 8f, $"the rear slid {r.Drift:F1}° off the heading");
        Assert.True(r.PeakYaw < 80f, $"yaw rate {r.PeakYaw:F0}°/s");
        // Let go, the taxi straightens without swinging back the other way.
        Assert.True(r.Overshoot < 3f, $"swung back at {r.Overshoot:F1}°/s");
    }

    /// <summary>Held Right at walking and junction pace: a tight turn like a car's at full lock.</summary>
    [Theory]
    [InlineData(Tilt, 5f)]
    [InlineData(Tilt, 10f)]
    [InlineData(Buttons, 5f)]
    public void A_held_key_at_low_speed_makes_a_tight_turn(int mode, float mph)
    {
        var r = KeyDriver.Press(mode, mph, 3f, settle: 0.5f);
        _out.WriteLine($"mode {mode}, {mph} mph, Right held 3 s: {r}");
        Assert.InRange(r.Radius, 4.5f, 6.5f);
        Assert.True(r.Drift < 5f, $"the rear slid {r.Drift:F1}° off the heading");
    }

    /// <summary>At walking pace the wheels reach full lock in about a quarter second (the yaw that makes is
    /// small); at town speed they still take their ordinary time, so a tap stays a small input there.</summary>
    [Theory]
    [InlineData(Tilt, 3f, 0.2f, 0.32f)]
    [InlineData(Buttons, 3f, 0.2f, 0.32f)]
    [InlineData(Buttons, 20f, 0.35f, 0.5f)]
    public void The_steering_turns_in_quicker_at_walking_pace(int mode, float mph, float earliest, float latest)
    {
        using var rig = VehicleTestRig.OnTrack(KeyDriver.OpenGround, Quaternion.Identity);
        var keys = new LiveKeys();
        Input.SetSource(keys);
        try
        {
            Controller_StaticValues.currentControl = mode;
            var car = rig.Controller;
            VehicleTestRig.Run(1f);
            while (rig.Mph < mph) { keys.up = true; GameFixture.Frames(1); }
            keys.up = false;
            keys.right = true;
            int frames = 0;
            while (car.angle1Ref < 0.999f && frames < 120) { keys.up = rig.Mph < mph; GameFixture.Frames(1); frames++; }
            float full = frames * VehicleTestRig.Frame;
            _out.WriteLine($"mode {mode}, {mph} mph: full lock after {full:F2} s");
            Assert.InRange(full, earliest, latest);
        }
        finally { Input.SetSource(null); }
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The taxi at walking pace on the proving ground: backing across the kerb on full lock, getting back
/// on its wheels after a roll, stopping on the brake without creeping off backwards, and turning tight.</summary>
public sealed class LowSpeedHandlingTests : System.IDisposable
{
    // These bars are the car itself, without the street-grid steering help.
    public void Dispose() => SteeringAssist.suspended = false;

    readonly ITestOutputHelper _out;
    public LowSpeedHandlingTests(ITestOutputHelper output) { _out = output; SteeringAssist.suspended = true; }

    static float Up(Transform t) => Vector3.Dot(t.up, Vec.up);
    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>A point of the proving ground's open area, well away from every feature.</summary>
    static readonly Vector3 OpenArea = TestTrackScene.StartPosition + new Vector3(0f, 0f, 60f);

    // Backing across the kerb ------------------------------------------------------------------------------

    /// <summary>Reversed on full lock across the kerb's face or off its top, held at 5 to 10 mph: the taxi
    /// stays on its wheels.</summary>
    [Theory]
    // heading (180: tail toward the kerb), steering, speed held, start: metres beyond the face (negative: short of it)
    [InlineData(180f, -1, 6f, -4f)]
    [InlineData(180f, 1, 9f, -4f)]
    [InlineData(150f, -1, 7f, -4f)]
    [InlineData(210f, 1, 10f, -4f)]
    [InlineData(90f, 1, 7f, -1.2f)]   // alongside the face, the tail swinging up onto the kerb
    [InlineData(270f, -1, 10f, -1f)]
    [InlineData(0f, -1, 7f, 3f)]      // on top, backing off it on lock
    [InlineData(90f, 1, 5f, 1f)]
    public void Backed_across_the_kerb_on_full_lock_it_stays_upright(float heading, int steer, float mph, float start)
    {
        Vector3 at = TestTrackScene.KerbFace + new Vector3(0f, start > 0f ? TestTrackScene.KerbHeight : 0f, start);
        using var rig = VehicleTestRig.OnTrack(at, Quat.Euler(0f, heading, 0f));
        var t = rig.Car.transform;
        VehicleTestRig.Run(1f);
        float minUp = 1f, fastest = 0f;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            VehicleTestRig.Pedals(false, rig.Mph < mph);
            VehicleTestRig.Steer(steer);
            GameFixture.Frames(1);
            minUp = MathF.Min(minUp, Up(t));
            fastest = MathF.Max(fastest, rig.Mph);
        }
        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(0);
        _out.WriteLine($"lowest uprightness {minUp:F3}, fastest {fastest:F1} mph, gear {rig.Controller.currentGear}");
        Assert.Equal(-1, rig.Controller.currentGear);
        Assert.True(fastest > mph * 0.7f, $"only {fastest} mph backwards");
        Assert.True(minUp > 0.9f, $"leaned to uprightness {minUp}");
    }

    // Back on its wheels -----------------------------------------------------------------------------------

    /// <summary>On its side or roof, lying still: after two seconds it is set back on its wheels where it lay,
    /// heading kept, and drops onto them and stands.</summary>
    [Theory]
    // roll, height the body is let go at
    [InlineData(180f, 1.7f)] // on its roof
    [InlineData(90f, 0.75f)] // on its side
    [InlineData(-90f, 0.75f)]
    public void Tipped_over_and_still_it_is_set_back_on_its_wheels_after_two_seconds(float roll, float height)
    {
        using var rig = VehicleTestRig.OnTrack(OpenArea, Quat.Euler(0f, 40f, 0f));
        var t = rig.Car.transform;
        VehicleTestRig.Run(0.5f);
        t.SetPositionAndRotation(t.position + new Vector3(0f, height, 0f), Quat.Euler(0f, 40f, roll));
        VehicleTestRig.Run(1.5f);
        Assert.True(Up(t) < 0.3f, $"righted itself too soon: uprightness {Up(t)}");
        Vector3 lay = t.position;

        VehicleTestRig.Run(2f);
        Assert.True(Up(t) > 0.99f, $"uprightness {Up(t)}");
        Assert.InRange(Mathf.DeltaAngle(40f, Heading(t)), -3f, 3f);
        Assert.True(new Vector2(t.position.X - lay.X, t.position.Z - lay.Z).Length() < 1f, $"moved from {lay} to {t.position}");
        VehicleTestRig.Run(1.5f);
        Assert.True(Up(t) > 0.99f && rig.Mph < 0.5f, $"uprightness {Up(t)}, {rig.Mph} mph");
        Assert.True(rig.Controller.AnyWheelGrounded, "not standing on its wheels");
    }

    [Fact]
    public void Leaning_hard_on_two_wheels_it_is_left_alone()
    {
        using var rig = VehicleTestRig.OnTrack(OpenArea, Quaternion.Identity);
        var t = rig.Car.transform;
        var recovery = rig.Car.GetComponent<TaxiRecovery>()!;
        VehicleTestRig.Run(0.5f);
        // Leaning hard on two wheels is not tipped.
        t.SetPositionAndRotation(t.position + new Vector3(0f, 0.3f, 0f), Quat.Euler(0f, 0f, 55f));
        GameFixture.Frames(2);
        Assert.Equal(0f, recovery.tippedFor);
    }

    /// <summary>R during play sets the taxi back on its wheels at once; while paused it does nothing.</summary>
    [Theory]
    [InlineData(S.GAME_PLAY, true)]
    [InlineData(S.GAME_PAUSE, false)]
    public void The_R_key_sets_the_taxi_on_its_wheels_at_once_during_play(byte state, bool righted)
    {
        using var rig = VehicleTestRig.OnTrack(OpenArea, Quat.Euler(0f, -70f, 0f));
        var t = rig.Car.transform;
        var keys = new TestPointer();
        Input.SetSource(keys);
        try
        {
            VehicleTestRig.Run(0.5f);
            t.SetPositionAndRotation(t.position + new Vector3(0f, 0.9f, 0f), Quat.Euler(0f, -70f, 95f));
            GameFixture.Frames(20);
            S.currentGameState = state;
            keys.Tap(TaxiRecovery.RightenKey);
            GameFixture.Frames(2);
            Assert.Equal(righted, Up(t) > 0.99f);
            if (righted)
            {
                Assert.InRange(Mathf.DeltaAngle(-70f, Heading(t)), -3f, 3f);
                Assert.True(rig.Body.velocity.Length() < 0.5f && rig.Body.angularVelocity.Length() < 0.5f);
            }
        }
        finally { Input.SetSource(null); S.currentGameState = S.GAME_PLAY; }
    }

    // Stopping on the brake -------------------------------------------------------------------------------

    static void DriveStraightAt(VehicleTestRig rig, float mph)
    {
        for (int frame = 0; frame < 60 * 15 && rig.Mph < mph; frame++)
        {
            VehicleTestRig.Pedals(true, false);
            GameFixture.Frames(1);
        }
        VehicleTestRig.Pedals(false, false);
        Assert.True(rig.Mph >= mph, $"reached only {rig.Mph} mph");
    }

    /// <summary>Down held from 15 mph brings the taxi to a stop and keeps it there; held on well past the stop
    /// it backs off in the end.</summary>
    [Fact]
    public void Braking_to_a_stop_with_Down_held_it_stays_stopped()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quaternion.Identity);
        VehicleTestRig.Run(1.6f);
        DriveStraightAt(rig, 15f);
        float stoppedAt = float.NaN, fastestAfter = 0f, t = 0f;
        VehicleTestRig.Pedals(false, true);
        for (; t < 3f; t += VehicleTestRig.Frame)
        {
            GameFixture.Frames(1);
            if (float.IsNaN(stoppedAt) && rig.Mph < 0.5f) stoppedAt = t;
            // The second after the stop.
            if (!float.IsNaN(stoppedAt) && t - stoppedAt <= 1f) fastestAfter = MathF.Max(fastestAfter, rig.Mph);
        }
        _out.WriteLine($"stopped {stoppedAt:F2} s after Down; fastest in the second after: {fastestAfter:F2} mph");
        Assert.False(float.IsNaN(stoppedAt), $"still at {rig.Mph} mph after 3 s of braking");
        Assert.True(stoppedAt < 2f, $"stopping took {stoppedAt} s");
        Assert.True(fastestAfter < 0.5f, $"crept to {fastestAfter} mph after stopping");

        // Still held: in the end it goes into reverse and backs off.
        VehicleTestRig.Run(2.5f);
        float backward = -Vector3.Dot(rig.Body.velocity, rig.Car.transform.forward) * CarAI_New.SpeedFactor;
        Assert.Equal(-1, rig.Controller.currentGear);
        Assert.True(backward > 2f, $"{backward} mph backwards");
    }

    /// <summary>At the stop, Down let go and pressed again reverses without the hold delay; pressed while
    /// rolling forward it does not reverse until stopped.</summary>
    [Fact]
    public void Down_pressed_again_at_the_stop_reverses_at_once()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quaternion.Identity);
        var car = rig.Controller;
        VehicleTestRig.Run(1.6f);
        DriveStraightAt(rig, 12f);
        VehicleTestRig.Pedals(false, true);
        for (int frame = 0; frame < 60 * 4 && rig.Mph >= 0.5f; frame++)
        {
            GameFixture.Frames(1);
            Assert.True(car.currentGear >= 1 || rig.Mph < 0.5f, $"reverse at {rig.Mph} mph while braking");
        }
        Assert.True(car.reverseLocked, "reverse not held off at the stop");
        VehicleTestRig.Pedals(false, false);
        GameFixture.Frames(6);
        VehicleTestRig.Pedals(false, true);
        GameFixture.Frames(6);
        Assert.False(car.reverseLocked);
        Assert.Equal(-1, car.currentGear);
    }

    // Turning ----------------------------------------------------------------------------------------------

    /// <summary>At junction speed, Left held swings the taxi through a right angle in about its own length
    /// and a half of travel, as a street corner needs.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void At_10_mph_a_held_key_turns_a_right_angle_within_12_m(int steer)
    {
        using var rig = VehicleTestRig.OnTrack(OpenArea, Quaternion.Identity);
        var t = rig.Car.transform;
        VehicleTestRig.Run(1.6f);
        DriveStraightAt(rig, 10f);
        float start = Heading(t), turned = 0f, last = start, travelled = 0f;
        Vector3 p = t.position;
        for (int frame = 0; frame < 60 * 10 && MathF.Abs(turned) < 90f; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 10f, false);
            VehicleTestRig.Steer(steer);
            GameFixture.Frames(1);
            float h = Heading(t);
            turned += Mathf.DeltaAngle(last, h);
            last = h;
            travelled += Vector3.Distance(p, t.position);
            p = t.position;
        }
        VehicleTestRig.Steer(0);
        _out.WriteLine($"turned {turned:F0}° in {travelled:F1} m at {rig.Mph:F1} mph");
        Assert.True(MathF.Abs(turned) >= 90f, $"only {turned}°");
        Assert.Equal(steer, MathF.Sign(turned));
        Assert.True(travelled <= 12f, $"{travelled} m for a right angle");
    }

    /// <summary>At 25 mph a half-second tap on a steering key changes the heading by a lane-change-to-a-bend
    /// amount, not a spin.</summary>
    [Fact]
    public void At_25_mph_a_half_second_tap_turns_20_to_35_degrees()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quaternion.Identity);
        var t = rig.Car.transform;
        VehicleTestRig.Run(1.6f);
        DriveStraightAt(rig, 25f);
        float turned = 0f, last = Heading(t);
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 25f, false);
            VehicleTestRig.Steer(frame < 30 ? -1 : 0);
            GameFixture.Frames(1);
            float h = Heading(t);
            turned += Mathf.DeltaAngle(last, h);
            last = h;
        }
        _out.WriteLine($"a 0.5 s tap at 25 mph turned {turned:F0}°, now {rig.Mph:F1} mph");
        Assert.InRange(-turned, 20f, 35f);
    }

    /// <summary>Standing on the pavement, Up drives the taxi off along it.</summary>
    [Theory]
    [InlineData(0f, 2f)]    // all four wheels on the pavement
    [InlineData(0f, 0.6f)]  // front wheels up, rear wheels against the face
    [InlineData(90f, 1.5f)] // along the kerb, one side up
    public void Up_from_rest_on_the_pavement_moves_the_taxi(float heading, float beyondFace)
    {
        Vector3 at = TestTrackScene.KerbFace + new Vector3(0f, TestTrackScene.KerbHeight, beyondFace);
        using var rig = VehicleTestRig.OnTrack(at, Quat.Euler(0f, heading, 0f));
        var t = rig.Car.transform;
        VehicleTestRig.Run(1.6f);
        Vector3 from = t.position;
        VehicleTestRig.Pedals(true, false);
        VehicleTestRig.Run(2f);
        VehicleTestRig.Pedals(false, false);
        float moved = Vector3.Distance(from, t.position);
        _out.WriteLine($"moved {moved:F1} m in 2 s, {rig.Mph:F1} mph");
        Assert.True(moved > 3f, $"moved {moved} m");
    }

    /// <summary>The Left key turns the steered wheels to the left in either steering mode, driving forward and
    /// backing up; the nose follows them forward and swings the other way in reverse, as a real car's does.</summary>
    [Theory]
    [InlineData(Controller_GUIController.CONTROL_BUTTONS, false)]
    [InlineData(Controller_GUIController.CONTROL_BUTTONS, true)]
    [InlineData(Controller_GUIController.CONTROL_TILT, false)]
    [InlineData(Controller_GUIController.CONTROL_TILT, true)]
    public void The_Left_key_steers_left_in_both_modes_forward_and_in_reverse(int mode, bool reverse)
    {
        using var rig = VehicleTestRig.OnTrack(OpenArea, Quaternion.Identity);
        var t = rig.Car.transform;
        var wheel = rig.Controller._wheels.leftFrontWheel.wheelCollider!;
        S.currentControl = mode;
        VehicleTestRig.Run(1.6f);
        for (int frame = 0; frame < 60 * 6 && rig.Mph < 8f; frame++)
        {
            VehicleTestRig.Pedals(!reverse, reverse);
            GameFixture.Frames(1);
        }
        Assert.True(rig.Mph >= 8f, $"only {rig.Mph} mph");
        float before = Heading(t);
        try
        {
            Input.SetSource(ScriptedInput.Parse("down Left\nwait 1\n"));
            GameFixture.Frames(45);
            float turned = Mathf.DeltaAngle(before, Heading(t));
            _out.WriteLine($"mode {mode}, reverse {reverse}: wheel {wheel.steerAngle:F1}°, heading {turned:F1}°");
            Assert.True(wheel.steerAngle < -10f, $"left front wheel at {wheel.steerAngle}°");
            Assert.True(reverse ? turned > 5f : turned < -5f, $"heading changed {turned}°");
        }
        finally
        {
            Input.SetSource(null);
            VehicleTestRig.Pedals(false, false);
        }
    }
}

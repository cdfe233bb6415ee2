using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The taxi on the proving ground driven like a player drives it: pedals, steering and hand-brake
/// buttons through the shared state, frames ticked at 60 per second.</summary>
public sealed class CarAI_NewDrivingTests
{
    readonly ITestOutputHelper _out;
    public CarAI_NewDrivingTests(ITestOutputHelper output) { _out = output; }

    /// <summary>The taxi at the start of the long straight, facing down it.</summary>
    static VehicleTestRig Flat() => VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quat.Euler(0f, TestTrackScene.StartHeading, 0f));

    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    static float Uprightness(Transform t) => Vector3.Dot(t.up, Vec.up);

    /// <summary>Full throttle until the speed is reached (at most the given seconds); returns the seconds taken.</summary>
    static float AccelerateTo(VehicleTestRig rig, float mph, float maxSeconds = 20f)
    {
        VehicleTestRig.Pedals(true, false);
        int frames = 0;
        while (rig.Mph < mph && frames < maxSeconds * 60f) { GameFixture.Frames(1); frames++; }
        return frames * VehicleTestRig.Frame;
    }

    [Fact]
    public void Full_throttle_from_rest_climbs_the_gears_and_passes_30_and_60_mph()
    {
        using var rig = Flat();
        var car = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);

        var shiftSpeeds = new List<(int from, float mph)>();
        float at5 = 0f, reached60 = float.NaN;
        bool wasChanging = false;
        for (int frame = 1; frame <= 600; frame++)
        {
            GameFixture.Frames(1);
            if (car.changinGearsAuto && !wasChanging) shiftSpeeds.Add((car.currentGear, car.KMh));
            wasChanging = car.changinGearsAuto;
            if (frame == 300) at5 = rig.Mph;
            if (float.IsNaN(reached60) && rig.Mph >= 60f) reached60 = frame * VehicleTestRig.Frame;
            if (frame % 60 == 0) _out.WriteLine($"{frame / 60} s: {rig.Mph:F1} mph, gear {car.currentGear}");
        }
        foreach (var s in shiftSpeeds) _out.WriteLine($"shift from {s.from} at {s.mph:F1} mph");
        _out.WriteLine($"5 s: {at5:F1} mph; 60 mph after {reached60:F2} s");

        Assert.True(at5 >= 30f, $"{at5} mph after 5 s");
        Assert.True(reached60 <= 10f, $"60 mph after {reached60} s");
        Assert.True(shiftSpeeds.Count >= 2);
        Assert.Equal(1, shiftSpeeds[0].from);
        Assert.InRange(shiftSpeeds[0].mph, 25.5f, 27f);
        Assert.Equal(2, shiftSpeeds[1].from);
        Assert.InRange(shiftSpeeds[1].mph, 55.5f, 57f);
        Assert.Equal(1f, Uprightness(rig.Car.transform), 1);
    }

    [Fact]
    public void Full_brake_from_60_mph_stops_within_4_seconds_in_a_straight_line()
    {
        using var rig = Flat();
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 60f);
        float heading = Heading(rig.Car.transform);
        Vector3 start = rig.Car.transform.position;
        VehicleTestRig.Pedals(false, true);
        float stoppedAfter = float.NaN;
        for (int frame = 1; frame <= 300 && float.IsNaN(stoppedAfter); frame++)
        {
            GameFixture.Frames(1);
            if (rig.Mph < 0.5f) stoppedAfter = frame * VehicleTestRig.Frame;
        }
        float distance = Vector3.Distance(start, rig.Car.transform.position);
        _out.WriteLine($"stopped after {stoppedAfter:F2} s in {distance:F1} m");
        Assert.True(stoppedAfter <= 4f, $"stopped after {stoppedAfter} s");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading, Heading(rig.Car.transform))) < 10f);
    }

    [Fact]
    public void Coasting_from_30_mph_slows_to_a_stop_and_the_hold_keeps_it_there()
    {
        using var rig = Flat();
        var car = rig.Controller;
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 30f);
        VehicleTestRig.Pedals(false, false);
        float before = rig.Mph;
        VehicleTestRig.Run(2f);
        Assert.True(rig.Mph < before, "slows down");
        float seconds = 2f;
        while (rig.Mph > 0.3f && seconds < 60f)
        {
            VehicleTestRig.Run(1f);
            seconds += 1f;
            if (seconds % 5 == 0) _out.WriteLine($"{seconds} s: {rig.Mph:F1} mph");
        }
        _out.WriteLine($"coasted to a stop in {seconds} s");
        Assert.True(car.brakingAuto);
        Vector3 rest = rig.Car.transform.position;
        VehicleTestRig.Run(5f);
        Assert.True(Vector3.Distance(rest, rig.Car.transform.position) < 0.05f);
    }

    [Fact]
    public void Parked_on_a_10_degree_slope_it_does_not_creep()
    {
        // Parked on the incline 20 m up from its foot, facing uphill.
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.SlopeRestPoint, TestTrackScene.SlopeRestRotation);
        VehicleTestRig.Run(3f);
        Vector3 settled = rig.Car.transform.position;
        VehicleTestRig.Run(10f);
        float creep = Vector3.Distance(settled, rig.Car.transform.position);
        _out.WriteLine($"crept {creep:F3} m in 10 s");
        Assert.True(creep <= 0.5f, $"crept {creep} m");
    }

    [Fact]
    public void Full_lock_at_25_mph_drives_round_without_rolling_over()
    {
        using var rig = Flat();
        var t = rig.Car.transform;
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 25f);
        VehicleTestRig.Steer(1);
        float turned = 0f, last = Heading(t), minUp = 1f;
        for (int frame = 0; frame < 600; frame++)
        {
            // Hold 25 mph the way a player does: on the throttle below it, off above it.
            VehicleTestRig.Pedals(rig.Mph < 25f, false);
            GameFixture.Frames(1);
            float h = Heading(t);
            turned += Mathf.DeltaAngle(last, h);
            last = h;
            minUp = MathF.Min(minUp, Uprightness(t));
        }
        _out.WriteLine($"turned {turned:F0}° in 10 s at {rig.Mph:F1} mph; lowest uprightness {minUp:F3}");
        Assert.True(turned > 360f, $"turned {turned}°");
        Assert.True(minUp > MathF.Cos(60f * Mathf.Deg2Rad), $"uprightness {minUp}");
    }

    [Fact]
    public void Holding_the_brake_from_rest_reverses()
    {
        using var rig = Flat();
        var car = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(false, true);
        VehicleTestRig.Run(4f);
        float backward = -Vector3.Dot(rig.Body.velocity, rig.Car.transform.forward) * CarAI_New.SpeedFactor;
        _out.WriteLine($"reversing at {backward:F1} mph after 4 s");
        Assert.Equal(-1, car.currentGear);
        Assert.Equal(-1, Controller_StaticValues.carGear);
        Assert.True(backward >= 5f, $"{backward} mph backwards");

        // Held on, it backs up at a speed a player can judge, not at the 30-odd mph the engine could give.
        float fastest = backward;
        for (int i = 0; i < 6 * 60; i++)
        {
            GameFixture.Frames(1);
            fastest = MathF.Max(fastest, -Vector3.Dot(rig.Body.velocity, rig.Car.transform.forward) * CarAI_New.SpeedFactor);
        }
        _out.WriteLine($"fastest in reverse over 6 more seconds: {fastest:F1} mph");
        Assert.InRange(fastest, TaxiTuning.MaxReverse - 3f, TaxiTuning.MaxReverse + 1.5f);
    }

    [Fact]
    public void Off_a_ramp_at_40_mph_it_lands_on_its_wheels_and_drives_on()
    {
        // 100 m of run-up to the ramp's foot, then the landing strip.
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.RampApproachStart, Quaternion.Identity);
        var car = rig.Controller;
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 40f);
        VehicleTestRig.Pedals(true, false);
        // Hold about 40 mph to the ramp, then keep going.
        bool airborne = false;
        float minUp = 1f, takeOff = 0f;
        for (int frame = 0; frame < 900; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 40f, false);
            GameFixture.Frames(1);
            if (!airborne && !car.AnyWheelGrounded && rig.Car.transform.position.Y > 0.5f) { airborne = true; takeOff = rig.Mph; }
            minUp = MathF.Min(minUp, Uprightness(rig.Car.transform));
            if (airborne && rig.Car.transform.position.Z > TestTrackScene.RampLip.Z + 30f) break;
        }
        VehicleTestRig.Run(2f);
        _out.WriteLine($"took off at {takeOff:F1} mph; lowest uprightness {minUp:F3}; {rig.Mph:F1} mph after landing");
        Assert.True(airborne);
        Assert.InRange(takeOff, 35f, 45f);
        Assert.True(minUp > 0.5f);
        Assert.True(car.wheelFDIsGrounded && car.wheelFEIsGrounded && car.wheelTDIsGrounded && car.wheelTEIsGrounded);
        Assert.True(rig.Mph > 25f);
    }

    /// <summary>At 40 mph, full lock right for three seconds, with the hand brake held from 0.3 s to 1.3 s when
    /// asked; gives the largest rear sideways slip and the lowest uprightness.</summary>
    static (float rearSlip, float minUp) LockedTurn(bool handBrake)
    {
        using var rig = Flat();
        var rear = rig.Controller._wheels.leftRearWheel.wheelCollider!;
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 40f);
        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(1);
        float slip = 0f, minUp = 1f;
        for (int frame = 0; frame < 180; frame++)
        {
            Controller_StaticValues.isHBPressed = handBrake && frame >= 18 && frame < 78;
            GameFixture.Frames(1);
            if (rear.GetGroundHit(out WheelHit hit)) slip = MathF.Max(slip, MathF.Abs(hit.sidewaysSlip));
            minUp = MathF.Min(minUp, Uprightness(rig.Car.transform));
        }
        return (slip, minUp);
    }

    [Fact]
    public void It_grips_in_a_fast_turn_and_the_hand_brake_slides_the_rear_out()
    {
        var grip = LockedTurn(false);
        var slide = LockedTurn(true);
        _out.WriteLine($"rear sideways slip: {grip.rearSlip:F2} m/s gripping, {slide.rearSlip:F2} m/s on the hand brake");
        Assert.True(grip.rearSlip < 1f, $"gripping rear slip {grip.rearSlip}");
        Assert.True(slide.rearSlip > 3f, $"hand-brake rear slip {slide.rearSlip}");
        Assert.True(MathF.Min(grip.minUp, slide.minUp) > 0.9f);
    }

    [Fact]
    public void Driving_steadily_allocates_nothing_per_frame()
    {
        // The controller's own share: a plain box-bodied car, so the measure is the controller, wheels and bodies.
        using var rig = new VehicleTestRig();
        VehicleTestRig.Run(1f);
        AccelerateTo(rig, 35f); // second gear, well inside its band
        VehicleTestRig.Steer(1);
        VehicleTestRig.Run(0.6f);
        // Rolling on in the turn, off the throttle: no wheelspin marks or gear change starting in the window.
        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Run(0.5f);
        // Steady means a whole window of frames with nothing allocated; a one-off cost of the runtime's own (a
        // busy machine can land one in the first window) gets a second and third window.
        long allocated = -1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            GameFixture.Frames(60);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            _out.WriteLine($"{allocated} bytes in 60 frames at {rig.Mph:F1} mph, gear {rig.Controller.currentGear}");
        }
        Assert.Equal(2, rig.Controller.currentGear);
        Assert.Equal(0, allocated);
    }
}

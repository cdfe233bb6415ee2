/*
 * Checks that garage choices change how the taxi drives, and that they stay out of a round started
 * without the garage. Upgraded builds a rig on the test track, puts the chosen options into the
 * shared static values and applies them to the car. The driving tests then hold the throttle and
 * sample speed frame by frame, while the steering test compares curves without driving.
 */
using System;
using MetroCab.Engine;
using MetroCab.Game.Tests.Vehicle;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The garage's top-speed and steering choices on the real taxi, driven on the proving ground.</summary>
public class UpgradeDrivingTests
{
    readonly ITestOutputHelper _out;
    public UpgradeDrivingTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Both arguments are indexes into the garage's option tables. The statics must hold the choice
    /// before ApplyTo runs, because ApplyTo receives only the car. The caller owns the returned rig
    /// and disposes of it.
    /// </summary>
    static VehicleTestRig Upgraded(int speedOption, int steerOption)
    {
        var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quat.Euler(0f, TestTrackScene.StartHeading, 0f));
        S.carSpeed_Top = Controller_Garage.TopSpeeds[speedOption];
        (S.carSTEER_Max, S.carSTEER_Min) = Controller_Garage.SteerLimits[steerOption];
        GarageUpgrades.chosenInGarage = true;
        GarageUpgrades.ApplyTo(rig.Car);
        return rig;
    }

    // The straight ends before a taxi with 100 mph allowed gets there, but it passes the first option's cap.
    [Theory]
    [InlineData(0, 80f, 76f, 83f)]
    [InlineData(1, 100f, 85f, 103f)]
    public void The_top_speed_option_caps_the_taxi_on_the_straight(int option, float top, float lowest, float highest)
    {
        using var rig = Upgraded(option, 0);
        Assert.Equal((int)top, rig.Controller._vehicleTorque.maxVelocityKMh);
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        float best = 0f;
        // Allows 2700 frames, 45 s at 60 frames a second, but stops 60 units short of the
        // straight's end so that the run-off cannot affect the best speed.
        for (int frame = 0; frame < 60 * 45 && rig.Car.transform.position.Z < TestTrackScene.StraightEndZ - 60f; frame++)
        {
            GameFixture.Frames(1);
            best = MathF.Max(best, rig.Mph);
        }
        _out.WriteLine($"option {option}: best {best:0.0} mph at z {rig.Car.transform.position.Z:0}");
        Assert.InRange(best, lowest, highest);
    }

    [Fact]
    public void With_the_first_options_the_taxi_still_makes_its_acceleration_bars()
    {
        using var rig = Upgraded(0, 0);
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        // NaN marks 60 mph as not reached yet. If it is never reached, NaN <= 10 is false and the
        // last assertion fails.
        float at5 = 0f, reached60 = float.NaN;
        for (int frame = 1; frame <= 600; frame++)
        {
            GameFixture.Frames(1);
            if (frame == 300) at5 = rig.Mph;
            if (float.IsNaN(reached60) && rig.Mph >= 60f) reached60 = frame * VehicleTestRig.Frame;
        }
        _out.WriteLine($"5 s: {at5:0.0} mph; 60 mph after {reached60:0.00} s");
        Assert.True(at5 >= 30f, $"{at5} mph after 5 s");
        Assert.True(reached60 <= 10f, $"60 mph after {reached60} s");
    }

    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(3, 23f / 20f, 17f / 14f)]
    public void The_steering_option_scales_the_steering_limit_at_low_and_high_speed(int option, float low, float high)
    {
        using var rig = Upgraded(0, option);
        // A fresh component supplies the unscaled curve. Option 3 must multiply it by 23/20 = 1.15
        // at speed 0 and by 17/14, about 1.21, at 500.
        var tuned = new CarAI_New()._vehicleSettings.angle_x_Velocity;
        var curve = rig.Controller._vehicleSettings.angle_x_Velocity;
        Assert.Equal(tuned.Evaluate(0f) * low, curve.Evaluate(0f), 4);
        Assert.Equal(tuned.Evaluate(500f) * high, curve.Evaluate(500f), 4);
    }

    [Fact]
    public void A_round_started_without_the_garage_drives_as_tuned()
    {
        using var f = new GameFixture();
        // Sets a top speed without setting chosenInGarage, so the booted car must still have the
        // tuned maximum.
        S.carSpeed_Top = 150f;
        f.Boot(GameScene.SceneName);
        Assert.Equal(TaxiTuning.MaxVelocity, GameObject.Find("Car")!.GetComponent<CarAI_New>()!._vehicleTorque.maxVelocityKMh);
    }
}

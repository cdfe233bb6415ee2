using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The drivetrain's rules, fed directly with the state they read.</summary>
public sealed class CarAI_NewDrivetrainTests
{
    /// <summary>A set-up car, standing; its callbacks are switched off so only the call under test acts.</summary>
    static VehicleTestRig Parked()
    {
        var rig = new VehicleTestRig();
        GameFixture.Frames(1);
        rig.Controller.enabled = false;
        var c = rig.Controller;
        c.theEngineIsRunning = true;
        c.isBraking = false; c.currentBrakeValue = 0f; c.handBrakeTrue = false;
        return rig;
    }

    static WheelCollider RearRight(CarAI_New c) => c._wheels.rightRearWheel.wheelCollider!;
    static WheelCollider FrontRight(CarAI_New c) => c._wheels.rightFrontWheel.wheelCollider!;

    // Engine torque ---------------------------------------------------------------------------------------

    public enum Blocker { None, LowInput, OverTopSpeed, EngineOff, HandBrake, Braking, BrakeValue, Neutral, Outside }

    [Theory]
    [InlineData(Blocker.None, 1, 1f, 15f, 3300f)]           // 1 × 3 × 500 × 2 × 1.1
    [InlineData(Blocker.None, 1, 0.5f, 15f, 1650f)]         // half throttle, at the threshold
    [InlineData(Blocker.LowInput, 1, 0.49f, 15f, 0f)]
    [InlineData(Blocker.None, 2, 1f, 45f, 1500f)]           // gear 2 at its peak, factor 1
    [InlineData(Blocker.None, -1, -1f, 15f, -2400f)]        // reverse: −0.8 × 2 × 1500, no gear factor
    [InlineData(Blocker.OverTopSpeed, 1, 1f, 251f, 0f)]
    [InlineData(Blocker.EngineOff, 1, 1f, 15f, 0f)]
    [InlineData(Blocker.HandBrake, 1, 1f, 15f, 0f)]
    [InlineData(Blocker.Braking, 1, 1f, 15f, 0f)]
    [InlineData(Blocker.BrakeValue, 1, 1f, 15f, 0f)]
    [InlineData(Blocker.Neutral, 0, 1f, 15f, 0f)]
    [InlineData(Blocker.Outside, 1, 1f, 15f, 0f)]
    public void Engine_torque_per_driven_wheel(Blocker blocker, int gear, float input, float mph, float expected)
    {
        using var rig = Parked();
        var c = rig.Controller;
        c._vehicleTorque = new TorqueAdjustmentCarAI(); // default records
        c.verticalInput = input; c.engineInput = Math.Clamp(input, 0f, 1f);
        c.KMh = mph; c.currentGear = gear;
        switch (blocker)
        {
            case Blocker.EngineOff: c.theEngineIsRunning = false; break;
            case Blocker.HandBrake: c.handBrakeTrue = true; break;
            case Blocker.Braking: c.isBraking = true; break;
            case Blocker.BrakeValue: c.currentBrakeValue = 0.2f; break;
            case Blocker.Outside: c.isInsideTheCar = false; break;
        }
        Assert.Equal(expected, c.VehicleTorque(RearRight(c)), 1);
    }

    [Fact]
    public void No_forward_torque_while_a_gear_change_holds_the_throttle_back()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.verticalInput = 1f; c.engineInput = 0f; c.KMh = 15f; c.currentGear = 1;
        Assert.Equal(0f, c.VehicleTorque(RearRight(c)));
    }

    [Fact]
    public void Torque_reaches_only_driven_wheels_and_the_outer_wheel_of_a_turn_gets_more()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.verticalInput = 1f; c.engineInput = 1f; c.KMh = 15f; c.currentGear = 1;
        c.horizontalInput = 1f; c.angleRefVolant = 30f;   // turning right: the left wheels are outside
        c.ApplyTorque();
        float plain = c.VehicleTorque(RearRight(c));
        Assert.Equal(0f, FrontRight(c).motorTorque);
        Assert.Equal(plain, RearRight(c).motorTorque, 2);
        Assert.Equal(plain * 1.1f, c._wheels.leftRearWheel.wheelCollider!.motorTorque, 2);
    }

    // Automatic gears -------------------------------------------------------------------------------------

    [Theory]
    // start gear, wheel rpm, input, mph → gear after the rules, gear a change was started toward (0: none), hold
    [InlineData(0, 0f, 0f, 0f, 1, 0, 0f)]         // standing, no input: first gear
    [InlineData(0, -3f, 0f, 0f, -1, 0, 0f)]       // rolling back slowly from neutral
    [InlineData(1, -20f, 0f, 2f, -1, 0, 0f)]      // rolling back with no input
    [InlineData(1, 0f, -1f, 3f, -1, 0, 0f)]       // brake held while slow: reverse
    [InlineData(1, 200f, -1f, 20f, 1, 0, 0f)]     // brake held at speed: stays forward
    [InlineData(-1, -20f, 1f, 3f, 1, 0, 0f)]      // throttle while slow in reverse: first gear
    [InlineData(-1, -200f, 1f, 8f, -1, 0, 0f)]    // throttle while still reversing fast: wait
    [InlineData(1, 300f, 1f, 26f, 1, 2, 0f)]      // above 25.5 on throttle: up-shift, no hold
    [InlineData(1, 300f, 0f, 26f, 1, 2, 1.5f)]    // above 25.5 coasting: up-shift with a hold
    [InlineData(1, 300f, 1f, 25f, 1, 0, 0f)]      // just below the up-shift speed
    [InlineData(2, 600f, 1f, 56f, 2, 3, 0f)]      // 55.5 is gear 2's up-shift speed
    [InlineData(2, 500f, 0f, 22f, 2, 1, 0f)]      // below 22.5 in gear 2: down-shift
    [InlineData(6, 900f, 1f, 200f, 6, 0, 0f)]     // top gear never shifts up
    public void Gear_rules(int gear, float rpm, float input, float mph, int expectedGear, int changeTo, float hold)
    {
        using var rig = Parked();
        var c = rig.Controller;
        c._vehicleTorque = new TorqueAdjustmentCarAI();
        c.currentGear = gear; c.mediumRPM = rpm; c.verticalInput = input; c.KMh = mph;
        c.timeAutoGear = 0f;
        c.AutomaticGears();
        Assert.Equal(expectedGear, c.currentGear);
        Assert.Equal(changeTo != 0, c.changinGearsAuto);
        if (changeTo != 0)
        {
            Assert.Equal(hold, c.timeAutoGear);
            VehicleTestRig.Run(0.45f);
            Assert.Equal(changeTo, c.currentGear);
        }
    }

    [Fact]
    public void No_down_shift_starts_while_a_change_is_in_progress()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.currentGear = 2; c.mediumRPM = 500f; c.verticalInput = 0f; c.KMh = 22f;
        c.changinGearsAuto = true;
        c.AutomaticGears();
        VehicleTestRig.Run(0.5f);
        Assert.Equal(2, c.currentGear);
    }

    [Fact]
    public void With_no_wheel_on_the_ground_the_wheel_speed_rules_stay_silent()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.mediumRPM = float.NaN;
        // Neutral stays neutral without a wheel speed to judge by; an airborne reverse with throttle does not fail.
        c.currentGear = 0; c.verticalInput = 0.05f; c.KMh = 0f;
        c.AutomaticGears();
        Assert.Equal(0, c.currentGear);
        c.currentGear = -1; c.verticalInput = 1f; c.KMh = 10f;
        c.AutomaticGears();
        Assert.Equal(-1, c.currentGear);
    }

    [Fact]
    public void A_gear_change_cuts_the_throttle_then_sets_the_gear_then_holds()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.currentGear = 1;
        c.timeAutoGear = 1f;
        c.StartCoroutine(c.TimeAutoGears(2));
        Assert.True(c.changinGearsAuto);
        VehicleTestRig.Run(0.3f);
        Assert.Equal(1, c.currentGear);
        VehicleTestRig.Run(0.2f);
        Assert.Equal(2, c.currentGear);
        Assert.True(c.changinGearsAuto);
        VehicleTestRig.Run(1.05f);
        Assert.False(c.changinGearsAuto);
    }

    // Brakes ----------------------------------------------------------------------------------------------

    [Theory]
    // gear, wheel rpm, input, mph, hand brake on → wheel brake front / rear, standstill hold, braking, body brake input
    [InlineData(1, 0f, 0f, 0f, false, 3000f, 3000f, true, true, 0f)]         // standstill hold: mass × 1.5
    [InlineData(2, 500f, -1f, 60f, false, 0f, 0f, false, true, 1f)]          // at speed the body brake acts
    [InlineData(1, 10f, -1f, 1f, false, 1500f, 1500f, false, true, 1f)]      // at walking pace the wheels brake
    [InlineData(1, 10f, -0.5f, 1f, false, 750f, 750f, false, true, 0.5f)]
    [InlineData(-1, -300f, 1f, 10f, false, 0f, 0f, false, true, -1f)]        // throttle against a reverse roll
    [InlineData(-1, -300f, -1f, 10f, false, 0f, 0f, false, false, 0f)]       // reversing on the brake pedal
    [InlineData(2, 500f, 0.5f, 40f, false, 0f, 0f, false, false, 0f)]        // driving: no brake
    [InlineData(1, 0f, 0f, 0f, true, 0f, 2000000f, false, false, 0f)]        // parked: hand brake on the rear only
    public void Brake_torques(int gear, float rpm, float input, float mph, bool handBrake,
        float front, float rear, bool hold, bool braking, float bodyBrake)
    {
        using var rig = Parked();
        var c = rig.Controller;
        c._vehicleSettings.vehicleMass = 2000;
        c._vehicleTorque.coastEngineBrake = 0f;
        c.currentGear = gear; c.mediumRPM = rpm; c.verticalInput = input; c.KMh = mph; c.handBrakeTrue = handBrake;
        c.Brakes();
        Assert.Equal(front, FrontRight(c).brakeTorque, 1);
        Assert.Equal(rear, RearRight(c).brakeTorque, 1);
        Assert.Equal(hold, c.brakingAuto);
        Assert.Equal(braking, c.isBraking);
        c.BodyBrakeForce(rig.Body);
        Assert.Equal(bodyBrake, c.absBrakeInput, 4);
    }

    [Theory]
    // gear, wheel rpm, input, mph → driven (rear) and free (front) wheel brake
    [InlineData(2, 500f, 0f, 30f, 240f, 0f)]       // coasting in gear: engine braking on the driven wheels
    [InlineData(-1, -200f, 0f, 8f, 240f, 0f)]      // and in reverse
    [InlineData(2, 500f, 0.1f, 30f, 0f, 0f)]       // a touch of throttle: none
    [InlineData(0, 500f, 0f, 30f, 0f, 0f)]         // neutral: none
    [InlineData(1, 0f, 0f, 0f, 3000f, 3000f)]      // standing: the hold alone
    public void Engine_braking_while_coasting(int gear, float rpm, float input, float mph, float rear, float front)
    {
        using var rig = Parked();
        var c = rig.Controller;
        c._vehicleSettings.vehicleMass = 2000;
        c._vehicleTorque.coastEngineBrake = 240f;
        c.currentGear = gear; c.mediumRPM = rpm; c.verticalInput = input; c.KMh = mph;
        c.Brakes();
        Assert.Equal(rear, RearRight(c).brakeTorque, 1);
        Assert.Equal(front, FrontRight(c).brakeTorque, 1);
    }

    [Fact]
    public void A_full_pedal_press_releases_the_hand_brake_in_the_same_step()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.currentGear = 1; c.mediumRPM = 0f; c.KMh = 0f; c.handBrakeTrue = true;
        c.verticalInput = 0.89f;
        c.Brakes();
        Assert.True(c.handBrakeTrue);
        c.verticalInput = 0.9f;
        c.Brakes();
        Assert.False(c.handBrakeTrue);
        Assert.Equal(0f, RearRight(c).brakeTorque);
    }

    [Fact]
    public void Holding_the_hand_brake_button_locks_the_rear_and_cuts_the_engine()
    {
        using var rig = Parked();
        var c = rig.Controller;
        c.currentGear = 2; c.mediumRPM = 500f; c.KMh = 40f; c.verticalInput = 1f; c.engineInput = 1f;
        Controller_StaticValues.isHBPressed = true;
        c.Brakes();
        Assert.True(RearRight(c).brakeTorque > 100000f);
        Assert.Equal(0f, FrontRight(c).brakeTorque);
        Assert.Equal(0f, c.VehicleTorque(RearRight(c)));
        Controller_StaticValues.isHBPressed = false;
        c.Brakes();
        Assert.Equal(0f, RearRight(c).brakeTorque);
    }

    [Theory]
    [InlineData(2, 70f, 0f, 1500f)]      // over gear 2's band (67.5), off the pedals: engine brake
    [InlineData(2, 70f, 0.6f, -1f)]      // on the throttle: untouched
    [InlineData(2, 60f, 0f, -1f)]        // inside the band
    [InlineData(-1, 46f, 0f, 300f)]      // reversing over gear 1's band (45): a fifth
    [InlineData(0, 90f, 0f, -1f)]        // neutral: nothing
    public void Over_speed_engine_brake_on_driven_wheels(int gear, float mph, float input, float expected)
    {
        using var rig = Parked();
        var c = rig.Controller;
        c._vehicleTorque = new TorqueAdjustmentCarAI();
        c.forceEngineBrake = 1500f;
        c.currentGear = gear; c.KMh = mph; c.verticalInput = input;
        RearRight(c).brakeTorque = -1f; FrontRight(c).brakeTorque = -1f;
        c.StabilizeWheelRPM();
        Assert.Equal(expected, RearRight(c).brakeTorque);
        Assert.Equal(-1f, FrontRight(c).brakeTorque);
    }

    // Driver input ----------------------------------------------------------------------------------------

    [Fact]
    public void Throttle_takes_a_third_of_a_second_and_is_frozen_outside_play()
    {
        using var rig = new VehicleTestRig();
        var c = rig.Controller;
        VehicleTestRig.Pedals(true, false);
        GameFixture.Frames(10);
        Assert.Equal(0.5f, c.verticalInput, 3);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PAUSE;
        VehicleTestRig.Pedals(false, true);
        GameFixture.Frames(10);
        Assert.Equal(0.5f, c.verticalInput, 3);
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        GameFixture.Frames(30);
        Assert.Equal(-1f, c.verticalInput, 3);
    }

    [Fact]
    public void Steering_buttons_take_half_a_second_to_full_lock_and_a_tenth_back()
    {
        // The record's one turning rate (the taxi's own is quicker, and quicker still at walking pace).
        using var rig = new VehicleTestRig(c =>
        {
            c._vehicleSettings.improveControl.steerTurnRate = 2f;
            c._vehicleSettings.improveControl.steerTurnRateSlow = 0f;
        });
        var c = rig.Controller;
        VehicleTestRig.Steer(1);
        GameFixture.Frames(15);
        Assert.Equal(0.5f, c.horizontalInput, 3);
        GameFixture.Frames(15);
        Assert.Equal(1f, c.horizontalInput, 3);
        VehicleTestRig.Steer(0);
        GameFixture.Frames(3);
        Assert.Equal(0.5f, c.horizontalInput, 3);
        GameFixture.Frames(3);
        Assert.Equal(0f, c.horizontalInput, 3);
    }

    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(-0.25f, -0.3f)]
    [InlineData(-1f, -1f)]
    public void Tilt_steering_follows_the_sideways_lean(float lean, float expected)
    {
        using var rig = new VehicleTestRig();
        Controller_StaticValues.currentControl = 1;
        _ = Input.acceleration; // the input layer hooks into this world on first use
        Input.Tilt.Step(0, lean, 0f);
        rig.Controller.Acc_Control();
        Input.Tilt.Reset();
        Assert.Equal(expected, rig.Controller.horizontalInput, 4);
    }
}

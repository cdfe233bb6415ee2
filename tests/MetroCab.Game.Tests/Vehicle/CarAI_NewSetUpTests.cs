/*
 * Checks how CarAI_New prepares a car in its first frame and how a few of its helpers calculate.
 * Most tests build a VehicleTestRig, sometimes with a callback that spoils or alters the car
 * before it runs, then step one frame and inspect the car, the body or the log. The order matters:
 * what the setup reads must be changed in the callback, while driving inputs are written after the
 * frame. The index and torque curve tests need no rig and call the code directly.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

public sealed class CarAI_NewSetUpTests
{
    /// <summary>
    /// Copies the matching entries into a list, so a later log entry can't change a result already
    /// taken.
    /// </summary>
    static List<Debug.Entry> Errors() => Debug.Recent.Where(e => e.Level == LogLevel.Error).ToList();

    [Fact]
    public void A_complete_car_stays_active_and_logs_nothing()
    {
        using var rig = new VehicleTestRig();
        GameFixture.Frames(1);
        Assert.True(rig.Car.activeSelf);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_disabled_car_switches_itself_off_silently()
    {
        using var rig = new VehicleTestRig(c => c.disableVehicle = true);
        GameFixture.Frames(1);
        Assert.False(rig.Car.activeSelf);
        // Stricter than checking for errors: anything logged at a level other than Info, such as a
        // warning, fails too.
        Assert.DoesNotContain(Debug.Recent, e => e.Level != LogLevel.Info);
    }

    public static IEnumerable<object[]> MissingParts()
    {
        // wheel index (right front, left front, right rear, left rear), remove the collider?, expected message
        for (int i = 0; i < 4; i++) yield return new object[] { i, true, CarAI_New.MissingColliderMessage };
        // Only two of the four corners are tried without a mesh, the left rear (3) and right front
        // (0), while the loop above covers a missing collider on each corner.
        yield return new object[] { 3, false, CarAI_New.MissingMeshMessage };
        yield return new object[] { 0, false, CarAI_New.MissingMeshMessage };
    }

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void A_missing_wheel_part_logs_its_one_message_and_switches_the_car_off(int wheel, bool collider, string message)
    {
        using var rig = new VehicleTestRig(c =>
        {
            // The array order must match the index order given in MissingParts, otherwise a row
            // would spoil a different wheel than it names.
            var w = new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel }[wheel];
            if (collider) w.wheelCollider = null;
            else w.wheelMesh = null;
        });
        GameFixture.Frames(1);
        Assert.False(rig.Car.activeSelf);
        // Comparing whole sequences demands exactly one error: a second message, or the same one
        // repeated, fails as well.
        Assert.Equal(new[] { message }, Errors().Select(e => e.Text));
    }

    [Fact]
    public void A_centre_of_mass_marker_sets_the_body_centre_in_local_terms()
    {
        using var rig = new VehicleTestRig(c => c._vehicleSettings.centerOfMass!.localPosition = new Vector3(0f, -0.5f, 0f));
        GameFixture.Frames(1);
        Assert.Equal(0f, rig.Body.centerOfMass.X, 4);
        Assert.Equal(-0.5f, rig.Body.centerOfMass.Y, 4);
        Assert.Equal(0f, rig.Body.centerOfMass.Z, 4);
    }

    [Fact]
    public void Without_a_marker_the_centre_of_mass_is_the_origin_and_the_body_takes_the_record_mass()
    {
        using var rig = new VehicleTestRig(c => { c._vehicleSettings.centerOfMass = null; c._vehicleSettings.vehicleMass = 1500; });
        GameFixture.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Body.centerOfMass);
        Assert.Equal(1500f, rig.Body.mass);
        // The engine brake force follows from the mass set above: 1500 * 0.75 = 1125.
        Assert.Equal(1500f * 0.75f, rig.Controller.forceEngineBrake);
    }

    [Fact]
    public void A_car_at_twice_the_scale_gets_twice_the_engine_torque()
    {
        using var rig = new VehicleTestRig(scale: 2f);
        GameFixture.Frames(1);
        var car = rig.Controller;
        // Replaced after the setup frame so that the expected torque rests on the default records
        // and not on the rig's own tuning.
        car._vehicleTorque = new TorqueAdjustmentCarAI(); // default records
        Assert.Equal(2f, car.vehicleScale, 4);
        car.verticalInput = 1f; car.engineInput = 1f; car.KMh = 15f; car.currentGear = 1;
        car.isBraking = false; car.currentBrakeValue = 0f; car.theEngineIsRunning = true;
        Assert.Equal(6600f, car.VehicleTorque(car._wheels.rightRearWheel.wheelCollider!), 1);
    }

    [Fact]
    public void Without_a_skid_mark_shader_skid_marks_stay_off()
    {
        using var rig = new VehicleTestRig();
        // Proves the flag starts on, so the false read after the frame must come from the setup.
        Assert.True(rig.Controller.enableSkidMarksOnStart);
        GameFixture.Frames(1);
        Assert.False(rig.Controller.enableSkidMarksOnStart);
    }

    [Fact]
    public void Leaving_the_car_parks_it_and_getting_back_in_hands_control_back()
    {
        using var rig = new VehicleTestRig();
        GameFixture.Frames(1);
        var car = rig.Controller;
        car.ExitTheVehicle();
        Assert.False(car.isInsideTheCar);
        Assert.True(car.handBrakeTrue);
        // Full throttle at the speed and gear that yield torque in the scale test, so the zero
        // below can't come from missing input.
        car.verticalInput = 1f; car.engineInput = 1f; car.KMh = 15f; car.currentGear = 1;
        Assert.Equal(0f, car.VehicleTorque(car._wheels.rightRearWheel.wheelCollider!));
        car.EnterInVehicle();
        Assert.True(car.isInsideTheCar);
    }

    [Theory]
    [InlineData(-1, 1199)]
    [InlineData(0, 0)]
    [InlineData(1199, 1199)]
    [InlineData(1200, 0)]
    [InlineData(1201, 1)]
    [InlineData(-1200, 0)]
    [InlineData(2399, 1199)]
    public void The_ring_index_wraps_into_the_list(int index, int expected)
    {
        var list = new int[1200];
        // Values are ten times their index, so returning the index in place of the value is
        // caught: -1 wraps to 1199 and must read 11990.
        for (int i = 0; i < list.Length; i++) list[i] = i * 10;
        Assert.Equal(expected, CarAI_New.GetRepeatedArrayIndex(list, index));
        Assert.Equal(expected * 10, CarAI_New.GetRepeatedArrayValue(list, index));
        Assert.Equal(expected * 10, CarAI_New.GetRepeatedArrayValue(new List<int>(list), index));
    }

    [Theory]
    [InlineData(1, 15f, 2f)]
    [InlineData(1, 45f, 0f)]
    [InlineData(1, 0f, 1.5f)]
    [InlineData(2, 45f, 1f)]
    [InlineData(4, 20f, 0f)]
    [InlineData(6, 135f, 1f)]
    [InlineData(12, 300f, 0f)]
    public void Default_torque_curves_give_their_keyed_factors(int gear, float mph, float factor)
    {
        var t = new TorqueAdjustmentCarAI();
        // Gears count from 1 but the list from 0, and each curve is keyed by speed as a fraction
        // of speedOfGear, so the mph value is divided before it is looked up.
        Assert.Equal(factor, t.gears[gear - 1].Evaluate(mph / t.speedOfGear), 4);
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>Steering, the controller's tyre forces and its stabilisers.</summary>
public sealed class CarAI_NewForcesTests
{
    static VehicleTestRig Settled(Action<CarAI_New>? configure = null)
    {
        var rig = new VehicleTestRig(configure);
        VehicleTestRig.Run(1f);
        return rig;
    }

    // Steering --------------------------------------------------------------------------------------------

    [Theory]
    // input, mph → right front, left front (rear wheels are not steered)
    [InlineData(1f, 0f, 32.4f, 27f)]        // turning right: the inner (right) wheel 20 % more
    [InlineData(-1f, 0f, -27f, -32.4f)]     // turning left: the inner (left) wheel 20 % more
    [InlineData(1f, 500f, 25.92f, 21.6f)]   // 21.6° at speed 500
    [InlineData(1f, 250f, 29.16f, 24.3f)]   // halfway along the curve's two keys
    [InlineData(0.1f, 0f, 2.7f, 2.7f)]      // small inputs steer both wheels alike
    [InlineData(0.2f, 0f, 5.4f, 5.4f)]
    public void Steer_angles_shrink_with_speed_and_favour_the_inner_wheel(float input, float mph, float right, float left)
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        c._vehicleSettings.improveControl.steerGripLimit = 0f; // the curve alone
        c.horizontalInput = input; c.angle1Ref = input; c.angle2Volant = input; c.KMh = mph;
        c.Volant();
        Assert.Equal(right, c._wheels.rightFrontWheel.wheelCollider!.steerAngle, 2);
        Assert.Equal(left, c._wheels.leftFrontWheel.wheelCollider!.steerAngle, 2);
        Assert.Equal(0f, c._wheels.rightRearWheel.wheelCollider!.steerAngle);
        Assert.Equal(27f * c._vehicleSettings.angle_x_Velocity.Evaluate(mph), c.maxAngleVolant, 3);
    }

    /// <summary>The taxi's grip bound: the lock at a speed turns on a radius of wheelbase ÷ tan(angle) whose
    /// sideways acceleration v²/R is the bound; below the speed where that needs more than the curve's lock, the
    /// curve decides; small inputs steer as before.</summary>
    [Theory]
    [InlineData(1f, 5f, 27f)]      // walking pace: the full lock
    [InlineData(1f, 30f, 6.0f)]    // 13.4 m/s: atan(2.7 × 7 ÷ 13.4²)
    [InlineData(1f, 60f, 1.5f)]
    [InlineData(0.2f, 30f, 5.4f)]  // a small input is under the bound
    public void At_speed_the_lock_asks_no_more_grip_than_the_bound(float input, float mph, float leftFront)
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        Assert.Equal(TaxiTuning.SteerGripLimit, c._vehicleSettings.improveControl.steerGripLimit);
        c.horizontalInput = input; c.angle1Ref = input; c.angle2Volant = input; c.KMh = mph;
        c.Volant();
        Assert.Equal(leftFront, c._wheels.leftFrontWheel.wheelCollider!.steerAngle, 1);
    }

    [Fact]
    public void The_steering_reaches_full_lock_in_half_a_second_and_turns_the_steering_wheel()
    {
        using var rig = Settled();
        var c = rig.Controller;
        VehicleTestRig.Steer(1);
        VehicleTestRig.Run(0.5f); // input reaches 1 after 0.5 s, the wheels follow at the same rate
        VehicleTestRig.Run(0.5f);
        Assert.Equal(1f, c.angle1Ref, 3);
        float z = c._vehicleSettings.volant!.transform.localEulerAngles.Z;
        Assert.Equal(320f, z, 1);
    }

    // Tyre forces -----------------------------------------------------------------------------------------

    [Fact]
    public void A_sideways_slide_is_opposed_within_the_tyre_load_and_no_forward_force_below_top_speed()
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        rig.Body.velocity = rig.Car.transform.right * 2f;
        c.KMh = 2f * CarAI_New.SpeedFactor;
        var wc = c._wheels.leftRearWheel.wheelCollider!;
        Assert.True(wc.GetGroundHit(out WheelHit hit));
        c.TireSlips(rig.Body, wc, hit);

        Assert.True(c.localVelocityWheelTireSlips.X > 1.5f);
        float load = c.currentDownForceVehicle * c._vehicleSettings.vehicleMass;
        float k = c._vehicleSettings.improveControl.tireSlipsFactor;
        Vector2 unit = Vector2.Normalize(c.tireSlipTireSlips);
        Assert.True(c.tireFO.X < 0f, "the side force opposes the slide");
        Assert.True(MathF.Abs(c.tireFO.X) <= load * MathF.Abs(unit.X) * k + 1e-3f);
        Assert.Equal(0f, c.tireFO.Y);
    }

    [Fact]
    public void Above_top_speed_the_tyres_push_back_along_their_heading()
    {
        using var rig = Settled(c => c._vehicleTorque.maxVelocityKMh = 20);
        var c = rig.Controller;
        c.enabled = false;
        rig.Body.velocity = rig.Car.transform.forward * 15f;
        c.KMh = 15f * CarAI_New.SpeedFactor;
        c.verticalInput = 0f; c.horizontalInput = 0f;
        var wc = c._wheels.rightFrontWheel.wheelCollider!;
        wc.brakeTorque = 0f;
        Assert.True(wc.GetGroundHit(out WheelHit hit));
        c.TireSlips(rig.Body, wc, hit);
        Assert.Equal(-5f * 15f, c.reverseForce, 2);
        Assert.True(c.tireFO.Y < 0f);
    }

    [Fact]
    public void The_controller_adds_no_tyre_force_for_a_wheel_in_the_air()
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        rig.Car.transform.position += new Vector3(0f, 5f, 0f);
        rig.Body.velocity = new Vector3(3f, 0f, 0f);
        GameFixture.Frames(3); // let the wheels find no ground
        var wc = c._wheels.leftRearWheel.wheelCollider!;
        Assert.False(wc.isGrounded);
        c.tireFO = new Vector2(123f, 456f);
        c.SetWheelForces(rig.Body, wc);
        Assert.Equal(new Vector2(123f, 456f), c.tireFO);
    }

    // Stabilisers -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0.96f)]     // not at full lock: the yaw decays by lerp factor 2 × step
    [InlineData(0.89f, 0.96f)]
    [InlineData(0.9f, 1f)]      // at full lock the yaw is left alone
    [InlineData(-1f, 1f)]
    public void Yaw_is_damped_unless_at_full_lock(float steering, float yawAfter)
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        c.horizontalInput = steering;
        rig.Body.angularVelocity = new Vector3(0.5f, 1f, 0.25f);
        c.StabilizeAngularRotation(rig.Body, 0.02f);
        Assert.Equal(yawAfter, rig.Body.angularVelocity.Y, 4);
        Assert.Equal(0.5f, rig.Body.angularVelocity.X, 4);
        Assert.Equal(0.25f, rig.Body.angularVelocity.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0.24f)]
    [InlineData(20f, 1.84f)]
    [InlineData(50f, 4f)]
    [InlineData(120f, 4f)]
    public void The_tyre_load_factor_settles_with_speed(float mph, float factor)
    {
        using var rig = Settled();
        var c = rig.Controller;
        c.enabled = false;
        c.KMh = mph;
        for (int i = 0; i < 2000; i++) c.DownForce(rig.Body, 0.02f);
        Assert.Equal(factor, c.currentDownForceVehicle, 3);
    }

    /// <summary>Drops the car from high up, rolled 30° to the left, with the given pedal and steering held
    /// for a second; returns its roll to the left and nose-down pitch in degrees.</summary>
    static (float roll, float pitch) AirSecond(bool steerRight, bool throttle)
    {
        using var rig = new VehicleTestRig(position: new Vector3(0f, 400f, 0f), withFloor: false);
        rig.Car.transform.rotation = Quat.Euler(0f, 0f, 30f);
        VehicleTestRig.Steer(steerRight ? 1 : 0);
        VehicleTestRig.Pedals(throttle, false);
        VehicleTestRig.Run(1f);
        Assert.False(rig.Controller.AnyWheelGrounded);
        return (Roll(rig), Pitch(rig));
    }

    [Fact]
    public void In_the_air_the_body_rights_itself_rolls_with_steering_and_pitches_with_throttle()
    {
        var free = AirSecond(false, false);
        var steered = AirSecond(true, false);
        var throttled = AirSecond(false, true);
        Assert.True(free.roll < 25f, $"rights itself: roll {free.roll}");
        Assert.True(steered.roll < free.roll - 3f, $"steering right rolls right: {steered.roll} vs {free.roll}");
        Assert.True(throttled.pitch > free.pitch + 2f, $"throttle pitches nose down: {throttled.pitch} vs {free.pitch}");
    }

    // Collisions ------------------------------------------------------------------------------------------

    public enum Contact { Hard, AtFive, NoPoints, ParentsOwn, Soft }

    [Theory]
    [InlineData(Contact.Hard, true)]
    [InlineData(Contact.AtFive, false)]      // exactly 5 m/s is not hard
    [InlineData(Contact.Soft, false)]
    [InlineData(Contact.NoPoints, false)]
    [InlineData(Contact.ParentsOwn, false)]  // a touch of the object the vehicle is parked in
    public void Only_a_hard_contact_shakes_the_camera(Contact kind, bool shakes)
    {
        var holder = default(GameObject);
        using var rig = new VehicleTestRig(c =>
        {
            var cam = new GameObject("RigCamera");
            cam.transform.SetParent(c.transform, false);
            cam.transform.localPosition = new Vector3(0f, 2f, -6f);
            c._cameras.cameras = new[] { new CameraTypeCarAI { _camera = cam.AddComponent<Camera>(), rotationType = TipoRotac.Stop } };
            holder = new GameObject("Carrier");
            holder.AddComponent<BoxCollider>();
            c.transform.SetParent(holder.transform, true);
        });
        VehicleTestRig.Run(0.5f);
        var c = rig.Controller;
        var camera = c._cameras.cameras[0]._camera!.transform;
        Vector3 before = camera.position;

        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        var own = kind == Contact.ParentsOwn ? holder!.GetComponent<BoxCollider>()! : rig.Car.GetComponent<BoxCollider>()!;
        var hit = new Collision
        {
            _this = own, _other = wall,
            _count = kind == Contact.NoPoints ? 0 : 1,
            _relativeVelocity = new Vector3(0f, 0f, kind switch { Contact.AtFive => 5f, Contact.Soft => 2f, _ => 9f }),
        };
        hit._contacts[0] = new ContactPoint { point = rig.Car.transform.position, thisCollider = own, otherCollider = wall };
        c.OnCollisionEnter(hit);

        Assert.Equal(shakes, Vector3.Distance(before, camera.position) > 1e-5f);
    }

    /// <summary>Roll to the left in degrees (body up leaning toward −x).</summary>
    static float Roll(VehicleTestRig rig) => MathF.Asin(Math.Clamp(-rig.Car.transform.up.X, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Nose-down pitch in degrees.</summary>
    static float Pitch(VehicleTestRig rig) => MathF.Asin(Math.Clamp(-rig.Car.transform.forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
}

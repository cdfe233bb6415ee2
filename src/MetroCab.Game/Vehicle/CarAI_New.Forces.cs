using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// The physics step: steering with a speed-dependent limit, the controller's own tyre forces (lateral grip and a
// top-speed limiter), anti-roll, air control, yaw damping, extra gravity and down-force; the visual wheels;
// and the reaction to collision contacts.
public sealed partial class CarAI_New
{
    /// <summary>The largest steer angle at standstill, degrees.</summary>
    public const float MaxSteerAngle = 27f;

    internal float angle1Ref, angle2Volant;
    internal float maxAngleVolant;
    /// <summary>Steer angle of this step in degrees (the differential reads the previous step's value).</summary>
    internal float angleRefVolant;

    internal float leftFrontForce, rightFrontForce, leftRearForce, rightRearForce;
    internal float roolForce1, roolForce2;
    internal Vector3 axisFromRotate, torqueForceAirRotation;
    internal bool colliding;
    internal float gravityValueFixedUpdate;
    internal float downForceValueFixedUpdate;

    // Tyre model intermediates, reused for every wheel.
    internal float distanceXForceTemp;
    internal Vector3 lateralForcePointTemp, forwardForceTemp, lateralForceTemp;
    internal Vector2 localVelocityWheelTireSlips, localSurfaceForceDTireSlips, localRigForceTireSlips;
    internal Vector2 tireSlipTireSlips, rawTireForceTireSlips, tireForceTireSlips;
    internal float reverseForce, angularWheelVelocityTireSlips, estimatedSprungMass, downForceTireSlips;
    internal float wheelMaxBrakeSlip, minSlipYTireSlips, maxFyTireSlips;
    internal Vector2 tireSL, tireFO;

    /// <summary>One physics step, in this order: engine, brakes, steering, engine brake, anti-roll, air
    /// control, yaw damping, extra gravity, down-force, tyre forces, body brake.</summary>
    void PhysicsStep()
    {
        var rb = vehicleRigidbody;
        if (rb == null) return;
        // Held still (the pause): the wheels wait with their spin, and their torques wait with them.
        if (rb.isKinematic) return;
        RefreshWheelOrder();
        // The body's speed may have been set since the frame read it (the pause gives it back on resume): the
        // brakes' standstill rules must see the speed it has now, or they clamp the wheels of a rolling taxi.
        KMh = rb.velocity.Length() * SpeedFactor;

        UpdateTractionControl(rb);
        ApplyTorque();
        Brakes();
        if (isInsideTheCar) Volant();
        StabilizeWheelRPM();
        StabilizeVehicleRollForces(rb);
        StabilizeAirRotation(rb);
        float dt = Time.deltaTime;
        StabilizeAngularRotation(rb, dt);
        if (_vehicleSettings._aerodynamics.extraGravity) ExtraGravity(rb, dt);
        DownForce(rb, dt);
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider != null) SetWheelForces(rb, w.wheelCollider);
        }
        if (AllWheelsGroundedNow()) BodyBrakeForce(rb);
    }

    bool AllWheelsGroundedNow()
    {
        for (int i = 0; i < 4; i++)
        {
            var wc = _wheelOrder[i]?.wheelCollider;
            if (wc == null || !wc.isGrounded) return false;
        }
        return true;
    }

    bool AnyWheelGroundedNow()
    {
        for (int i = 0; i < 4; i++)
        {
            var wc = _wheelOrder[i]?.wheelCollider;
            if (wc != null && wc.isGrounded) return true;
        }
        return false;
    }

    // Steering -------------------------------------------------------------------------------------------------

    /// <summary>Steers the wheels toward the input with a limit that shrinks with speed; the inner wheel of a
    /// turn steers 20 % more. Turns the visual steering wheel too.</summary>
    internal void Volant()
    {
        float dt = Time.deltaTime;
        var aids = _vehicleSettings.improveControl;
        float rate = SteerTurnRateNow();
        angle1Ref = SteerToward(angle1Ref, horizontalInput, rate * dt, aids.steerReturnRate * dt);
        angle2Volant = SteerToward(angle2Volant, horizontalInput, rate * dt, aids.steerReturnRate * dt);

        float scale = _vehicleSettings.angle_x_Velocity.Evaluate(KMh);
        maxAngleVolant = MathF.Min(MaxSteerAngle * scale, GripSteerLimit(aids.steerGripLimit));
        angleRefVolant = Mathf.Clamp(MaxSteerAngle * scale * angle1Ref, -maxAngleVolant, maxAngleVolant);

        float a = angleRefVolant;
        float right = a, left = a;
        if (angle1Ref > 0.2f) right = 1.2f * a;
        else if (angle1Ref < -0.2f) left = 1.2f * a;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider == null || !w.wheelTurn) continue;
            w.wheelCollider.steerAngle = i == 0 || i == 2 ? right : left;
        }

        var volant = _vehicleSettings.volant;
        if (volant != null)
        {
            var e = volant.transform.localEulerAngles;
            volant.transform.localEulerAngles = new Vector3(e.X, e.Y, volantStartRotation + angle2Volant * 320f);
        }
    }

    /// <summary>The rate (per second) the steering turns away from the centre at the current speed: the quick
    /// low-speed rate at walking pace, the ordinary rate from twice that speed up, a blend between.</summary>
    internal float SteerTurnRateNow()
    {
        var aids = _vehicleSettings.improveControl;
        if (aids.steerTurnRateSlow <= 0f || aids.steerQuickBelowMph <= 0f) return aids.steerTurnRate;
        float k = Mathf.InverseLerp(aids.steerQuickBelowMph, 2f * aids.steerQuickBelowMph, KMh);
        return Mathf.Lerp(aids.steerTurnRateSlow, aids.steerTurnRate, k);
    }

    /// <summary>Moves a steering position toward the input: away from the centre at most by out, back toward
    /// it (or across it) at most by back, so letting go straightens the wheels quicker than turning them.</summary>
    static float SteerToward(float current, float target, float out_, float back)
    {
        if (back <= out_) return Mathf.MoveTowards(current, target, out_);
        // Heading back to the centre, or through it to the other side: the quick rate as far as the centre.
        if (current > 0f && target < current) return target >= 0f ? Mathf.MoveTowards(current, target, back) : Centre(current, target, out_, back);
        if (current < 0f && target > current) return target <= 0f ? Mathf.MoveTowards(current, target, back) : Centre(current, target, out_, back);
        return Mathf.MoveTowards(current, target, out_);
    }

    static float Centre(float current, float target, float out_, float back)
    {
        float toCentre = MathF.Abs(current);
        if (toCentre >= back) return current - MathF.Sign(current) * back;
        // The rest of the step, at the turning rate, beyond the centre.
        float left = (1f - toCentre / back) * out_;
        return Mathf.MoveTowards(0f, target, left);
    }

    float _wheelbase = -1f, _rearAxleZ;

    /// <summary>Share of the engine's torque traction control lets through this step, 0..1.</summary>
    internal float tractionShare = 1f;
    /// <summary>Drift angle of the rear axle this step, degrees: how far its velocity points off the heading
    /// (0..90, the same forward and in reverse; 0 near standstill).</summary>
    internal float rearDrift;

    /// <summary>Traction control from the rear axle's drift angle: from the set angle up the engine's torque is cut
    /// back, all of it at three times the angle. Recovers at once when the rear grips again.</summary>
    internal void UpdateTractionControl(Rigidbody rb)
    {
        if (_wheelbase < 0f) _wheelbase = MeasureWheelbase();
        rearDrift = 0f;
        Vector3 v = rb.GetPointVelocity(transform.TransformPoint(new Vector3(0f, 0f, _rearAxleZ)));
        Vector3 fwd = transform.forward;
        float along = Vector3.Dot(v, fwd), across = Vector3.Dot(v, transform.right);
        if (along * along + across * across > 4f) rearDrift = MathF.Atan2(MathF.Abs(across), MathF.Abs(along)) * Mathf.Rad2Deg;
        float start = _vehicleSettings.improveControl.tractionSlipAngle;
        tractionShare = start > 0f ? 1f - Mathf.InverseLerp(start, 3f * start, rearDrift) : 1f;
    }

    /// <summary>The largest steer angle (degrees) whose turn at the current speed asks for no more than the
    /// given sideways acceleration (m/s²) on a turn of radius wheelbase ÷ tan(angle); unbounded when the limit is
    /// 0 or the car is nearly still.</summary>
    internal float GripSteerLimit(float lateralAcceleration)
    {
        if (lateralAcceleration <= 0f) return float.PositiveInfinity;
        if (_wheelbase < 0f) _wheelbase = MeasureWheelbase();
        float v = KMh / SpeedFactor;
        if (_wheelbase <= 0f || v < 0.5f) return float.PositiveInfinity;
        return MathF.Atan(_wheelbase * lateralAcceleration / (v * v)) * Mathf.Rad2Deg;
    }

    /// <summary>Distance along the car between its steered and its unsteered wheels (0 if it has no such pair).</summary>
    float MeasureWheelbase()
    {
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider == null) continue;
            // In world metres along the car, so a scaled vehicle measures its true wheelbase.
            float z = Vector3.Dot(w.wheelCollider.transform.position - transform.position, transform.forward);
            if (w.wheelTurn) { front += z; nf++; }
            else { rear += z; nr++; }
        }
        // The rear axle in the car's own frame, for the drift angle.
        _rearAxleZ = nr > 0 ? rear / nr / MathF.Max(vehicleScale, 1e-6f) : 0f;
        return nf > 0 && nr > 0 ? MathF.Abs(front / nf - rear / nr) : 0f;
    }

    // Stabilisers ----------------------------------------------------------------------------------------------

    /// <summary>An anti-roll force pair per axle from the difference in suspension travel of its two wheels.</summary>
    internal void StabilizeVehicleRollForces(Rigidbody rb)
    {
        leftFrontForce = rightFrontForce = leftRearForce = rightRearForce = 1f;
        WheelHit hitLR = default, hitRR = default, hitLF = default, hitRF = default;
        var lr = _wheels.leftRearWheel?.wheelCollider;
        var rr = _wheels.rightRearWheel?.wheelCollider;
        var lf = _wheels.leftFrontWheel?.wheelCollider;
        var rf = _wheels.rightFrontWheel?.wheelCollider;
        bool gLR = lr != null && lr.GetGroundHit(out hitLR);
        bool gRR = rr != null && rr.GetGroundHit(out hitRR);
        bool gLF = lf != null && lf.GetGroundHit(out hitLF);
        bool gRF = rf != null && rf.GetGroundHit(out hitRF);
        if (gLR) leftRearForce = Travel(lr!, hitLR);
        if (gRR) rightRearForce = Travel(rr!, hitRR);
        if (gLF) leftFrontForce = Travel(lf!, hitLF);
        if (gRF) rightFrontForce = Travel(rf!, hitRF);

        float k = inclinationFactorForcesDown * _vehicleSettings._aerodynamics.feelingHeavy * _vehicleSettings.vehicleMass;
        roolForce1 = (leftRearForce - rightRearForce) * k;
        roolForce2 = (leftFrontForce - rightFrontForce) * k;

        if (gLR) rb.AddForceAtPosition(lr!.transform.up * -roolForce1, lr.transform.position);
        if (gRR) rb.AddForceAtPosition(rr!.transform.up * roolForce1, rr.transform.position);
        if (gLF) rb.AddForceAtPosition(lf!.transform.up * -roolForce2, lf.transform.position);
        if (gRF) rb.AddForceAtPosition(rf!.transform.up * roolForce2, rf.transform.position);

        static float Travel(WheelCollider wc, in WheelHit hit)
        {
            float h = wc.transform.InverseTransformPoint(hit.point).Y;
            return (-h - wc.radius) / wc.suspensionDistance;
        }
    }

    /// <summary>With every wheel off the ground and nothing touched: turns the body toward upright and damps
    /// its spin, and lets steering roll it and throttle pitch it.</summary>
    internal void StabilizeAirRotation(Rigidbody rb)
    {
        if (colliding || AnyWheelGroundedNow()) return;
        axisFromRotate = Vector3.Cross(transform.up, Vec.up);
        torqueForceAirRotation = 2f * axisFromRotate - rb.angularVelocity;
        rb.AddTorque(torqueForceAirRotation * rb.mass * 0.02f, ForceMode.Impulse);
        int mass = _vehicleSettings.vehicleMass;
        if (MathF.Abs(horizontalInput) > 0.1f) rb.AddTorque(transform.forward * -horizontalInput * mass * 0.6f);
        if (MathF.Abs(verticalInput) > 0.1f) rb.AddTorque(transform.right * verticalInput * mass * 0.44f);
    }

    /// <summary>Damps the rotation about the world vertical unless the player is at full lock.</summary>
    internal void StabilizeAngularRotation(Rigidbody rb, float dt)
    {
        if (MathF.Abs(horizontalInput) >= 0.9f) return;
        var w = rb.angularVelocity;
        rb.angularVelocity = Vec.Lerp(w, new Vector3(w.X, 0f, w.Z), 2f * dt);
    }

    /// <summary>Extra gravity: light with all four wheels down, much stronger in the air, eased in.</summary>
    internal void ExtraGravity(Rigidbody rb, float dt)
    {
        float factor = AllWheelsGroundedNow() ? Mathf.Clamp(KMh / _vehicleTorque.maxVelocityKMh, 0.05f, 1f) : 3f;
        gravityValueFixedUpdate = rb.mass * 4f * factor;
        additionalCurrentGravity = Mathf.Lerp(additionalCurrentGravity, gravityValueFixedUpdate, dt);
        rb.AddForce(Vec.down * additionalCurrentGravity);
    }

    /// <summary>The tyre load factor follows the speed; the body is pushed along its own down axis.</summary>
    internal void DownForce(Rigidbody rb, float dt)
    {
        downForceValueFixedUpdate = _vehicleSettings.improveControl.downForce * ((KMh / 10f + 0.3f) / 2.5f);
        currentDownForceVehicle = Mathf.Clamp(Mathf.Lerp(currentDownForceVehicle, downForceValueFixedUpdate, 2f * dt), 0.1f, 4f);
        rb.AddForce(-transform.up * downForceUpdateRef);
    }

    // Tyre forces ----------------------------------------------------------------------------------------------

    /// <summary>The controller's own tyre forces for one grounded wheel: a lateral force toward cancelling the
    /// slide, and above top speed a force back along the tyre.</summary>
    internal void SetWheelForces(Rigidbody rb, WheelCollider wheel)
    {
        if (!wheel.GetGroundHit(out WheelHit hit)) return;
        TireSlips(rb, wheel, hit);

        var spring = wheel.suspensionSpring;
        distanceXForceTemp = rb.centerOfMass.Y - transform.InverseTransformPoint(wheel.transform.position).Y
                             + wheel.radius + (1f - spring.targetPosition) * wheel.suspensionDistance;
        var control = _vehicleSettings.improveControl;
        lateralForcePointTemp = hit.point + wheel.transform.up * control.helpToStraightenOut * distanceXForceTemp;
        forwardForceTemp = hit.forwardDir * tireFO.Y * 3f;
        lateralForceTemp = hit.sidewaysDir * tireFO.X;

        float steer = wheel.steerAngle;
        if (MathF.Abs(horizontalInput) > 0.1f && steer != 0f && Mathf.Sign(steer) != Mathf.Sign(tireSL.X))
            lateralForcePointTemp += hit.forwardDir * control.helpToTurn;

        rb.AddForceAtPosition(forwardForceTemp, hit.point);
        rb.AddForceAtPosition(lateralForceTemp, lateralForcePointTemp);
    }

    /// <summary>Slip and force of one tyre from the contact-point velocity, the suspension load and the
    /// running down-force. Leaves the scaled slip in <see cref="tireSL"/> and the force in <see cref="tireFO"/>.</summary>
    internal void TireSlips(Rigidbody rb, WheelCollider wheel, in WheelHit hit)
    {
        float dt = Time.deltaTime;
        float radius = wheel.radius;

        // Velocity of the contact point in the ground plane: x across the tyre, y along it.
        Vector3 pointVelocity = rb.GetPointVelocity(hit.point);
        Vector3 planar = pointVelocity - Vec.Project(pointVelocity, hit.normal);
        localVelocityWheelTireSlips = new Vector2(Vector3.Dot(planar, hit.sidewaysDir), Vector3.Dot(planar, hit.forwardDir));

        // Near standstill, the share of the load that would slide the car down a slope is held.
        float f = Mathf.InverseLerp(1f, 0.25f, planar.LengthSquared());
        if (f > 0f)
        {
            float n = Vector3.Dot(Vec.up, hit.normal);
            Vector3 d;
            if (n > 0.000001f)
            {
                d = Vec.up * hit.force / n;
                d -= Vec.Project(d, hit.normal);
            }
            else d = Vec.up * 1000000f;
            localSurfaceForceDTireSlips = new Vector2(Vector3.Dot(hit.sidewaysDir, d), Vector3.Dot(hit.forwardDir, d)) * f;
        }
        else localSurfaceForceDTireSlips = Vector2.Zero;

        reverseForce = KMh > _vehicleTorque.maxVelocityKMh ? -5f * rb.velocity.Length() : 0f;

        angularWheelVelocityTireSlips =
            (localVelocityWheelTireSlips.Y - hit.sidewaysSlip * (MathF.Abs(verticalInput) + MathF.Abs(horizontalInput))) / radius;

        estimatedSprungMass = Mathf.Clamp(hit.force / -Physics.gravity.Y, 0f, wheel.sprungMass) * 0.5f;

        localRigForceTireSlips = -estimatedSprungMass * localVelocityWheelTireSlips / dt + localSurfaceForceDTireSlips;

        tireSlipTireSlips = new Vector2(localVelocityWheelTireSlips.X,
            localVelocityWheelTireSlips.Y - angularWheelVelocityTireSlips * radius);

        downForceTireSlips = currentDownForceVehicle * _vehicleSettings.vehicleMass;

        float lateralShare = MathF.Abs(reverseForce * tireSlipTireSlips.X) / downForceTireSlips;
        if (wheel.brakeTorque > 10f)
        {
            wheelMaxBrakeSlip = MathF.Max(MathF.Abs(localVelocityWheelTireSlips.Y * 0.2f), 0.3f);
            minSlipYTireSlips = Mathf.Clamp(lateralShare, 0f, wheelMaxBrakeSlip);
        }
        else
        {
            minSlipYTireSlips = MathF.Min(lateralShare, Mathf.Clamp(verticalInput * 2.5f, -2.5f, 1f));
            if (reverseForce != 0f && minSlipYTireSlips < 0.1f) minSlipYTireSlips = 0.1f;
        }
        if (minSlipYTireSlips > MathF.Abs(tireSlipTireSlips.Y))
            tireSlipTireSlips.Y = minSlipYTireSlips * Mathf.Sign(tireSlipTireSlips.Y);

        float slipLength = tireSlipTireSlips.Length();
        Vector2 unitSlip = slipLength > 1e-9f ? tireSlipTireSlips / slipLength : Vector2.Zero;
        rawTireForceTireSlips = -downForceTireSlips * unitSlip;
        rawTireForceTireSlips = new Vector2(MathF.Abs(rawTireForceTireSlips.X), MathF.Abs(rawTireForceTireSlips.Y));

        float x = Mathf.Clamp(localRigForceTireSlips.X, -rawTireForceTireSlips.X, rawTireForceTireSlips.X);
        float y;
        if (wheel.brakeTorque > 10f)
        {
            maxFyTireSlips = MathF.Min(rawTireForceTireSlips.Y, reverseForce);
            y = Mathf.Clamp(localRigForceTireSlips.Y, -maxFyTireSlips, maxFyTireSlips);
        }
        else
        {
            maxFyTireSlips = rawTireForceTireSlips.Y;
            y = Mathf.Clamp(reverseForce, -rawTireForceTireSlips.Y, rawTireForceTireSlips.Y);
        }
        tireForceTireSlips = new Vector2(x, y);

        float k = _vehicleSettings.improveControl.tireSlipsFactor;
        tireSL = tireSlipTireSlips * k;
        tireFO = tireForceTireSlips * k;
    }

    // Visual wheels --------------------------------------------------------------------------------------------

    /// <summary>Puts every wheel mesh on its collider's pose and remembers the wheel's world position.</summary>
    internal void UpdateWheelMeshes()
    {
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider == null) continue;
            w.wheelCollider.GetWorldPose(out Vector3 pos, out Quaternion rot);
            if (w.wheelMesh != null)
            {
                w.wheelMesh.position = pos;
                w.wheelMesh.rotation = rot;
            }
            w.wheelWorldPosition = pos;
        }
    }

    // Collisions -----------------------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount == 0 || collision.relativeVelocity.Length() <= 5f) return;
        var own = collision.GetContact(0).thisCollider;
        var parent = transform.parent;
        if (own != null && parent != null && own.gameObject == parent.gameObject) return;
        CollisionSound();
        ShakeCamerasOnImpact();
    }

    protected override void OnCollisionStay(Collision collision) => colliding = true;

    protected override void OnCollisionExit(Collision collision) => colliding = false;
}

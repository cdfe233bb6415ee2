using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A ray-cast wheel: suspension, tyre grip and wheel spin for a wheel of a rigid-body vehicle. Put it
/// on a child object of the body; the mount is <see cref="center"/> in that object's frame.
///
/// Each physics step, before the bodies move, the wheel looks from its mount along the body's down axis as far
/// as suspensionDistance + radius (the cast starts one radius higher, so that a wheel pushed past its travel
/// still finds the ground and the bump stop can push it back out). Where it finds ground it pushes the body
/// with a spring and damper that never pull, grips through its friction curves times the load, and spins from
/// motor torque, brake torque and the tyre's reaction; the ground's own body, if it has one, takes the
/// opposite push. Triggers, the car's own colliders and layers the wheel's layer ignores are not ground.
///
/// Units and definitions:
/// <list type="bullet">
/// <item>Slips are speeds in metres per second, measured at the contact relative to the ground (a moving
/// ground body counts). Forward slip is the ground's speed along the tyre minus the tread's speed (ω·r):
/// positive when braking or locked, negative when the wheel spins up. Sideways slip is the contact's speed
/// across the tyre, positive towards the tyre's right.</item>
/// <item>A friction curve maps |slip| to a friction coefficient (see <see cref="WheelFrictionCurve"/>); times
/// stiffness times the load (the suspension force, N) it is the tyre force. When the tyre slips both ways at
/// once the two slips are combined after scaling each by its curve's extremum slip, so the pair of forces
/// always lies inside the friction ellipse of the two peaks: a locked or spinning wheel loses side grip.</item>
/// <item>Torques in N·m, rpm in revolutions per minute (positive rolling forward), steerAngle in degrees
/// (positive turns right), suspension distance and radius in metres, spring in N/m, damper in N·s/m.</item>
/// <item>The spring carries the wheel's share of the body's weight (<see cref="sprungMass"/>) at the target
/// position, so a car at rest sits at about suspensionSpring.targetPosition (0 fully extended, 1 fully
/// compressed); beyond that it adds spring × (compression − target).</item>
/// </list>
/// Two things keep the tyre steady where a slip curve alone would shake: its force never exceeds the one that
/// would cancel half the slip within the step, and near standstill it grips like static friction (up to the
/// curve's peak) so a braked car parked on a slope stays put. The wheel's spin is integrated implicitly in
/// sub-steps (<see cref="ConfigureVehicleSubsteps"/>), so a locked or free wheel does not jitter.
/// While its body is kinematic a wheel still finds its ground, but its spin is held as it was: a car held still
/// (a paused game) rolls on at its speed when let go instead of finding its wheels stopped under it.</summary>
public sealed class WheelCollider : Behaviour, IEngineComponent
{
    internal const float DefaultSubstepThreshold = 5f;
    internal const int DefaultStepsBelow = 8;
    internal const int DefaultStepsAbove = 4;
    internal const int MaxSubsteps = 100;

    /// <summary>Spin limit, rad/s: keeps a wheel driven in the air finite.</summary>
    const float MaxSpin = 5000f;
    /// <summary>Share of the slip the tyre may cancel within one step.</summary>
    const float SlipDamping = 0.5f;
    /// <summary>Stiffness of the standstill grip's hold on its anchor, as a share of the stiffest stable value.</summary>
    const float AnchorStiffness = 0.08f;
    /// <summary>Below the first planar speed (m/s) the tyre grips like static friction; above the second the
    /// slip curves alone decide.</summary>
    const float StaticGripFrom = 0.1f, StaticGripTo = 0.5f;
    /// <summary>How fast the bump stop at full compression pushes back a wheel pressed beyond its travel.</summary>
    const float BumpStopRecovery = 0.2f;

    // Settings -----------------------------------------------------------------------------------------------

    /// <summary>Mount position in the wheel object's frame: the top of the suspension travel.</summary>
    public Vector3 center { get; set; }
    /// <summary>Wheel radius, metres.</summary>
    public float radius { get; set; } = 0.5f;
    /// <summary>Wheel mass, kg: with the radius it sets the wheel's inertia (½·m·r²).</summary>
    public float mass { get; set; } = 20f;
    /// <summary>Spin damping, N·m per rad/s.</summary>
    public float wheelDampingRate { get; set; } = 0.25f;
    /// <summary>Suspension travel, metres.</summary>
    public float suspensionDistance { get; set; } = 0.3f;
    /// <summary>Height above the contact, along the body's up axis, at which the wheel's forces act. Raising
    /// it towards the centre of mass reduces the roll that side forces cause.</summary>
    public float forceAppPointDistance { get; set; }
    public JointSpring suspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Grip along the tyre. Slips in m/s: peak at 0.4 m/s, half the grip from 0.8 m/s on (a spinning
    /// or locked wheel).</summary>
    public WheelFrictionCurve forwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    /// <summary>Grip across the tyre. Slips in m/s: peak at 0.2 m/s, three quarters from 0.5 m/s on, so
    /// ordinary cornering slips stay under half a metre per second and a slide shows as more.</summary>
    public WheelFrictionCurve sidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Drive torque on the wheel, N·m; positive drives forward.</summary>
    public float motorTorque { get; set; }
    /// <summary>Brake torque, N·m (0 or more). It slows the spin to a stop and holds it there, never reversing it.</summary>
    public float brakeTorque { get; set; }
    /// <summary>Steer angle about the body's up axis, degrees; positive turns right.</summary>
    public float steerAngle { get; set; }

    // Read-outs ----------------------------------------------------------------------------------------------

    /// <summary>Wheel spin in revolutions per minute; positive rolls forward.</summary>
    public float rpm => _omega * (60f / (2f * MathF.PI));
    public bool isGrounded => _grounded;
    /// <summary>The share of the body's mass this wheel carries, kg.</summary>
    public float sprungMass => _sprungMass;
    public Rigidbody? attachedRigidbody => _body != null && _body.IsAlive ? _body : null;

    /// <summary>The contact of the last physics step; returns whether the wheel touches the ground.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>The wheel's centre at its current suspension travel and its rotation: the body's rotation,
    /// then the steer about the body's up axis, then the spin about the axle.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        Quaternion bodyRot = BodyRotation();
        Vector3 up = Vector3.Transform(Vector3.UnitY, bodyRot);
        pos = MountWorld() - up * (_grounded ? _extension : MathF.Max(suspensionDistance, 0f));
        quat = bodyRot
               * SteerRotation()
               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle * Mathf.Deg2Rad);
    }

    /// <summary>Sets how many sub-steps the spin of every wheel on this body takes per physics step: stepsBelow
    /// while the body is slower than speedThreshold (m/s), stepsAbove from there on. Calling it on one wheel
    /// sets the whole vehicle.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        var body = _body != null && _body.IsAlive ? _body : GetComponentInParent<Rigidbody>();
        if (body != null)
        {
            WheelVehicle.For(body).Configure(speedThreshold, stepsBelow, stepsAbove);
            _hasPendingSubsteps = false;
            return;
        }
        // No body yet: the vehicle takes the setting when this wheel joins one.
        _pendingThreshold = speedThreshold;
        _pendingBelow = stepsBelow;
        _pendingAbove = stepsAbove;
        _hasPendingSubsteps = true;
    }

    // State --------------------------------------------------------------------------------------------------

    Rigidbody? _body;
    WheelVehicle? _vehicle;
    bool _registered, _warnedNoBody;
    bool _hasPendingSubsteps;
    float _pendingThreshold;
    int _pendingBelow, _pendingAbove;

    bool _grounded;
    WheelHit _hit;
    float _omega;          // spin, rad/s
    float _spinAngle;      // degrees, 0..360
    float _extension;      // wheel centre below the mount, metres, 0..suspensionDistance
    float _sprungMass;
    // Near standstill the tread holds on to a point of the ground (world space, or the ground body's own frame).
    bool _anchored;
    Vector3 _anchor;
    Rigidbody? _anchorBody;

    // Lifecycle ----------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            Runtime.Current.Physics.Wheels.Add(this);
            _registered = true;
        }
        ResolveBody();
    }

    protected internal override void OnDisable()
    {
        Unregister();
        _grounded = false;
        _hit = default;
        _anchored = false;
        _anchorBody = null;
    }

    protected internal override void OnDestroy() => Unregister();

    void Unregister()
    {
        if (_registered)
        {
            Runtime.Current.Physics.Wheels.Remove(this);
            _registered = false;
        }
        _vehicle?.Leave(this);
        _vehicle = null;
        _body = null;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (WheelCollider)base.CloneFor(target);
        c._body = null;
        c._vehicle = null;
        c._registered = c._warnedNoBody = false;
        c._grounded = false;
        c._hit = default;
        c._omega = c._spinAngle = 0f;
        c._anchored = false;
        c._anchorBody = null;
        c._rayStep = -1;
        return c;
    }

    Rigidbody? ResolveBody()
    {
        if (_body != null && _body.IsAlive && _vehicle != null) return _body;
        _vehicle?.Leave(this);
        _vehicle = null;
        _body = GetComponentInParent<Rigidbody>();
        if (_body == null) return null;
        _vehicle = WheelVehicle.For(_body);
        _vehicle.Join(this);
        if (_sprungMass <= 0f) _sprungMass = _body.mass / MathF.Max(1, _vehicle.Wheels.Count);
        if (_hasPendingSubsteps)
        {
            _vehicle.Configure(_pendingThreshold, _pendingBelow, _pendingAbove);
            _hasPendingSubsteps = false;
        }
        return _body;
    }

    int _rayStep = -1;
    Quaternion _rayRot;
    Vector3 _rayUp, _rayFrom;

    // The steer rotation of the last steer angle: the angle changes far less often than it is read.
    float _steerOf = 0f;
    Quaternion _steerRot = Quaternion.Identity;

    Quaternion SteerRotation()
    {
        float angle = steerAngle;
        if (angle != _steerOf || float.IsNaN(angle))
        {
            _steerOf = angle;
            _steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
        }
        return _steerRot;
    }

    internal Vector3 MountWorld() => transform.TransformPoint(center);

    Quaternion BodyRotation()
    {
        var b = attachedRigidbody;
        return b != null ? b.transform.rotation : transform.rotation;
    }

    // The physics step -----------------------------------------------------------------------------------------

    /// <summary>Called by the physics world once per fixed step, before the bodies are integrated.</summary>
    internal void PhysicsStep(float dt)
    {
        if (dt <= 0f) return;
        var body = ResolveBody();
        var vehicle = _vehicle;
        if (body == null || vehicle == null)
        {
            if (!_warnedNoBody)
            {
                _warnedNoBody = true;
                Debug.LogWarning($"WheelCollider '{name}' has no Rigidbody on it or above it; it does nothing.");
            }
            _grounded = false;
            return;
        }

        float r = MathF.Max(radius, 0.01f);
        float travel = MathF.Max(suspensionDistance, 0f);
        float inertia = MathF.Max(0.5f * MathF.Max(mass, 0f) * r * r, 1e-3f);
        float damping = MathF.Max(wheelDampingRate, 0f);
        float brake = MathF.Max(brakeTorque, 0f);
        int substeps = vehicle.SubstepsFor(body.velocity.Length());
        _sprungMass = vehicle.SprungMassOf(this);

        // The vehicle's first wheel this step worked out every wheel's ray (and the body's centre of mass).
        int step = body._world?.StepCount ?? -1;
        bool sameStep = step >= 0 && step == _rayStep;
        Quaternion bodyRot = sameStep ? _rayRot : body.transform.rotation;
        Vector3 up = sameStep ? _rayUp : Vector3.Transform(Vector3.UnitY, bodyRot);
        Vector3 origin = sameStep ? _rayFrom : MountWorld() + up * r;
        if (!CastGround(origin, -up, travel + 2f * r, body, out RaycastHit ground))
        {
            Airborne(dt, substeps, inertia, damping, brake, travel, body.isKinematic);
            return;
        }

        Vector3 normal = ground.normal;
        float nLen = normal.Length();
        normal = nLen > 1e-6f ? normal / nLen : up;
        if (Vector3.Dot(normal, up) < 0f) normal = -normal;

        // Suspension -------------------------------------------------------------------------------------
        float extension = ground.distance - 2f * r;       // wheel centre below the mount
        float compression = travel - extension;             // 0 fully extended
        float beyond = compression > travel ? compression - travel : 0f;
        float springCompression = compression > travel ? travel : compression;

        Vector3 com = vehicle.CenterOfMass(step);
        Vector3 pointVelocity = body.velocity + Vector3.Cross(body.angularVelocity, ground.point - com);
        Rigidbody? groundBody = ground.rigidbody;
        if (groundBody != null && (ReferenceEquals(groundBody, body) || !groundBody.IsAlive)) groundBody = null;
        if (groundBody != null) pointVelocity -= groundBody.GetPointVelocity(ground.point);
        float compressionSpeed = -Vector3.Dot(pointVelocity, up);

        var spring = suspensionSpring;
        float sprung = _sprungMass;
        float gravityAlongAxis = MathF.Max(0f, -Vector3.Dot(Physics.gravity, up));
        float springForce = sprung * gravityAlongAxis
                            + spring.spring * (springCompression - Mathf.Clamp01(spring.targetPosition) * travel);
        // The damper may at most stop the suspension's motion within the step; more would make it ring.
        float damperRate = MathF.Min(MathF.Max(spring.damper, 0f), sprung / dt);
        float load = springForce + damperRate * compressionSpeed;
        if (beyond > 0f)
        {
            // Bump stop: the wheel cannot go further up; stop the closing motion and push out what went past.
            load += sprung * (MathF.Max(compressionSpeed, 0f) / dt + beyond * BumpStopRecovery / (dt * dt));
        }
        if (!(load > 0f)) load = 0f; // never pulls (and ignores NaN)

        // Tyre frame ---------------------------------------------------------------------------------------
        Quaternion wheelRot = bodyRot * SteerRotation();
        Vector3 rolling = Vector3.Transform(Vector3.UnitZ, wheelRot);
        Vector3 forward = rolling - normal * Vector3.Dot(rolling, normal);
        float fLen = forward.Length();
        if (fLen < 1e-4f)
        {
            // The wheel points into the ground: roll along the ground below the axle instead.
            Vector3 axle = Vector3.Transform(Vector3.UnitX, wheelRot);
            forward = Vector3.Cross(axle, normal);
            fLen = forward.Length();
            if (fLen < 1e-6f) forward = Vector3.Cross(Vector3.UnitX, normal);
            fLen = MathF.Max(forward.Length(), 1e-6f);
        }
        forward /= fLen;
        Vector3 side = Vector3.Cross(normal, forward);

        float vForward = Vector3.Dot(pointVelocity, forward);
        float vSide = Vector3.Dot(pointVelocity, side);

        // Tyre forces and spin --------------------------------------------------------------------------
        var ff = forwardFriction;
        var sf = sidewaysFriction;
        float peakForward = ff.Peak * MathF.Max(ff.stiffness, 0f) * load;
        float peakSide = sf.Peak * MathF.Max(sf.stiffness, 0f) * load;
        float contactMass = MathF.Max(sprung, 0.25f * MathF.Min(load / MathF.Max(gravityAlongAxis, 1f), body.mass));

        float omega = SpinOnGround(dt, substeps, inertia, damping, brake, r, vForward, vSide, load,
            in ff, in sf, out float curveForward, out float curveSide);
        bool locked = omega == 0f && brake > 0f;

        float planarSpeed = MathF.Sqrt(vForward * vForward + vSide * vSide);
        float staticGrip = 1f - SmoothStep(StaticGripFrom, StaticGripTo, planarSpeed);

        // How far the contact has moved from the point the tread holds, along and across the tyre. It is
        // measured from positions, not velocities, so that the hold cannot drift.
        float heldForward = 0f, heldSide = 0f;
        if (staticGrip > 0f && _anchored && ReferenceEquals(_anchorBody, groundBody))
        {
            Vector3 anchor = groundBody != null ? groundBody.transform.TransformPoint(_anchor) : _anchor;
            Vector3 moved = ground.point - anchor;
            heldForward = Vector3.Dot(moved, forward) * staticGrip;
            heldSide = Vector3.Dot(moved, side) * staticGrip;
        }

        float forceForward, forceSide;
        if (locked)
        {
            // The tread is held still: along the tyre it grips the way it grips across.
            forceForward = HoldingForce(vForward, curveForward, peakForward, staticGrip, contactMass, dt, ref heldForward);
            forceSide = HoldingForce(vSide, curveSide, peakSide, staticGrip, contactMass, dt, ref heldSide);
            FitInEllipse(ref forceForward, ref forceSide, peakForward, peakSide);
            // The brake (and motor) must be able to hold the wheel against that force.
            float motor = motorTorque;
            forceForward = Mathf.Clamp(forceForward, (motor - brake) / r, (motor + brake) / r);
        }
        else
        {
            // A rolling tread holds nothing along the tyre; the spin integration gave its force.
            heldForward = 0f;
            forceForward = curveForward;
            forceSide = HoldingForce(vSide, curveSide, peakSide, staticGrip, contactMass, dt, ref heldSide);
            float used = peakForward > 1e-6f ? forceForward / peakForward : 0f;
            float sideRoom = peakSide * MathF.Sqrt(MathF.Max(0f, 1f - used * used));
            forceSide = Mathf.Clamp(forceSide, -sideRoom, sideRoom);
        }

        // Keep the held point where the remaining deflection puts it (on the contact itself once moving).
        Vector3 held = ground.point - forward * heldForward - side * heldSide;
        _anchor = groundBody != null ? groundBody.transform.InverseTransformPoint(held) : held;
        _anchorBody = groundBody;
        _anchored = true;

        if (!body.isKinematic)
        {
            _omega = omega;
            AdvanceSpin(dt);
        }
        _extension = Mathf.Clamp(extension, 0f, travel);
        _grounded = true;
        _hit.point = ground.point;
        _hit.normal = normal;
        _hit.forwardDir = forward;
        _hit.sidewaysDir = side;
        _hit.force = load;
        _hit.forwardSlip = vForward - omega * r;
        _hit.sidewaysSlip = vSide;
        _hit.collider = ground.collider;

        Vector3 force = normal * load + forward * forceForward + side * forceSide;
        if (!IsFinite(force)) return;
        Vector3 at = ground.point + up * forceAppPointDistance;
        body.AddForceAtPosition(force, at, com);
        if (groundBody != null && !groundBody.isKinematic) groundBody.AddForceAtPosition(-force, ground.point);
    }

    /// <summary>Below this change of spin in one sub-step (rad/s, about 0.03 mm/s at the tread of a 0.35 m
    /// wheel) twice running, the spin has settled for this step.</summary>
    const float SettledSpinChange = 1e-4f;

    /// <summary>Off, every sub-step is worked out even once the spin has settled (tests compare the two).</summary>
    internal static bool SkipSettledSubsteps = true;

    /// <summary>Integrates the spin over the step in sub-steps while the tyre grips, implicitly in the tyre's
    /// stiffness so that a light wheel on a heavy car stays steady. Returns the new spin and the tyre's forces
    /// averaged over the step.
    ///
    /// Everything but the forward slip is the same in every sub-step, so it is worked out once: the sideways
    /// slip's share of the combined slip, the curves' scales, the wheel's inertia per sub-step. Once the spin has
    /// settled (two sub-steps running change it by less than <see cref="SettledSpinChange"/>, as when rolling
    /// steadily or held by the brake) the remaining sub-steps would repeat the last one, so they are counted at
    /// its forces instead of being worked out.</summary>
    float SpinOnGround(float dt, int substeps, float inertia, float damping, float brake, float r,
        float vForward, float vSide, float load, in WheelFrictionCurve ff, in WheelFrictionCurve sf,
        out float forceForward, out float forceSide)
    {
        float h = dt / substeps;
        float omega = _omega;
        float motor = motorTorque;
        const float probe = 0.005f; // m/s, for the slope of the forward force
        var tyre = new Tyre(in ff, in sf, vSide, load);
        float spinInertia = inertia / h;
        float fx = tyre.Forward(vForward - omega * r);
        float fy;
        float sumX = 0f, sumY = 0f;
        int settled = 0;
        for (int i = 0; i < substeps; i++)
        {
            float fxProbe = tyre.Forward(vForward - omega * r + probe);
            float stiffness = MathF.Max(0f, -(fxProbe - fx) / probe); // N per m/s of slip
            float effective = spinInertia + stiffness * r * r + damping;
            float next = omega + (motor - r * fx - damping * omega) / effective;
            float brakeStep = brake / effective;
            if (next > 0f) next = MathF.Max(0f, next - brakeStep);
            else if (next < 0f) next = MathF.Min(0f, next + brakeStep);
            next = Mathf.Clamp(next, -MaxSpin, MaxSpin);
            float change = next - omega;
            omega = next;
            tyre.Both(vForward - omega * r, out fx, out fy);
            sumX += fx;
            sumY += fy;
            settled = change <= SettledSpinChange && change >= -SettledSpinChange ? settled + 1 : 0;
            if (settled >= 2 && SkipSettledSubsteps)
            {
                int rest = substeps - 1 - i;
                sumX += fx * rest;
                sumY += fy * rest;
                break;
            }
        }
        forceForward = sumX / substeps;
        forceSide = sumY / substeps;
        return float.IsFinite(omega) ? omega : 0f;
    }

    /// <summary>The tyre's forces for a fixed sideways slip and load as the forward slip varies, each opposing its
    /// slip: each slip is scaled by its curve's extremum slip, the two combine into one, and each direction takes
    /// its share of its curve at that combined slip. What does not depend on the forward slip is done once.</summary>
    readonly struct Tyre
    {
        readonly float _invExtF, _b, _bb, _scaleF, _scaleS;
        readonly float _peakF, _asySlipF, _spanF, _asyValueF, _extF, _fallF;
        readonly float _peakS, _asySlipS, _spanS, _asyValueS, _extS, _fallS;

        public Tyre(in WheelFrictionCurve ff, in WheelFrictionCurve sf, float slipSide, float load)
        {
            _extF = ff.SafeExtremumSlip;
            _extS = sf.SafeExtremumSlip;
            _invExtF = 1f / _extF;
            _b = slipSide / _extS;
            _bb = _b * _b;
            _scaleF = MathF.Max(ff.stiffness, 0f) * load;
            _scaleS = MathF.Max(sf.stiffness, 0f) * load;
            Curve(in ff, _extF, out _peakF, out _asySlipF, out _spanF, out _asyValueF, out _fallF);
            Curve(in sf, _extS, out _peakS, out _asySlipS, out _spanS, out _asyValueS, out _fallS);
        }

        static void Curve(in WheelFrictionCurve c, float ex, out float peak, out float asymptote, out float span,
            out float asymptoteValue, out float fall)
        {
            peak = c.extremumValue;
            asymptote = c.asymptoteSlip;
            span = asymptote - ex;
            asymptoteValue = c.asymptoteValue;
            fall = asymptoteValue - peak;
        }

        /// <summary>The curve's value at the normalised slip sigma, divided by sigma (see
        /// <see cref="WheelFrictionCurve.GainAtNormalisedSlip"/>).</summary>
        static float Gain(float sigma, float peak, float ex, float asymptote, float span, float asymptoteValue, float fall)
        {
            if (sigma <= 1f) return peak * (1.5f - 0.5f * sigma * sigma);
            float x = sigma * ex;
            if (span <= 1e-4f || x >= asymptote) return asymptoteValue / sigma;
            float u = (x - ex) / span;
            return (peak + fall * (u * u * (3f - 2f * u))) / sigma;
        }

        public float Forward(float slipForward)
        {
            float a = slipForward * _invExtF;
            float sigma = MathF.Sqrt(a * a + _bb);
            return -a * Gain(sigma, _peakF, _extF, _asySlipF, _spanF, _asyValueF, _fallF) * _scaleF;
        }

        public void Both(float slipForward, out float forward, out float side)
        {
            float a = slipForward * _invExtF;
            float sigma = MathF.Sqrt(a * a + _bb);
            forward = -a * Gain(sigma, _peakF, _extF, _asySlipF, _spanF, _asyValueF, _fallF) * _scaleF;
            side = -_b * Gain(sigma, _peakS, _extS, _asySlipS, _spanS, _asyValueS, _fallS) * _scaleS;
        }
    }

    /// <summary>The force of a tyre direction whose tread does not roll over the ground: it cancels part of the
    /// slip each step and, near standstill, pulls the contact back towards the point it holds (held is how far
    /// it has moved from there, metres), like static friction. It is bounded by the slip curve's force, or near
    /// standstill by the curve's peak; when that bound is reached the held point slides along.</summary>
    static float HoldingForce(float slip, float curveForce, float peak, float staticGrip, float contactMass, float dt,
        ref float held)
    {
        float wanted = -contactMass * (SlipDamping * slip / dt + AnchorStiffness * held / (dt * dt));
        float curve = MathF.Abs(curveForce);
        float limit = curve + (MathF.Max(peak, curve) - curve) * staticGrip;
        if (wanted > limit || wanted < -limit)
        {
            wanted = wanted > 0f ? limit : -limit;
            held = contactMass > 0f
                ? (-wanted / contactMass - SlipDamping * slip / dt) * (dt * dt) / AnchorStiffness
                : 0f;
        }
        if (staticGrip <= 0f) held = 0f;
        return wanted;
    }

    static void FitInEllipse(ref float x, ref float y, float maxX, float maxY)
    {
        if (maxX <= 1e-6f || maxY <= 1e-6f)
        {
            if (maxX <= 1e-6f) x = 0f;
            if (maxY <= 1e-6f) y = 0f;
            return;
        }
        float ex = x / maxX, ey = y / maxY;
        float e = ex * ex + ey * ey;
        if (e > 1f)
        {
            float s = 1f / MathF.Sqrt(e);
            x *= s;
            y *= s;
        }
    }

    void Airborne(float dt, int substeps, float inertia, float damping, float brake, float travel, bool held)
    {
        float h = dt / substeps;
        if (held) substeps = 0; // a held wheel keeps its spin
        float omega = _omega;
        float motor = motorTorque;
        float effective = inertia / h + damping;
        for (int i = 0; i < substeps; i++)
        {
            float next = omega + (motor - damping * omega) / effective;
            float brakeStep = brake / effective;
            if (next > 0f) next = MathF.Max(0f, next - brakeStep);
            else if (next < 0f) next = MathF.Min(0f, next + brakeStep);
            omega = Mathf.Clamp(next, -MaxSpin, MaxSpin);
        }
        _omega = float.IsFinite(omega) ? omega : 0f;
        if (!held) AdvanceSpin(dt);
        _grounded = false;
        _extension = travel;
        _anchored = false;
        _anchorBody = null;
        _hit = default;
    }

    /// <summary>The ground below the wheel: the nearest solid collider, not the car's own, on a layer the
    /// wheel's layer collides with (and not "Ignore Raycast").</summary>
    bool CastGround(Vector3 origin, Vector3 direction, float length, Rigidbody body, out RaycastHit hit)
    {
        int mask = Physics.CastMaskFor(gameObject.layer);
        var world = Runtime.Current.Physics;
        var candidates = _vehicle != null && ReferenceEquals(body._world, world) ? _vehicle.GroundCandidates(world) : null;
        return candidates != null
            ? world.RaycastAmong(candidates, origin, direction, out hit, length, mask, QueryTriggerInteraction.Ignore, body)
            : Physics.Raycast(origin, direction, out hit, length, mask, QueryTriggerInteraction.Ignore, body);
    }

    /// <summary>Where this step's ground ray runs, from its start to its far end; false when it is not finite.</summary>
    internal bool GroundRay(Rigidbody body, int step, out Vector3 from, out Vector3 to)
    {
        float r = MathF.Max(radius, 0.01f);
        float travel = MathF.Max(suspensionDistance, 0f);
        Quaternion rot = body.transform.rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        from = MountWorld() + up * r;
        to = from - up * (travel + 2f * r);
        // Kept for this wheel's own step, which comes later in the same physics step.
        _rayStep = step;
        _rayRot = rot;
        _rayUp = up;
        _rayFrom = from;
        return float.IsFinite(from.X) && float.IsFinite(from.Y) && float.IsFinite(from.Z)
               && float.IsFinite(to.X) && float.IsFinite(to.Y) && float.IsFinite(to.Z);
    }

    void AdvanceSpin(float dt)
    {
        float a = _spinAngle + _omega * dt * Mathf.Rad2Deg;
        a %= 360f;
        if (a < 0f) a += 360f;
        _spinAngle = float.IsFinite(a) ? a : 0f;
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Mathf.Clamp01((x - from) / (to - from));
        return t * t * (3f - 2f * t);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres), spread over the physics step; depends on mass.</summary>
    Force = 0,
    /// <summary>Metres per second squared, over the step; ignores mass.</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds, at once; depends on mass.</summary>
    Impulse = 1,
    /// <summary>Metres per second, at once; ignores mass.</summary>
    VelocityChange = 2,
}

/// <summary>Smoothing of the drawn pose between physics steps. Stored; the drawn pose is the simulated one.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Collision detection for fast bodies; the continuous modes switch on swept contacts.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A simulated body. Its shape is every collider on its object and its children; its inertia comes
/// from those shapes scaled to the mass. Forces added during FixedUpdate (and by the wheels) act in that same
/// physics step. Moving the transform from a script moves the body: a dynamic body jumps there keeping its
/// velocity; a kinematic body sweeps there during the next step, pushing what it meets.</summary>
public sealed class Rigidbody : Behaviour, IEngineComponent
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    float _maxAngularVelocity = 7f, _maxDepenetrationVelocity = 1e10f;
    bool _isKinematic, _useGravity = true, _comExplicit, _detectCollisions = true;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _collisionDetectionMode;
    Vector3 _velocity, _angularVelocity;

    internal PhysicsWorld? _world;
    internal RigidBody? _body;
    internal int _index = -1;
    internal bool _massDirty;
    internal Vector3 _com;              // centre of mass in the body's own unscaled frame
    internal Vector3 _shapeOrigin;      // the point the Jitter2 shapes are placed around (the body's position)
    internal List<Collider> _colliders = new(4);
    internal Vector3 _inertiaDiagonal = Vector3.One;
    // The pose last written to (or read from) the transform, to notice teleports.
    internal Vector3 _lastPos;
    internal Quaternion _lastRot = Quaternion.Identity;
    // Accumulated this step, applied just before the solver runs.
    internal Vector3 _force, _accel, _impulse, _deltaV;
    internal Vector3 _torque, _angAccel, _angImpulse, _deltaW;
    internal bool _hasForces;
    internal bool _movePending, _rotatePending;
    internal Vector3 _moveTarget;
    internal Quaternion _rotateTarget = Quaternion.Identity;
    internal Vector3 _preStepVelocity;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            _mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear damping: each step the velocity is multiplied by 1 / (1 + drag · dt).</summary>
    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    /// <summary>Angular damping, applied like drag.</summary>
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>Largest spin in radians per second (default 7).</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Stored for the game's settings; overlaps are resolved by the solver's own position correction.</summary>
    public float maxDepenetrationVelocity { get => _maxDepenetrationVelocity; set => _maxDepenetrationVelocity = MathF.Max(0f, value); }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by its transform (or MovePosition) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body != null)
            {
                _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { _body.Velocity = JVector.Zero; _body.AngularVelocity = JVector.Zero; }
                _world?.MarkDirty();
            }
        }
    }

    /// <summary>When false the body's colliders touch nothing (casts still see them).</summary>
    public bool detectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    public RigidbodyInterpolation interpolation { get; set; }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (_body != null) _body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = ToMotionAxes(value); }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => _body != null ? _body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (_body == null) return;
            _body.Velocity = value.ToJ();
            if (value != Vector3.Zero) WakeUp();
        }
    }

    public Vector3 linearVelocity { get => velocity; set => velocity = value; }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    /// <summary>Spin in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? _body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body == null) return;
            _body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Centre of mass in the body's own frame (rotated with it, not scaled). Computed from the colliders
    /// until set; setting it moves the body's shapes so the body turns about the new point.</summary>
    public Vector3 centerOfMass
    {
        get { _world?.EnsureSynced(); return _com; }
        set
        {
            _comExplicit = true;
            if (_world != null) _world.SetCenterOfMass(this, value);
            else _com = value;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _comExplicit = false;
        MarkMassDirty();
    }

    internal bool ComExplicit => _comExplicit;

    /// <summary>The centre of mass in the world (from the transform, so a teleport shows at once).</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            _world?.EnsureSynced();
            var t = transform;
            return t.position + Vector3.Transform(_com, t.rotation);
        }
    }

    /// <summary>Principal moments of inertia (kg·m²) in the body's own frame.</summary>
    public Vector3 inertiaTensor { get { _world?.EnsureSynced(); return _inertiaDiagonal; } }

    public Quaternion inertiaTensorRotation => Quaternion.Identity;

    /// <summary>The body's position: its transform's, which the physics step keeps up to date.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            _world?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            _world?.Teleport(this);
        }
    }

    public bool IsSleeping() => _body != null && !_body.IsActive;

    public void Sleep()
    {
        if (_body == null || _isKinematic) return;
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _body.SetActivationState(false);
    }

    public void WakeUp()
    {
        _body?.SetActivationState(true);
    }

    // Forces ---------------------------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _deltaV += force; break;
        }
        _hasForces = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>Torque in world axes: N·m (Force), rad/s² (Acceleration), N·m·s (Impulse) or rad/s (VelocityChange).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            case ForceMode.VelocityChange: _deltaW += torque; break;
        }
        _hasForces = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, rotation), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>A force acting at a world point: it pushes the body and turns it about its centre of mass.
    /// For the mass-independent modes the turn is that of the equivalent impulse on this body's mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        Vector3 r = position - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: _force += force; _torque += Vector3.Cross(r, force); break;
            case ForceMode.Acceleration: _accel += force; _torque += Vector3.Cross(r, force * _mass); break;
            case ForceMode.Impulse: _impulse += force; _angImpulse += Vector3.Cross(r, force); break;
            case ForceMode.VelocityChange: _deltaV += force; _angImpulse += Vector3.Cross(r, force * _mass); break;
        }
        _hasForces = true;
    }

    /// <summary>A force at a world point, as <see cref="AddForceAtPosition(Vector3, Vector3, ForceMode)"/>, for a
    /// caller that already holds the world centre of mass.</summary>
    internal void AddForceAtPosition(Vector3 force, Vector3 position, Vector3 worldCom)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        Vector3 r = position - worldCom;
        _force += force;
        _torque += Vector3.Cross(r, force);
        _hasForces = true;
    }

    /// <summary>Velocity of a world point fixed to the body: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 v = velocity, w = angularVelocity;
        return v + Vector3.Cross(w, worldPoint - worldCenterOfMass);
    }

    /// <summary>Velocity of a point given in the body's own (transform) frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    /// <summary>Moves the body to a position during the next step (a kinematic body sweeps there, pushing others).</summary>
    public void MovePosition(Vector3 position)
    {
        _moveTarget = position;
        _movePending = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _rotateTarget = Quaternion.Normalize(rotation);
        _rotatePending = true;
    }

    internal void ClearForces()
    {
        _force = _accel = _impulse = _deltaV = Vector3.Zero;
        _torque = _angAccel = _angImpulse = _deltaW = Vector3.Zero;
        _hasForces = false;
    }

    internal void MarkMassDirty()
    {
        _massDirty = true;
        _world?.MarkDirty();
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        Runtime.Current.Physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (_body != null)
        {
            _velocity = _body.Velocity.ToV();
            _angularVelocity = _body.AngularVelocity.ToV();
        }
        _world?.Unregister(this);
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (Rigidbody)base.CloneFor(target);
        c._world = null;
        c._body = null;
        c._index = -1;
        c._colliders = new List<Collider>(4);
        c._shapeOrigin = Vector3.Zero;
        c._velocity = velocity;
        c._angularVelocity = angularVelocity;
        c.ClearForces();
        c._movePending = c._rotatePending = false;
        return c;
    }
}

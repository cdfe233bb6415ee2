using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

/// <summary>The physics world of a runtime, on Jitter2. Each fixed step (after every FixedUpdate): the bodies
/// and static colliders catch up with their transforms, the wheels step, the forces gathered this step become
/// velocity, Jitter2 steps, and the new poses go back to the transforms. Then the trigger and collision
/// callbacks are delivered.
///
/// Jitter2 settings: 4 sub-steps with 8 solver and 4 relaxation iterations, single-threaded. At the 0.02 s
/// step this holds a 2000 kg slab resting on a 20 kg box (with one or two sub-steps it sinks through) and keeps
/// the taxi steady on the ground; worker threads cost more than they save for a few dozen bodies. Forces are applied by this layer, not by Jitter2's accumulator (which
/// would act a step late), and damping is ours too (v · 1 / (1 + drag · dt)).</summary>
public sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    internal const int SubSteps = 4;
    internal const int SolverIterations = 8;
    internal const int RelaxationIterations = 4;

    readonly World _world;
    readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    readonly List<Rigidbody> _bodies = new(64);
    readonly List<Collider> _colliders = new(256);
    List<Collider> _pending = new(64), _pendingSwap = new(64);
    readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    readonly uint[] _ignoreLayers = new uint[32];
    int _nextId;
    bool _dirty, _syncing, _disposed;
    int _step;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Wheels register here (OnEnable) and leave (OnDisable); each steps before the bodies do.</summary>
    internal readonly List<WheelCollider> Wheels = new(8);

    public bool queriesHitTriggers = true;

    internal PhysicsWorld(Runtime runtime)
    {
        WarmQueries();
        _world = new World
        {
            SubstepCount = SubSteps,
            SolverIterations = (SolverIterations, RelaxationIterations),
            Gravity = _gravity.ToJ(),
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _beginCollide = OnBeginCollide;
        _allPost = AllPost;
    }

    internal World JitterWorld => _world;
    internal int StepCount => _step;
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public Vector3 gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value.ToJ(); }
    }

    // Layers ---------------------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>The default cast layers less those the layer is set to ignore: one row of the layer matrix.</summary>
    internal int CastMaskFor(int layer)
        => layer is >= 0 and < 32 ? Physics.DefaultRaycastLayers & ~(int)_ignoreLayers[layer] : Physics.DefaultRaycastLayers;

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            a._ignored ??= new List<Collider>(1);
            b._ignored ??= new List<Collider>(1);
            if (!a._ignored.Contains(b)) a._ignored.Add(b);
            if (!b._ignored.Contains(a)) b._ignored.Add(a);
        }
        else
        {
            a._ignored?.Remove(b);
            b._ignored?.Remove(a);
        }
    }

    // Registration, sync, the step, contacts and queries are in PhysicsWorld.Sync.cs, PhysicsWorld.Step.cs,
    // PhysicsWorld.Contacts.cs and PhysicsWorld.Queries.cs.

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}

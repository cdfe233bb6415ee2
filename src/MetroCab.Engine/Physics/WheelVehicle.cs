using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MetroCab.Engine;

/// <summary>The wheels that share one rigid body: their sub-step settings and how the body's weight is shared
/// between them.</summary>
internal sealed class WheelVehicle
{
    static readonly ConditionalWeakTable<Rigidbody, WheelVehicle> _byBody = new();

    internal static WheelVehicle For(Rigidbody body) => _byBody.GetValue(body, static b => new WheelVehicle(b));

    internal readonly Rigidbody Body;
    internal readonly List<WheelCollider> Wheels = new(4);

    // Sub-steps of the wheels' spin integration: more below the speed threshold, where the tyres are stiff.
    internal float SpeedThreshold = WheelCollider.DefaultSubstepThreshold;
    internal int StepsBelow = WheelCollider.DefaultStepsBelow;
    internal int StepsAbove = WheelCollider.DefaultStepsAbove;

    WheelVehicle(Rigidbody body) { Body = body; }

    internal void Join(WheelCollider w) { if (!Wheels.Contains(w)) Wheels.Add(w); _sharesStep = -1; }
    internal void Leave(WheelCollider w) { Wheels.Remove(w); _sharesStep = -1; }

    internal void Configure(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        SpeedThreshold = speedThreshold < 0f ? 0f : speedThreshold;
        StepsBelow = Mathf.Clamp(stepsBelow, 1, WheelCollider.MaxSubsteps);
        StepsAbove = Mathf.Clamp(stepsAbove, 1, WheelCollider.MaxSubsteps);
    }

    internal int SubstepsFor(float speed) => speed < SpeedThreshold ? StepsBelow : StepsAbove;

    /// <summary>The share of the body's mass that rests on the given wheel.
    ///
    /// The shares add up to the mass and balance about the centre of mass in the body's ground plane (so a car
    /// with its weight forward puts more on the front wheels); among the distributions that do, it is the one
    /// closest to an even split. Shares that would come out negative (centre of mass outside the wheels) are
    /// dropped and the rest scaled back to the mass.</summary>
    internal float SprungMassOf(WheelCollider wheel)
    {
        // Worked out for all the wheels at once, once per physics step.
        int step = Body._world?.StepCount ?? -1;
        if (step < 0 || step != _sharesStep || _shares.Length < Wheels.Count) ComputeShares();
        _sharesStep = step;
        for (int i = 0; i < Wheels.Count; i++)
            if (ReferenceEquals(Wheels[i], wheel)) return _shares[i];
        return _sharesOther;
    }

    // The shapes near all the wheels' ground rays, gathered once per step for all of them.
    readonly List<Jitter2.Collision.IDynamicTreeProxy> _ground = new(16);
    int _groundStep = -1;
    PhysicsWorld? _groundWorld;

    /// <summary>Candidates for the ground rays of this step's wheels: the index is asked once, for the box round
    /// every wheel's ray (a little wider, so each wheel's own ray box lies inside it).</summary>
    internal List<Jitter2.Collision.IDynamicTreeProxy> GroundCandidates(PhysicsWorld world)
    {
        int step = world.StepCount;
        if (step == _groundStep && ReferenceEquals(world, _groundWorld)) return _ground;
        _groundStep = step;
        _groundWorld = world;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < Wheels.Count; i++)
        {
            if (!Wheels[i].GroundRay(Body, step, out Vector3 from, out Vector3 to)) continue;
            min = Vector3.Min(min, Vector3.Min(from, to));
            max = Vector3.Max(max, Vector3.Max(from, to));
        }
        if (min.X <= max.X) world.ShortCastCandidates(min - new Vector3(GroundMargin), max + new Vector3(GroundMargin), Body, _ground);
        else _ground.Clear();
        return _ground;
    }

    const float GroundMargin = 0.05f;

    Vector3 _com;
    int _comStep = -1;

    /// <summary>The body's centre of mass, world space, once per physics step: the wheels only add forces, so it
    /// is the same for all of them.</summary>
    internal Vector3 CenterOfMass(int step)
    {
        if (step < 0) return Body.worldCenterOfMass;
        if (step != _comStep)
        {
            _com = Body.worldCenterOfMass;
            _comStep = step;
        }
        return _com;
    }

    float[] _shares = new float[4];
    Vector3[] _mounts = new Vector3[4];
    float _sharesOther;
    int _sharesStep = -1;

    void ComputeShares()
    {
        float mass = Body.mass;
        int n = Wheels.Count;
        if (_shares.Length < n) { _shares = new float[n]; _mounts = new Vector3[n]; }
        if (n <= 1 || mass <= 0f)
        {
            _sharesOther = mass > 0f ? mass : 0f;
            for (int i = 0; i < n; i++) _shares[i] = _sharesOther;
            return;
        }

        var bt = Body.transform;
        Vector3 com = bt.InverseTransformPoint(Body.worldCenterOfMass);

        // Mount positions relative to the centre of mass, in the body's ground plane (x, z).
        float sx = 0f, sz = 0f, sxx = 0f, szz = 0f, sxz = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = bt.InverseTransformPoint(Wheels[i].MountWorld()) - com;
            _mounts[i] = p;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }

        // Minimum-norm correction to the even split m/n: m_i = m/n + l0 + l1 x_i + l2 z_i with
        // [n sx sz; sx sxx sxz; sz sxz szz] l = (0, -m mean x, -m mean z). A small ridge keeps wheels in a
        // line (or all at one point) solvable.
        const float ridge = 1e-4f;
        float a00 = n, a01 = sx, a02 = sz, a11 = sxx + ridge, a12 = sxz, a22 = szz + ridge;
        float b0 = 0f, b1 = -mass * sx / n, b2 = -mass * sz / n;
        float c00 = a11 * a22 - a12 * a12, c01 = a02 * a12 - a01 * a22, c02 = a01 * a12 - a02 * a11;
        float det = a00 * c00 + a01 * c01 + a02 * c02;
        float l0 = 0f, l1 = 0f, l2 = 0f;
        if (System.MathF.Abs(det) > 1e-12f)
        {
            float c11 = a00 * a22 - a02 * a02, c12 = a01 * a02 - a00 * a12, c22 = a00 * a11 - a01 * a01;
            l0 = (c00 * b0 + c01 * b1 + c02 * b2) / det;
            l1 = (c01 * b0 + c11 * b1 + c12 * b2) / det;
            l2 = (c02 * b0 + c12 * b1 + c22 * b2) / det;
        }

        float even = mass / n, total = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _mounts[i];
            float m = even + l0 + l1 * p.X + l2 * p.Z;
            if (m < 0f) m = 0f;
            total += m;
            _shares[i] = m;
        }
        if (total > 1e-6f)
        {
            for (int i = 0; i < n; i++) _shares[i] = _shares[i] * mass / total;
            _sharesOther = 0f;
        }
        else
        {
            for (int i = 0; i < n; i++) _shares[i] = even;
            _sharesOther = even;
        }
    }
}

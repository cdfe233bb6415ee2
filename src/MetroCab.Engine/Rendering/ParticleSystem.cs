using System;
using System.Numerics;

namespace MetroCab.Engine;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }
public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4, Box = 5 }

/// <summary>Camera-facing particles simulated on the CPU: sparks, smoke, bonus bursts. Particles start at the
/// emitter (spread over its shape), fly at their start speed along the shape's directions, fall with gravity ×
/// <see cref="gravityModifier"/>, slow with <see cref="drag"/>, and fade from <see cref="startColor"/> to
/// <see cref="endColor"/> while their size goes from 1 to <see cref="endSizeMultiplier"/> times the start
/// size. Randomness here is its own, so effects never shift the game's random numbers.</summary>
public sealed class ParticleSystem : Behaviour, IEngineComponent, IRegistered
{
    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
        public Color color;
    }

    static readonly System.Random _random = new(12345);

    RenderWorld? _world;
    int _registryIndex = -1;
    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    Particle[] _particles = new Particle[64];
    int _count;
    float _time, _emitAccumulator;
    bool _playing, _paused, _burstDone;
    Vector3 _lastPosition;

    // Main settings
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    /// <summary>Start rotation of each particle in degrees, and a random spread around it.</summary>
    public float startRotation, startRotationSpread;
    /// <summary>Degrees per second of spin, either way.</summary>
    public float angularVelocity;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of life; by default the start colour fading to nothing.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    public bool colorOverLifetime = true;
    public float endSizeMultiplier = 1f;
    public float gravityModifier;
    /// <summary>Speed lost per second as a share of speed (air resistance), 0 for none.</summary>
    public float drag;
    /// <summary>0..1: how much lifetime, speed and size vary between particles (0.3 = ±30 %).</summary>
    public float randomness = 0.25f;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Share of the emitter's own velocity given to new particles (world space only).</summary>
    public float inheritVelocity;

    // Emission
    public float emissionRate = 10f;
    /// <summary>Particles emitted per metre the emitter moves (trails of smoke).</summary>
    public float emissionRateOverDistance;
    /// <summary>Particles emitted at once when playing starts (a burst of sparks).</summary>
    public int burstCount;
    public bool emissionEnabled = true;

    // Shape
    public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees; particles leave along the object's forward.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;

    // Drawing
    /// <summary>Material of the particles; null draws soft additive dots.</summary>
    public Material? material;
    /// <summary>Stretches particles along their motion (sparks), 0 for round billboards.</summary>
    public float velocityStretch;
    /// <summary>Destroys the object once it has stopped and its last particle is gone.</summary>
    public bool destroyOnFinish;

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    public bool isEmitting => _playing && !_paused && emissionEnabled;
    public int particleCount => _count;
    /// <summary>Seconds since playing started, within the current cycle.</summary>
    public float time => _time;

    /// <summary>Particle rate per second (the familiar name).</summary>
    public float emissionRateOverTime { get => emissionRate; set => emissionRate = value; }

    internal ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>True while playing or while particles are still out.</summary>
    public bool IsEmittingOrAlive() => _playing || _count > 0;

    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _time = -startDelay;
        _emitAccumulator = 0f;
        _burstDone = false;
        _lastPosition = transform.position;
    }

    /// <summary>Stops emitting; particles already out live on unless told to clear.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        if (clear) _count = 0;
    }

    public void Pause() { if (_playing) _paused = true; }

    public void Clear() => _count = 0;

    /// <summary>Emits count particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Runs the simulation forward by t seconds at once.</summary>
    public void Simulate(float t)
    {
        const float step = 1f / 30f;
        while (t > 0f)
        {
            float dt = MathF.Min(step, t);
            Step(dt);
            t -= dt;
        }
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Current;
        _world.Particles.Add(this);
        if (playOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        _world?.Particles.Remove(this);
        _world = null;
    }

    protected internal override void LateUpdate()
    {
        Step(Time.deltaTime);
        if (destroyOnFinish && !_playing && _count == 0) Destroy(gameObject);
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (ParticleSystem)base.CloneFor(target);
        c._world = null;
        c._registryIndex = -1;
        c._particles = new Particle[Math.Max(16, _particles.Length)];
        c._count = 0;
        c._playing = c._paused = c._burstDone = false;
        return c;
    }

    void Step(float dt)
    {
        if (_paused || dt <= 0f) return;
        Vector3 pos = transform.position;
        Vector3 moved = pos - _lastPosition;
        Vector3 emitterVelocity = moved / dt;

        if (_playing)
        {
            FitPool();
            _time += dt;
            if (_time >= 0f)
            {
                if (!_burstDone)
                {
                    _burstDone = true;
                    if (burstCount > 0) Emit(burstCount);
                }
                if (emissionEnabled)
                {
                    _emitAccumulator += emissionRate * dt + emissionRateOverDistance * moved.Length();
                    int n = (int)_emitAccumulator;
                    _emitAccumulator -= n;
                    for (int i = 0; i < n; i++) Spawn(emitterVelocity * inheritVelocity);
                }
                if (_time >= duration)
                {
                    if (loop) { _time -= duration; if (burstCount > 0) Emit(burstCount); }
                    else _playing = false;
                }
            }
        }
        _lastPosition = pos;

        Vector3 gravity = new Vector3(0f, -9.81f, 0f) * gravityModifier;
        float slow = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        // In local space, particles ride along with the emitter.
        Vector3 carry = simulationSpace == ParticleSystemSimulationSpace.Local ? moved : Vector3.Zero;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * slow;
            p.position += p.velocity * dt + carry;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    /// <summary>Grows the pool at once to what the emitter's settings can keep alive at a time (the longest
    /// lifetime's worth of emission, a few frames more, and the bursts), so a playing effect does not grow it
    /// later, when an unlucky run of long lifetimes first reaches a new peak. Emission by distance depends on the
    /// motion and still grows the pool as it goes.</summary>
    void FitPool()
    {
        float life = MathF.Max(0.01f, startLifetime * (1f + Mathf.Clamp01(randomness)));
        float bursts = burstCount <= 0 ? 0f : burstCount * (loop && duration > 0f ? 1f + life / duration : 1f);
        float need = MathF.Max(0f, emissionRate) * (life + PoolSlackSeconds) + bursts + 1f;
        int cap = Math.Min(maxParticles, MaxFittedPool);
        if (!(need > _particles.Length) || _particles.Length >= cap) return;
        Array.Resize(ref _particles, need >= cap ? cap : (int)MathF.Ceiling(need));
    }

    /// <summary>The pool is fitted ahead up to this size; an effect that needs more grows it as it goes.</summary>
    const int MaxFittedPool = 4096;

    /// <summary>Emission beyond the longest lifetime that the pool makes room for: a long frame emits several
    /// particles before the step lets the old ones go.</summary>
    const float PoolSlackSeconds = 0.1f;

    internal int PoolCapacity => _particles.Length;

    void Spawn(Vector3 extraVelocity = default)
    {
        if (_count >= maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        Vector3 localPos, localDir;
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                localDir = RandomUnit();
                if (shape == ParticleSystemShapeType.Hemisphere && localDir.Z < 0f) localDir.Z = -localDir.Z;
                localPos = localDir * shapeRadius * MathF.Cbrt(Rand());
                break;
            case ParticleSystemShapeType.Box:
                localPos = new Vector3((Rand() - 0.5f) * shapeBoxSize.X, (Rand() - 0.5f) * shapeBoxSize.Y, (Rand() - 0.5f) * shapeBoxSize.Z);
                localDir = Vector3.UnitZ;
                break;
            default:
            {
                float a = Rand() * MathF.Tau;
                float r = MathF.Sqrt(Rand());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                localPos = disc * shapeRadius;
                float spread = MathF.Tan(Mathf.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                localDir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
        }
        Quaternion rot = transform.rotation;
        Vector3 scale = transform.lossyScale;
        Vector3 worldPos = transform.position + Vector3.Transform(localPos * scale, rot);
        Vector3 worldDir = Vector3.Transform(localDir, rot);
        float vary(float v) => v * (1f + (Rand() * 2f - 1f) * Mathf.Clamp01(randomness));
        ref var p = ref _particles[_count++];
        p.position = worldPos;
        p.velocity = worldDir * vary(startSpeed) + extraVelocity;
        p.age = 0f;
        p.lifetime = MathF.Max(0.01f, vary(startLifetime));
        p.size = MathF.Max(0f, vary(startSize));
        p.rotation = startRotation + (Rand() * 2f - 1f) * startRotationSpread;
        p.spin = angularVelocity * (Rand() < 0.5f ? -1f : 1f);
        p.color = startColor;
    }

    /// <summary>Colour and size of a particle now.</summary>
    internal void Look(in Particle p, out Color color, out float size)
    {
        float t = p.age / p.lifetime;
        color = colorOverLifetime ? Color.LerpUnclamped(p.color, p.color * endColor, t) : p.color;
        size = p.size * (1f + (endSizeMultiplier - 1f) * t);
    }

    static float Rand() => (float)_random.NextDouble();

    static Vector3 RandomUnit()
    {
        float z = Rand() * 2f - 1f, a = Rand() * MathF.Tau, r = MathF.Sqrt(1f - z * z);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }
}

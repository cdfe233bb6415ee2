using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One-shot bursts of particles (sparks, hit flashes): all emitted at once, thrown every way from a
/// small sphere and left in the world as the emitter moves, each fading from one colour to another.</summary>
internal static class ParticleBursts
{
    /// <summary>Adds a burst of count particles to go, emitted over duration seconds, that live lifetime seconds,
    /// leave at speed from a sphere of radius and shrink from size to size × endSize. stretch draws them longer
    /// the faster they move.</summary>
    public static ParticleSystem Add(GameObject go, int count, float duration, float lifetime, float speed, float size, float endSize,
        Color from, Color to, float gravity, float drag, float randomness, float radius, float stretch)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = duration;
        ps.emissionRate = 0f;
        ps.burstCount = count;
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeMultiplier = endSize;
        ps.startColor = from;
        ps.endColor = to;
        ps.gravityModifier = gravity;
        ps.drag = drag;
        ps.randomness = randomness;
        ps.shape = ParticleSystemShapeType.Sphere;
        ps.shapeRadius = radius;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.velocityStretch = stretch;
        return ps;
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : RenderFixture
{
    const float Frame = 1f / 60f;

    static ParticleSystem Emitter(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    static void Run(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += Frame) Runtime.Current.Tick(Frame);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_a_finished_effect_removes_itself()
    {
        var ps = Emitter(p =>
        {
            p.loop = false; p.duration = 0.1f; p.emissionRate = 0f; p.burstCount = 12;
            p.startLifetime = 0.5f; p.randomness = 0f; p.destroyOnFinish = true;
        });
        Runtime.Current.Tick(Frame);
        Assert.Equal(12, ps.particleCount);
        Run(0.3f);
        Assert.Equal(12, ps.particleCount);
        Assert.False(ps.isPlaying);              // the emitter stopped after its duration
        Run(0.3f);
        Assert.Equal(0, ps.particleCount);
        Runtime.Current.Tick(Frame);
        Assert.False(ps.gameObject.IsAlive);
    }

    [Fact]
    public void Emission_keeps_its_rate_is_capped_and_stops_on_request()
    {
        var ps = Emitter(p => { p.emissionRate = 30f; p.startLifetime = 10f; p.maxParticles = 40; });
        Run(1f);
        Assert.InRange(ps.particleCount, 29, 31);
        Run(1f);
        Assert.Equal(40, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isEmitting);
        ps.Emit(5);                               // still at the cap
        Assert.Equal(40, ps.particleCount);
        ps.Stop(clear: true);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Particles_fly_along_the_cone_and_fall_with_gravity()
    {
        var ps = Emitter(p =>
        {
            p.playOnAwake = false; p.startSpeed = 10f; p.startLifetime = 5f; p.randomness = 0f;
            p.shapeAngle = 0f; p.shapeRadius = 0f; p.gravityModifier = 1f;
            p.simulationSpace = ParticleSystemSimulationSpace.World;
        });
        ps.transform.rotation = Quat.Euler(0f, 90f, 0f);   // emits along +x
        ps.Emit(1);
        ps.Simulate(1f);
        var p0 = ps.Particles[0];
        Assert.Equal(10f, p0.position.X, 2);
        Assert.InRange(p0.position.Y, -5.2f, -4.6f);        // about g/2 t^2 down
        Assert.Equal(0f, p0.position.Z, 2);
    }

    [Fact]
    public void A_playing_effect_steps_without_allocating()
    {
        var ps = Emitter(p => { p.emissionRate = 200f; p.startLifetime = 0.5f; });
        Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ps.particleCount > 50);
    }
}

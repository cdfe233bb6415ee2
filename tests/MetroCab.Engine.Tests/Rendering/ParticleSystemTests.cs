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
        // Steady means a whole window of frames with nothing allocated; a one-off cost of the runtime's own (a
        // busy machine can land one in the first window) gets a second and third window.
        long allocated = -1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(1f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.True(ps.particleCount > 50);
    }

    // The particles' random numbers are shared by every effect, so how many are alive at the peak depends on
    // what drew numbers before: the pool must hold the most the settings can keep alive from the first frame,
    // not grow when a run of long lifetimes first reaches a new peak a while into play.
    public static TheoryData<float, float, float, int> PoolCases => new()
    {
        // rate, lifetime, randomness, burst
        { 200f, 0.5f, 0.25f, 0 },    // about 100 alive, up to 125 with the longest lifetimes
        { 60f, 2f, 1f, 0 },          // lifetimes up to twice the setting
        { 0f, 1f, 0.25f, 40 },       // a burst every cycle, the last ones still out
        { 500f, 5f, 0.25f, 0 },      // more than the cap: the pool stops at maxParticles
    };

    [Theory]
    [MemberData(nameof(PoolCases))]
    public void A_playing_effects_pool_holds_its_peak_from_the_first_frame(float rate, float life, float randomness, int burst)
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = rate; p.startLifetime = life; p.randomness = randomness; p.burstCount = burst;
            p.loop = true; p.duration = 1f; p.maxParticles = 1000;
        });
        Runtime.Current.Tick(Frame);
        int capacity = ps.PoolCapacity, peak = 0;
        for (int i = 0; i < 600; i++)
        {
            Runtime.Current.Tick(Frame);
            peak = Math.Max(peak, ps.particleCount);
            Assert.Equal(capacity, ps.PoolCapacity);
        }
        Assert.True(peak > 0);
        Assert.InRange(capacity, peak, 1000);
    }
}

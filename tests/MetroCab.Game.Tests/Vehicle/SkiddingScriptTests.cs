using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The per-wheel skid script: its "Mark" quads, skid-sound objects and smoke, fed with contacts
/// directly, and on the taxi.</summary>
public sealed class SkiddingScriptTests
{
    readonly ITestOutputHelper _out;
    public SkiddingScriptTests(ITestOutputHelper output) { _out = output; }

    const float Dt = 1f / 60f;

    /// <summary>A woken skid script on a bare wheel object, its own frame callback off so each test step is a
    /// direct call.</summary>
    static SkiddingScript Wheel(Action<SkiddingScript>? configure = null, float yaw = 0f)
    {
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        var go = new GameObject("WheelRL");
        go.SetActive(false);
        go.transform.SetPositionAndRotation(new Vector3(0f, 0.5f, 0f), Quat.Euler(0f, yaw, 0f));
        var s = go.AddComponent<SkiddingScript>();
        s.skidMaterial = new Material(Shader.Find("Custom/SkidMarks")!);
        configure?.Invoke(s);
        go.SetActive(true);
        GameFixture.Frames(1, Dt);
        s.enabled = false;
        return s;
    }

    static WheelHit Contact(Vector3 point, float sideways, Collider? ground = null) => new()
    {
        point = point, normal = Vec.up, forwardDir = Vec.forward, sidewaysDir = Vec.right, sidewaysSlip = sideways, collider = ground,
    };

    static List<GameObject> Named(string name)
    {
        var found = new List<GameObject>();
        foreach (var go in Runtime.Current.AllObjects) if (go.name == name) found.Add(go);
        return found;
    }

    /// <summary>The objects of that name on show (a wheel keeps switched-off quads and sounds for reuse).</summary>
    static List<GameObject> Live(string name)
    {
        var found = new List<GameObject>();
        foreach (var go in Named(name)) if (go.activeInHierarchy) found.Add(go);
        return found;
    }

    static Collider Ground()
    {
        var floor = new GameObject("Ground");
        return floor.AddComponent<BoxCollider>();
    }

    [Theory]
    [InlineData(7.5f, 0f, false, false, true, true)]      // hard sideways slip
    [InlineData(-8f, 0f, false, false, true, true)]       // either way
    [InlineData(7.4f, 0f, false, false, true, false)]
    [InlineData(0f, 150f, true, true, true, true)]         // start-off spin, allowed
    [InlineData(0f, 150f, false, true, true, false)]       // not allowed: nothing
    [InlineData(0f, 150f, true, false, true, false)]       // no throttle
    [InlineData(0f, 10f, true, true, true, false)]         // spin must be above 10 rpm ...
    [InlineData(0f, 300f, true, true, true, false)]        // ... and below 300
    [InlineData(0f, 150f, true, true, false, false)]       // nothing under the wheel
    public void Quads_are_laid_for_hard_sideways_slip_or_allowed_start_off_spin(float sideways, float rpm, bool startSkid,
        bool throttle, bool onGround, bool laysQuad)
    {
        using var fixture = new GameFixture();
        var s = Wheel(w => w.startSkid = startSkid);
        var ground = onGround ? Ground() : null;
        Controller_StaticValues.isAccPressed = throttle;
        s.Step(Contact(Vector3.Zero, sideways, ground), rpm, Dt);
        Assert.Equal(laysQuad ? 1 : 0, Live(SkiddingScript.MarkName).Count);
        Assert.Equal(laysQuad ? 1 : 0, s.Skidding);
        Assert.Equal(MathF.Abs(sideways), s.CurrentFrictionValue);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Quads_join_into_a_strip_that_a_grip_ends(float yaw)
    {
        using var fixture = new GameFixture();
        var s = Wheel(yaw: yaw);
        // Half width 0.2 across the wheel: along x when it faces +z, along z when it is turned a quarter right.
        Vector3 across = yaw == 0f ? new Vector3(0.2f, 0f, 0f) : new Vector3(0f, 0f, -0.2f);
        Vector3 up = new(0f, 0.01f, 0f);
        var points = new[] { new Vector3(1f, 0f, 2f), new Vector3(1.5f, 0f, 2.5f), new Vector3(2f, 0f, 3f) };
        foreach (var p in points) s.Step(Contact(p, 9f), 0f, Dt);

        var marks = Live(SkiddingScript.MarkName);
        Assert.Equal(3, marks.Count);
        Mesh Quad(int k) => marks[k].GetComponent<MeshFilter>()!.sharedMesh!;
        Vector3 L(int k) => points[k] - across + up;
        Vector3 R(int k) => points[k] + across + up;
        AssertVertices(new[] { R(0), L(0), L(0), R(0) }, Quad(0).vertices);    // a zero-length start
        AssertVertices(new[] { R(0), L(0), L(1), R(1) }, Quad(1).vertices);
        AssertVertices(new[] { R(1), L(1), L(2), R(2) }, Quad(2).vertices);
        var quad = Quad(1);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, quad.triangles);
        Assert.Equal(new[] { new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) }, quad.uv);
        foreach (var n in quad.normals) Assert.Equal(1f, MathF.Abs(n.Y), 3);
        var renderer = marks[1].GetComponent<MeshRenderer>()!;
        Assert.Same(s.skidMaterial, renderer.sharedMaterial);
        Assert.Equal(7f, s.MarkLifeLeft(marks[1]));
        int warnings = 0;
        foreach (var e in Debug.Recent) if (e.Level == LogLevel.Warning && e.Text == "SkidMesh") warnings++;
        Assert.Equal(1, warnings); // said once per wheel, not once per quad

        // Grip ends the strip; the next slide starts with a zero-length quad again.
        s.Step(Contact(new Vector3(3f, 0f, 4f), 1f), 0f, Dt);
        Assert.Equal(0, s.Skidding);
        var p4 = new Vector3(4f, 0f, 5f);
        s.Step(Contact(p4, 9f), 0f, Dt);
        var last = Live(SkiddingScript.MarkName)[^1].GetComponent<MeshFilter>()!.sharedMesh!;
        AssertVertices(new[] { p4 + across + up, p4 - across + up, p4 - across + up, p4 + across + up }, last.vertices);
    }

    static void AssertVertices(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void A_quad_lasts_seven_seconds()
    {
        using var fixture = new GameFixture();
        var s = Wheel();
        s.Step(Contact(Vector3.Zero, 9f), 0f, Dt);
        s.enabled = true;              // its own frames now run the quad's time (the wheel itself grips)
        GameFixture.Frames(414, Dt);   // 6.9 s
        Assert.Single(Live(SkiddingScript.MarkName));
        GameFixture.Frames(12, Dt);    // past 7.1 s
        Assert.Empty(Live(SkiddingScript.MarkName));
    }

    /// <summary>A wheel sliding at one quad a frame for <paramref name="seconds"/>, the contact running along x
    /// 0.1 m a frame from <paramref name="fromX"/>; a grip every <paramref name="gripEvery"/> frames ends the strip.</summary>
    static void Slide(SkiddingScript s, float seconds, float fromX = 0f, int gripEvery = 0)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            bool grip = gripEvery > 0 && i % gripEvery == gripEvery - 1;
            s.Step(Contact(new Vector3(fromX + 0.1f * i, 0f, 0f), grip ? 1f : 9f), 0f, Dt);
            GameFixture.Frames(1, Dt);
        }
    }

    [Fact]
    public void A_long_slide_keeps_the_last_seven_seconds_of_quads_and_reuses_the_ones_that_ran_out()
    {
        using var fixture = new GameFixture();
        var s = Wheel();
        Slide(s, 10f);   // 600 quads, 0.1 m apart; those of the last seven seconds are on the road
        var live = Live(SkiddingScript.MarkName);
        Assert.InRange(live.Count, 419, 421);
        Assert.Equal(live.Count, s.LiveMarks);
        int made = s.MarkObjects;
        Assert.InRange(made, live.Count, live.Count + 1);   // one object for each quad alive at once, no more
        Assert.Equal(made, Named(SkiddingScript.MarkName).Count);
        // The quads on the road are the newest ones, their meshes rewritten for the points they now mark.
        var leading = new HashSet<float>();
        foreach (var go in live)
        {
            var v = go.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
            float at = v[2].X + 0.2f;   // the contact point of the frame that laid it
            Assert.True(at > 0.1f * (600 - 422), $"the quad laid at x {at} outlived its seven seconds");
            Assert.True(Vector3.Distance(new Vector3(0.4f, 0f, 0f), v[3] - v[2]) < 1e-4f, $"quad {v[2]} .. {v[3]}");
            leading.Add(MathF.Round(at * 10f));
        }
        Assert.Equal(live.Count, leading.Count);   // no two share a place: each is a different frame's quad

        // A rest longer than a quad's life clears the road but keeps the objects; a new slide reuses them.
        s.enabled = true;
        GameFixture.Frames(7 * 60 + 6, Dt);
        s.enabled = false;
        Assert.Empty(Live(SkiddingScript.MarkName));
        Assert.Equal(made, Named(SkiddingScript.MarkName).Count);
        Slide(s, 2f, fromX: 500f, gripEvery: 30);
        Assert.Equal(made, Named(SkiddingScript.MarkName).Count);
        Assert.Equal(120 - 4, Live(SkiddingScript.MarkName).Count);   // a quad a frame but for the four grips
    }

    [Fact]
    public void The_wheel_s_quads_and_sounds_go_with_it_and_a_switched_off_wheel_leaves_none_on_the_road()
    {
        using var fixture = new GameFixture();
        PlayerPrefs.SetInt("isSound", 1);
        var s = Wheel(w => w.skidSound = VehicleSounds.SkidSoundPrefab);
        Slide(s, 0.5f);
        s.enabled = true;
        Assert.NotEmpty(Live(SkiddingScript.MarkName));
        s.enabled = false;
        Assert.Empty(Live(SkiddingScript.MarkName));
        Assert.NotEmpty(Named("SkidSound"));

        EngineObject.Destroy(s.gameObject);
        GameFixture.Frames(1, Dt);
        Assert.Empty(Named(SkiddingScript.MarkName));
        Assert.Empty(Named("SkidSound"));
    }

    [Theory]
    [InlineData(1, 15f, 15)]     // the pause of 1 runs down at 15 per second: one sound every 4 frames
    [InlineData(1, 30f, 30)]
    [InlineData(0, 15f, 0)]      // sound off: the pause still runs, nothing is made
    public void Skid_sounds_are_played_at_the_contact_point_at_a_steady_pace(int isSound, float emission, int sounds)
    {
        using var fixture = new GameFixture();
        PlayerPrefs.SetInt("isSound", isSound);
        var s = Wheel(w => { w.skidSound = VehicleSounds.SkidSoundPrefab; w.soundEmition = emission; });
        int played = 0;
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(3f + i, 0f, 8f);
            s.Step(Contact(p, 9f), 0f, Dt);
            foreach (var go in Named("SkidSound"))
            {
                var source = go.GetComponent<AudioSource>()!;
                if (!source.isPlaying || source.time != 0f) continue;   // started before this frame
                played++;
                Assert.Equal(p, go.transform.position);
            }
            Assert.True(s.SoundWait <= 1f);
            GameFixture.Frames(1, Dt);
        }
        Assert.Equal(sounds, played);

        // The sounds come from a few objects played again and again; they outlast their chirps for the next slide.
        int kept = Named("SkidSound").Count;
        Assert.Equal(kept, s.SoundObjects);
        Assert.InRange(kept, sounds == 0 ? 0 : 1, sounds == 0 ? 0 : SkiddingScript.MaxSkidSounds);
        GameFixture.Frames(120, Dt);
        Assert.Equal(kept, Named("SkidSound").Count);
    }

    [Fact]
    public void A_steady_slide_allocates_nothing()
    {
        using var fixture = new GameFixture();
        PlayerPrefs.SetInt("isSound", 1);
        var smoke = new GameObject("SkidSmoke");
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startLifetime = 1f;
        var s = Wheel(w => { w.skidSound = VehicleSounds.SkidSoundPrefab; w.skidSmoke = smoke; });
        // Warm-up: past a quad's life, so the ring holds all it ever needs and quads are being reused.
        Slide(s, 8f, gripEvery: 45);
        int made = s.MarkObjects, sounds = s.SoundObjects;

        // Steady means a whole window of frames with nothing allocated; a one-off cost of the runtime's own (a
        // busy machine can land one in the first window) gets a second and third window.
        long allocated = -1;
        float x = 100f;
        for (int window = 0; window < 3 && allocated != 0; window++, x += 50f)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Slide(s, 3f, fromX: x, gripEvery: 45);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        _out.WriteLine($"{s.LiveMarks} quads on the road from {s.MarkObjects} objects, {s.SoundObjects} sound objects, {ps.particleCount} puffs");
        Assert.Equal(0, allocated);
        Assert.True(s.LiveMarks > 300, $"{s.LiveMarks} quads");
        Assert.InRange(s.MarkObjects, made, 7 * 60 + 1);   // never more objects than quads alive at once
        Assert.InRange(s.SoundObjects, sounds, SkiddingScript.MaxSkidSounds);
        Assert.True(ps.particleCount > 5, $"{ps.particleCount} puffs");
    }

    [Fact]
    public void Smoke_puffs_from_the_contact_only_while_the_wheel_slides()
    {
        using var fixture = new GameFixture();
        var smoke = new GameObject("SkidSmoke");
        smoke.transform.position = new Vector3(50f, 0f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startLifetime = 1f;
        var s = Wheel(w => w.skidSmoke = smoke);
        Assert.Equal(s.transform.position, smoke.transform.position);   // moved to the wheel at start
        Assert.False(ps.emissionEnabled);

        var p = new Vector3(0f, 0f, 4f);
        for (int i = 0; i < 30; i++)
        {
            s.Step(Contact(p, 9f), 0f, Dt);
            GameFixture.Frames(1, Dt);
        }
        Assert.True(ps.emissionEnabled);
        Assert.True(ps.particleCount > 5, $"{ps.particleCount} particles");
        Assert.True(Vector3.Distance(p, smoke.transform.position) < 0.5f);

        s.Step(Contact(p, 1f), 0f, Dt);
        Assert.False(ps.emissionEnabled);
    }

    // The taxi -----------------------------------------------------------------------------------------------

    [Fact]
    public void The_taxi_smokes_and_drops_quads_in_a_hand_brake_slide()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quat.Euler(0f, TestTrackScene.StartHeading, 0f));
        var c = rig.Controller;
        var scripts = new List<SkiddingScript>();
        foreach (var w in new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel })
        {
            var script = w.wheelCollider!.GetComponent<SkiddingScript>();
            Assert.NotNull(script);
            Assert.Same(Shader.Find("Custom/SkidMarks"), script!.skidMaterial!.shader);
            Assert.NotNull(script.skidSound);
            Assert.NotNull(script.skidSmoke!.GetComponent<ParticleSystem>());
            scripts.Add(script);
        }
        Assert.Same(Shader.Find("Custom/SkidMarks"), c.skidMarksShader);
        Assert.NotNull(c._sounds.engineSound);
        Assert.NotNull(c._sounds.skiddingSound.standardSound);
        Assert.NotNull(c._sounds.wheelImpactSound);
        Assert.NotEmpty(c._sounds.collisionSounds);

        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        while (rig.Mph < 45f) GameFixture.Frames(1);
        Assert.Empty(Live(SkiddingScript.MarkName));
        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(1);
        Controller_StaticValues.isHBPressed = true;
        int mostSmoke = 0;
        for (int i = 0; i < 90; i++)
        {
            GameFixture.Frames(1);
            int puffs = 0;
            foreach (var s in scripts) puffs += s.skidSmoke!.GetComponent<ParticleSystem>()!.particleCount;
            mostSmoke = Math.Max(mostSmoke, puffs);
        }
        int quads = Live(SkiddingScript.MarkName).Count;
        _out.WriteLine($"{quads} quads, up to {mostSmoke} smoke puffs");
        Assert.True(quads >= 10, $"{quads} quads");
        Assert.True(mostSmoke >= 10, $"{mostSmoke} puffs");
    }
}

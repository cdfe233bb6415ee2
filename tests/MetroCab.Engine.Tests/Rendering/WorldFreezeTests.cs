/*
 * Checks that a frozen world is drawn once, kept, and shown again until nobody holds the freeze. A
 * windowless back end counts the frames drawn, drawn and kept, or shown from the kept picture, and
 * Frames drives them through the runtime's tick. The constructor must attach the graphics after
 * the fixture's reset, which clears the draw hooks.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class WorldFreezeTests : RenderFixture
{
    readonly WindowlessRenderBackend _backend = new();

    public WorldFreezeTests()
    {
        Graphics.SetBackend(_backend);
        Graphics.AttachToRuntime();
    }

    public override void Dispose()
    {
        // The base class resets the world but not the back end, so this one is taken out here.
        Graphics.SetBackend(null);
        base.Dispose();
    }

    sealed class Panel : Behaviour { }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Tick(1f / 60f);
    }

    [Fact]
    public void A_frozen_world_is_drawn_once_then_shown_again_without_drawing()
    {
        var panel = new GameObject("pause").AddComponent<Panel>();
        Frames(3);
        Assert.Equal(3, _backend.Drawn);

        long passes = Graphics.worldPasses;
        WorldFreeze.Set(panel, true);
        Frames(10);
        // Ten frozen frames split into one that draws and keeps and nine that show the kept
        // picture; the plain count stays at 3.
        Assert.Equal(1, _backend.DrawnAndKept);
        Assert.Equal(9, _backend.ShownKept);
        Assert.Equal(3, _backend.Drawn);
        Assert.Equal(passes + 1, Graphics.worldPasses);
        Assert.True(Graphics.stats.worldFrozen);

        WorldFreeze.Set(panel, false);
        Frames(2);
        Assert.Equal(5, _backend.Drawn);
        Assert.False(Graphics.stats.worldFrozen);
    }

    [Fact]
    public void A_back_end_that_cannot_keep_the_picture_draws_the_world_every_frame()
    {
        _backend.CanKeep = false;
        WorldFreeze.Set(new GameObject("pause").AddComponent<Panel>(), true);
        Frames(4);
        // With nothing kept to show, each frozen frame tries again and draws the world, so a
        // freeze saves no work here.
        Assert.Equal(4, _backend.DrawnAndKept);
        Assert.Equal(0, _backend.ShownKept);
    }

    [Fact]
    public void The_freeze_lasts_while_any_live_active_holder_asks_for_it()
    {
        var a = new GameObject("tutorial").AddComponent<Panel>();
        var b = new GameObject("pause").AddComponent<Panel>();
        WorldFreeze.Set(a, true);
        WorldFreeze.Set(b, true);
        // Holders form a set, not a count, so a single release undoes both requests by b.
        WorldFreeze.Set(b, true);                // asking twice is asking once
        WorldFreeze.Set(b, false);
        Assert.True(WorldFreeze.active);

        a.gameObject.SetActive(false);           // a hidden panel holds nothing
        Assert.False(WorldFreeze.active);
        // Hiding the panel suspends its request without dropping it, so showing it again freezes
        // the world with no new call.
        a.gameObject.SetActive(true);
        Assert.True(WorldFreeze.active);

        EngineObject.DestroyImmediate(a.gameObject);   // nor does one gone with its scene
        Assert.False(WorldFreeze.active);
        Assert.False(WorldFreeze.IsHeldBy(a));
    }

    [Fact]
    public void A_fresh_runtime_starts_unfrozen()
    {
        WorldFreeze.Set(new GameObject("pause").AddComponent<Panel>(), true);
        Assert.True(WorldFreeze.active);
        Runtime.Reset();
        Assert.False(WorldFreeze.active);
    }
}

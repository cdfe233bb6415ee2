/*
 * Counts the world draws a windowless backend receives while a screen covers the city and after it
 * closes. Each case supplies one action that opens its screen and one that closes it, and the test
 * compares the counters across a fixed number of frames. The backend is global to Graphics, so it
 * is set after the rig is built and removed again in Dispose.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>Behind the tutorial, the control choice, the fare choice, the pause menu and the round's end the city
/// is drawn once and its picture reused; driving draws it every frame.</summary>
public sealed class FrozenCityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the counters start afresh
    /// every time.
    /// </summary>
    readonly WindowlessRenderBackend _backend = new();

    public void Dispose() => Graphics.SetBackend(null);

    HudRig Rig(bool showTut = false, int isControlShow = 0)
    {
        var rig = new HudRig(showTut, isControlShow);
        Graphics.SetBackend(_backend);
        Graphics.AttachToRuntime();
        return rig;
    }

    /// <summary>
    /// Name, opening action, closing action. The tutorial and the control choice open through the
    /// rig's constructor, so their opening action is empty, and the test matches those two names by
    /// their exact text.
    /// </summary>
    public static readonly TheoryData<string, Action<HudRig>, Action<HudRig>> Screens = new()
    {
        { "tutorial", _ => { }, r => r.Press("Clicked_Tutorial_Done") },
        { "control choice", _ => { }, r => r.Press("Clicked_OkControl") },
        { "fare choice", r => { r.Press("Clicked_OkControl"); HudRig.State = S.GAME_IDLE; r.Ui.menu_FareOption!.SetActive(true); }, r => r.Press("Clicked_OkFare") },
        { "pause", r => r.Press("Clicked_Pause"), r => r.Press("Clicked_Resume") },
        { "round end", r => { HudRig.State = S.GAME_OVER; r.Ui.SetGameOver(); }, r => r.Press("Clicked_Restart") },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_city_is_not_drawn_again_while_a_screen_covers_it(string screen, Action<HudRig> open, Action<HudRig> close)
    {
        using var rig = Rig(showTut: screen == "tutorial", isControlShow: screen == "control choice" ? 1 : 0);
        open(rig);
        // Lets the one draw that is kept happen before the count is taken.
        GameFixture.Frames(2);
        int before = _backend.WorldDraws;
        GameFixture.Frames(30);
        Assert.Equal(before, _backend.WorldDraws);
        Assert.True(_backend.ShownKept >= 30);
        Assert.True(Graphics.stats.worldFrozen);

        close(rig);
        if (HudRig.State != S.GAME_PLAY) return;      // restart leaves for a fresh round: nothing more to see here
        GameFixture.Frames(2);
        int driving = _backend.Drawn;
        GameFixture.Frames(10);
        Assert.Equal(driving + 10, _backend.Drawn);
    }

    [Fact]
    public void Driving_draws_the_city_every_frame()
    {
        using var rig = Rig();
        Assert.Equal(S.GAME_PLAY, HudRig.State);
        GameFixture.Frames(10);
        // An exact count: a skipped frame or a second draw in one frame would both fail.
        Assert.Equal(10, _backend.Drawn);
        Assert.Equal(0, _backend.DrawnAndKept);
    }
}

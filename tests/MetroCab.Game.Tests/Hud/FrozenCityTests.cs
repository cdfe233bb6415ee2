using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>Counts how a window back end was asked to draw the world; it keeps a picture when asked.</summary>
sealed class CountingWindowBackend : IRenderBackend
{
    public int Drawn, DrawnAndKept, ShownKept;
    bool _kept;

    public int WorldDraws => Drawn + DrawnAndKept;
    public bool IsHeadless => false;
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public float Dpi => 96f;
    public bool FullScreen { get; set; }
    public void SetWindowSize(int width, int height) { }
    public void RenderWorld() { Drawn++; _kept = false; }
    public void RenderWorld(bool keep)
    {
        if (!keep) { RenderWorld(); return; }
        DrawnAndKept++;
        _kept = true;
    }
    public bool ShowKeptWorld()
    {
        if (!_kept) return false;
        ShownKept++;
        return true;
    }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color, float rotationDegrees, Vector2 pivot) { }
    public void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color) { }
    public void DrawRect(Rect rect, Color color) { }
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style) { }
    public Vector2 MeasureText(string text, float size, FontStyle style) => NullRenderBackend.Instance.MeasureText(text, size, style);
    public void BeginScissor(Rect rect) { }
    public void EndScissor() { }
}

/// <summary>Behind the tutorial, the control choice, the fare choice, the pause menu and the round's end the city
/// is drawn once and its picture reused; driving draws it every frame.</summary>
public sealed class FrozenCityTests : IDisposable
{
    readonly CountingWindowBackend _backend = new();

    public void Dispose() => Graphics.SetBackend(null);

    HudRig Rig(bool showTut = false, int isControlShow = 0)
    {
        var rig = new HudRig(showTut, isControlShow);
        Graphics.SetBackend(_backend);
        Graphics.AttachToRuntime();
        return rig;
    }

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
        Assert.Equal(10, _backend.Drawn);
        Assert.Equal(0, _backend.DrawnAndKept);
    }
}

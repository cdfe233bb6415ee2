using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The driving screen in windows of other shapes than the canvas's 16:9: the corners' pieces keep to
/// the window's corners, the dimming of full-screen panels covers the whole window, and a click lands where the
/// piece is drawn.</summary>
public class HudLayoutTests
{
    /// <summary>The headless window at a size for one test, back to 1280 × 720 after.</summary>
    sealed class WindowSize : System.IDisposable
    {
        public WindowSize(int w, int h) => Screen.SetResolution(w, h, false);
        public void Dispose() => Screen.SetResolution(1280, 720, false);
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 2520, 1080 }, // 21:9: 200 canvas units beyond each side
        { 1440, 1080 }, // 4:3: 120 canvas units above and below
        { 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Corner_pieces_keep_to_the_window_corners_and_clicks_reach_them(int w, int h)
    {
        using var rig = new HudRig();
        using var window = new WindowSize(w, h);
        GameFixture.Frames(1);
        var v = UICanvas.visibleRect;
        float scale = System.MathF.Min(w / 1280f, h / 720f);
        Assert.Equal(w / scale, v.width, 2);
        Assert.Equal(h / scale, v.height, 2);

        // As built on the canvas: money 22 units from the left and 10 from the top, the accelerator 18 units
        // from the right and 21 from the bottom, the steering side's hand brake 40 from the left.
        var money = rig.Path("GamePlay/Money").GetComponent<UISprite>()!.canvasRect;
        Assert.Equal(v.xMin + 22f, money.x, 2);
        Assert.Equal(v.yMin + 10f, money.y, 2);
        var acc = rig.Path("GamePlay/accelerator").GetComponent<UISprite>()!.canvasRect;
        Assert.Equal(v.xMax - 18f, acc.xMax, 2);
        Assert.Equal(v.yMax - 21f, acc.yMax, 2);
        var hb = rig.Path("GamePlay/handBrake").GetComponent<UISprite>()!.canvasRect;
        Assert.Equal(v.xMin + 40f, hb.x, 2);
        // The label inside the money panel moves with it.
        var moneyLabel = rig.Label("GamePlay/Money/Label").canvasRect;
        Assert.Equal(v.xMin + 96f, moneyLabel.x, 2);
        // The minimap (drawn by the immediate-mode GUI in window pixels) keeps to the window's top-left corner.
        var map = rig.Root.transform.Find("MiniMap")!.GetComponent<MiniMapScript>()!;
        Assert.Equal(0.02f * 1280f * scale, map.mapOffSetX, 2);
        Assert.Equal(0.375f * 720f * scale, map.mapWidth, 2);
        Assert.Equal(map.mapWidth, map.mapHeight, 2);

        // A click at the window pixel where the pause button is drawn presses it.
        var pause = rig.Path("GamePlay/Button_Pause").GetComponent<UISprite>()!.canvasRect;
        Vector2 pixel = UICanvas.CanvasToScreen(pause.center);
        Assert.InRange(pixel.X, w - 80f * scale, w);
        Assert.Same(rig.Path("GamePlay/Button_Pause").GetComponent<UIButton>(), UIManager.HitTest(Input.WindowToCanvas(pixel)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_pause_dimming_covers_the_whole_window(int w, int h)
    {
        using var rig = new HudRig();
        using var window = new WindowSize(w, h);
        rig.Press("Clicked_Pause");
        GameFixture.Frames(1);
        Assert.Equal(S.GAME_PAUSE, HudRig.State);

        var shade = rig.Path("GamePause/Shade").GetComponent<UISprite>()!;
        var r = shade.canvasRect;
        var v = UICanvas.visibleRect;
        Assert.True(r.xMin <= v.xMin && r.yMin <= v.yMin && r.xMax >= v.xMax && r.yMax >= v.yMax, $"{r} should cover {v}");
        Assert.True(shade.finalAlpha > 0.5f);
        // The pause card stays in the middle of the window.
        var card = rig.Path("GamePause/Background_Pause").GetComponent<UISprite>()!.canvasRect;
        Assert.Equal(640f, card.center.X, 2);
    }
}

using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

/// <summary>Anchors in windows of other shapes than the canvas's: what is anchored to a side or corner moves with
/// the window's edge (and what is below it with it), a fill covers the whole window, and a click on the window
/// pixel where an anchored button is drawn presses it.</summary>
public class UIAnchorTests
{
    public static TheoryData<int, int, UIAnchorSide, float, float> Cases => new()
    {
        // 21:9 (2520 × 1080 at scale 1.5 shows 1680 × 720 canvas units: 200 beyond each side)
        { 2520, 1080, UIAnchorSide.TopLeft, -200f, 0f },
        { 2520, 1080, UIAnchorSide.BottomRight, 200f, 0f },
        { 2520, 1080, UIAnchorSide.Top, 0f, 0f },
        // 4:3 (1440 × 1080 at scale 1.125 shows 1280 × 960: 120 above and below)
        { 1440, 1080, UIAnchorSide.TopLeft, 0f, -120f },
        { 1440, 1080, UIAnchorSide.BottomRight, 0f, 120f },
        { 1440, 1080, UIAnchorSide.Left, 0f, 0f },
        { 1280, 720, UIAnchorSide.TopRight, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_pieces_move_with_the_window_edge_and_take_clicks_there(int w, int h, UIAnchorSide side, float dx, float dy)
    {
        using var fx = new UIFixture(record: true, width: w, height: h);
        var handlers = fx.Root.gameObject.AddComponent<Handlers>();
        var button = UIBuild.Button(fx.T, "Corner", "button", new Rect(1100, 600, 120, 60), handlers.gameObject, "Clicked_A");
        UIBuild.Anchored(button, side);
        var caption = UIBuild.Label(button.transform, "Caption", "OK", new Rect(1110, 610, 100, 40));
        fx.Tick();

        var r = button.GetComponent<UISprite>()!.canvasRect;
        Assert.Equal(1100f + dx, r.x, 2);
        Assert.Equal(600f + dy, r.y, 2);
        Assert.Equal(1110f + dx, caption.canvasRect.x, 2);
        Assert.Equal(610f + dy, caption.canvasRect.y, 2);

        fx.Click(r.center.X, r.center.Y);
        Assert.Equal(new[] { "Clicked_A" }, handlers.Calls);
    }

    [Theory]
    [InlineData(2520, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(1280, 720)]
    public void A_fill_covers_the_whole_window_when_drawn(int w, int h)
    {
        using var fx = new UIFixture(record: true, width: w, height: h);
        var shade = UIBuild.Shade(fx.T, 0.6f);
        fx.Backend!.Clear();
        fx.Tick();

        var v = UICanvas.visibleRect;
        var r = shade.canvasRect;
        Assert.True(r.xMin <= v.xMin && r.yMin <= v.yMin && r.xMax >= v.xMax && r.yMax >= v.yMax, $"{r} should cover {v}");
        // What reaches the window: one quad over every window pixel.
        Assert.Contains(fx.Backend.Quads, q => q.Destination.xMin <= 0f && q.Destination.yMin <= 0f
            && q.Destination.xMax >= w && q.Destination.yMax >= h && q.Color.a > 0.5f);
    }
}

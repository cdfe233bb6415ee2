/*
 * Checks how the 1280 by 720 canvas maps to windows of other sizes and how widgets are placed on
 * it. Letterbox gives one scale and an offset, and the tests use that pair to predict where a
 * click lands and where bars, clipping and quads are drawn. The last test covers SetCanvasRect,
 * which has to undo the parent's position, scale and turn to reach a rectangle given in canvas
 * units.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UICanvasTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the offset is half of what is left
    /// over. For 800 by 800 that is 0.625, a canvas 450 high and (800 - 450) / 2 = 175 above it. A
    /// width of 0 would give scale 0, so scale 1 without an offset is expected there.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1920, 1200, 1.5, 0, 60)]     // taller: bars above and below
    [InlineData(2560, 1080, 1.5, 320, 0)]    // wider: bars at the sides
    [InlineData(800, 800, 0.625, 0, 175)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(0, 720, 1.0, 0, 0)]          // a minimised window maps at scale 1
    public void The_canvas_is_letterboxed_with_one_scale_and_centred(int w, int h, double scale, double ox, double oy)
    {
        UICanvas.Letterbox(w, h, out float s, out Vector2 o);
        Assert.Equal(scale, s, 4);
        Assert.Equal(ox, o.X, 3);
        Assert.Equal(oy, o.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 900)]
    public void A_click_at_window_pixels_and_a_scripted_click_at_canvas_units_reach_the_same_button(int w, int h)
    {
        using var fx = new UIFixture(width: w, height: h);
        var handlers = new GameObject("Controller").AddComponent<Handlers>();
        // A small button near a corner, where a wrong mapping would miss.
        UIBuild.Button(fx.T, "Corner", "button", new Rect(1180, 640, 60, 40), handlers.gameObject, "Clicked_A");
        fx.Tick();

        UICanvas.Letterbox(w, h, out float s, out Vector2 o);
        // The button's centre in window pixels. At 1920 by 1200 it is (1210 * 1.5, 660 * 1.5 + 60)
        // = (1815, 1050).
        var windowPoint = new Vector2(1210, 660) * s + o;
        fx.Pointer.Position = windowPoint;
        fx.Pointer.Down = true; fx.Tick();
        fx.Pointer.Down = false; fx.Tick();
        Assert.Equal(new[] { "Clicked_A" }, handlers.Calls);
        Assert.Equal(s, Input.CanvasScale, 4);
        // Exact equality works because the scales used here, 1, 1.5 and 0.78125, have exact float
        // values. Another window size could need a tolerance.
        Assert.Equal(new Vector2(1210, 660), Input.pointerCanvasPosition);

        // The script replaces the fixture's pointer as the input source and gives canvas units, so
        // the same numbers must work at every window size.
        Input.SetSource(ScriptedInput.Parse("click 1210 660\nwait 0.2"));
        fx.Tick(20);
        Assert.Equal(new[] { "Clicked_A", "Clicked_A" }, handlers.Calls);
    }

    [Fact]
    public void Bars_are_drawn_outside_the_canvas_and_the_interface_is_clipped_to_it()
    {
        using var fx = new UIFixture(record: true, width: 1920, height: 1200);
        UIBuild.Sprite(fx.T, "Full", "white", new Rect(0, 0, 1280, 720));
        fx.Backend!.Clear();
        fx.Tick();

        // At scale 1.5 the canvas is 1080 high, which leaves 60 pixels above and below, the lower
        // bar starting at 1200 - 60 = 1140.
        Assert.Contains(new Rect(0, 0, 1920, 60), fx.Backend.Rects);
        Assert.Contains(new Rect(0, 1140, 1920, 60), fx.Backend.Rects);
        Assert.Contains(new Rect(0, 60, 1920, 1080), fx.Backend.Scissors);
        var q = Assert.Single(fx.Backend.Quads);
        Assert.Equal(new Rect(0, 60, 1920, 1080), q.Destination);
    }

    public static TheoryData<UIPivot, float, float> Pivots => new()
    {
        { UIPivot.TopLeft, 1f, 0f }, { UIPivot.Center, 1f, 0f }, { UIPivot.BottomRight, 1f, 0f },
        { UIPivot.Left, 2f, 0f }, { UIPivot.Top, 0.5f, 30f }, { UIPivot.BottomLeft, 1.5f, 90f },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void SetCanvasRect_covers_the_asked_rectangle_whatever_the_pivot_and_the_parents(UIPivot pivot, float parentScale, float parentTurn)
    {
        using var fx = new UIFixture();
        var parent = UIBuild.Group(fx.T, "Screen");
        // The parent is moved as well as scaled and turned, so a placement that skipped any of
        // these would miss the asked rectangle.
        parent.transform.localPosition = new Vector3(-200, 120, 0);
        parent.transform.localScale = new Vector3(parentScale, parentScale, 1f);
        parent.transform.localRotation = Quat.Euler(0, 0, parentTurn);
        var s = parent.AddComponent<UISprite>(); // the parent is itself a widget; its child goes below it
        s.spriteName = "white";
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        var w = child.AddComponent<UISprite>();
        w.spriteName = "white";
        // Set before SetCanvasRect, which needs the pivot to know which point of the rectangle to
        // place.
        w.pivot = pivot;

        w.SetCanvasRect(300, 200, 120, 40);
        fx.Tick();

        // Unturned, the drawn rectangle is the asked one; under a turned parent it keeps the asked size and
        // its pivot point, and turns with the parent about that point.
        var p = UIWidget.PivotOffset(pivot);
        var f = w.frame;
        // The frame's origin is the pivot point, so a pivot offset of (0.5, 0.5) would put it at
        // (360, 220).
        Assert.Equal(300 + p.X * 120, f.origin.X, 2);
        Assert.Equal(200 + p.Y * 40, f.origin.Y, 2);
        // Only the product is checked, so the asked size may be reached through the width or
        // through the scale.
        Assert.Equal(120, f.scale.X * w.width, 2);
        Assert.Equal(40, f.scale.Y * w.height, 2);
        // A turned rectangle is no longer aligned with the axes and cannot be compared as x, y,
        // width and height. The values are rounded because Vector4 equality is exact.
        if (parentTurn == 0f)
        {
            var r = w.canvasRect;
            Assert.Equal(new Vector4(300, 200, 120, 40), new Vector4(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2)));
        }
    }
}

/*
 * Drives a toggle group and a scroll bar with simulated pointer input and checks the state they
 * end in. Each test builds its controls under the fixture's root and ticks once before the first
 * input. Press and Release then place the pointer in canvas units and run a frame, after which the
 * values are read.
 */
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UIControlsTests
{
    [Fact]
    public void Toggles_of_one_group_act_as_radio_buttons_and_report_each_change()
    {
        using var fx = new UIFixture();
        var toggles = new UIToggle[3];
        int changes = 0;
        for (int i = 0; i < 3; i++)
        {
            var b = UIBuild.Button(fx.T, "control_" + (i + 1), "box", new Rect(100 + i * 100, 100, 48, 48));
            var mark = UIBuild.Sprite(b.transform, "isSelected", "tick", new Rect(100 + i * 100, 100, 48, 48), 1);
            var t = b.gameObject.AddComponent<UIToggle>();
            t.checkmark = mark;
            t.group = 7;
            t.onChange.Add(new EventDelegate(() => changes++));
            toggles[i] = t;
        }
        fx.Tick();

        // The boxes are 48 wide and start at x 100, 200 and 300, so 124 and 324 are the centres of
        // the first and third.
        fx.Click(124, 124);
        fx.Click(324, 124);
        fx.Click(324, 124); // on already: stays on

        Assert.Equal(new[] { false, false, true }, System.Array.ConvertAll(toggles, t => t.value));
        Assert.Equal(new[] { 0f, 0f, 1f }, System.Array.ConvertAll(toggles, t => t.checkmark!.alpha));
        Assert.Equal(3, changes); // first on; first off and third on
    }

    [Fact]
    public void Dragging_on_a_scroll_bar_moves_its_value_and_thumb_within_the_bar()
    {
        using var fx = new UIFixture();
        var bg = UIBuild.Sprite(fx.T, "Track", "progress_bg", new Rect(100, 300, 500, 30), 0, UISpriteType.Sliced);
        var thumb = UIBuild.Sprite(bg.transform, "Thumb", "progress_fill", new Rect(100, 300, 100, 30), 1, UISpriteType.Sliced);
        var bar = bg.gameObject.AddComponent<UIScrollBar>();
        bar.background = bg;
        bar.foreground = thumb;
        // The thumb covers 0.2 of the 500-wide track, 100 units, which leaves 400 of travel: at
        // value 1 it starts at x 500.
        bar.barSize = 0.2f;
        fx.Tick();

        fx.Press(350, 315);               // the middle of the track
        Assert.Equal(0.5f, bar.value, 3);
        fx.MoveTo(900, 315);              // past the end
        // MoveTo runs no frame itself, so the drag needs this tick to be seen.
        fx.Tick();
        Assert.Equal(1f, bar.value, 3);
        fx.Release(900, 315);
        fx.Tick();
        var r = thumb.canvasRect;
        Assert.Equal(500f, r.x, 1);
        Assert.Equal(100f, r.width, 1);
        Assert.Equal(300f, r.y, 1);
    }
}

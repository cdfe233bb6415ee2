/*
 * Checks how labels place, wrap, shrink and grow their text, and that unchanged text costs no new
 * layout. Tests that look at drawn text use a recording back end, clear it and tick once, so that
 * the lists hold a single frame. The overflow tests read the label's own results instead. Expected
 * widths come from NullRenderBackend, to which the recorder also passes its measuring, so both
 * sides share the same metrics.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UILabelTests
{
    [Theory]
    [InlineData(UITextAlignment.Left, UIVerticalAlignment.Top)]
    [InlineData(UITextAlignment.Center, UIVerticalAlignment.Middle)]
    [InlineData(UITextAlignment.Right, UIVerticalAlignment.Bottom)]
    public void Text_is_placed_by_its_alignment_inside_the_rectangle(UITextAlignment h, UIVerticalAlignment v)
    {
        using var fx = new UIFixture(record: true);
        var l = UIBuild.Label(fx.T, "Score", "12345", new Rect(200, 100, 400, 80), 30, alignment: h);
        l.verticalAlignment = v;
        // The fixture's constructor has already run a frame; clearing here lets Assert.Single
        // count the next one alone.
        fx.Backend!.Clear();
        fx.Tick();

        var t = Assert.Single(fx.Backend.Texts);
        float w = NullRenderBackend.Instance.MeasureText("12345", 30, FontStyle.Normal).X;
        // The box spans x 200 to 600, so right-aligned text starts at 600 - w and centred text
        // half its width left of 400.
        float x = h switch { UITextAlignment.Left => 200, UITextAlignment.Right => 600 - w, _ => 400 - w / 2 };
        // The box is 80 high and the text 30, which leaves 50 spare: none above at the top, all 50
        // at the bottom (150), half in the middle (125).
        float y = v switch { UIVerticalAlignment.Top => 100, UIVerticalAlignment.Bottom => 150, _ => 125 };
        Assert.Equal(x, t.Position.X, 2);
        Assert.Equal(y, t.Position.Y, 2);
        Assert.Equal(30, t.Size, 3);
    }

    [Fact]
    public void A_label_re_measures_only_when_its_text_changes_and_a_steady_frame_allocates_nothing()
    {
        using var fx = new UIFixture(record: true);
        var speed = UIBuild.Label(fx.T, "Speed", "0 mph", new Rect(100, 100, 200, 40), 28);
        var panel = UIBuild.Panel(fx.T, "Panel", "panel_dark", new Rect(50, 50, 400, 300));
        var bar = UIBuild.Sprite(panel.transform, "Bar", "speedbar", new Rect(60, 200, 300, 30), 1, UISpriteType.Filled);
        UIBuild.Button(panel.transform, "Pause", "pause", new Rect(380, 60, 60, 60), panel.gameObject, "Clicked_Pause", "II");
        string[] texts = { "0 mph", "87 mph" };
        fx.Tick(5);

        // The count is static and the first layouts are already in it after five ticks, so the
        // test compares differences and not absolute values.
        long layouts = UILabel.layoutCount;
        int measures = fx.Backend!.Measures;
        for (int i = 0; i < 30; i++)
        {
            speed.text = string.Concat("0", " mph"); // equal text, a different string object
            bar.fillAmount = i / 30f;
            fx.Tick();
        }
        Assert.Equal(layouts, UILabel.layoutCount);
        Assert.Equal(measures, fx.Backend.Measures);

        speed.text = texts[1];
        fx.Tick();
        Assert.Equal(layouts + 1, UILabel.layoutCount);

        // Steady state: the pointer hovering, the bar moving, nothing new to lay out.
        fx.MoveTo(410, 90);
        // These ticks let the hover and the new text settle, so that their one-time work falls
        // outside the measured stretch.
        fx.Tick(10);
        fx.Backend.Clear();
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            bar.fillAmount = (i % 30) / 30f;
            // This assigns the same string object each time; building one here would itself
            // allocate and fail the test.
            speed.text = texts[1];
            fx.Tick();
            // Clearing keeps the lists' capacity. Without it 120 frames of records would pile up,
            // and growing the lists would be counted as allocation.
            fx.Backend.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Long_text_wraps_at_the_width_and_every_line_fits()
    {
        using var fx = new UIFixture(record: true);
        var l = UIBuild.Label(fx.T, "Tip", "Stop the taxi next to a waiting customer to pick them up, then drive to the flag.",
            new Rect(100, 100, 300, 400), 24, alignment: UITextAlignment.Left);
        l.overflowMethod = UILabelOverflow.ClampContent;
        fx.Backend!.Clear();
        fx.Tick();

        Assert.True(l.lineCount >= 3);
        var texts = fx.Backend.Texts;
        Assert.Equal(l.lineCount, texts.Count);
        Assert.All(texts, t => Assert.True(NullRenderBackend.Instance.MeasureText(t.Value, 24, FontStyle.Normal).X <= 300.01f, t.Value));
        // Nothing is lost or reordered by the breaking.
        Assert.Equal(l.text, string.Join(" ", texts.Select(t => t.Value)));
        // Lines go down one line advance at a time.
        Assert.True(texts.Zip(texts.Skip(1), (a, b) => b.Position.Y - a.Position.Y).All(d => d > 24f));
    }

    [Theory]
    [InlineData(UILabelOverflow.ShrinkContent)]
    [InlineData(UILabelOverflow.ClampContent)]
    [InlineData(UILabelOverflow.ResizeHeight)]
    [InlineData(UILabelOverflow.ResizeFreely)]
    public void Overflow_rules_keep_text_in_the_box_or_grow_the_box(UILabelOverflow rule)
    {
        using var fx = new UIFixture();
        var l = UIBuild.Label(fx.T, "Msg", "You Will Get 22$ for each delivery. You will Get 150 Seconds.", new Rect(100, 100, 240, 60), 28);
        l.overflowMethod = rule;
        fx.Tick();

        switch (rule)
        {
            case UILabelOverflow.ShrinkContent:
                Assert.True(l.printedFontSize < 28);
                // The half unit of slack tolerates fractional measurements.
                Assert.True(l.printedSize.X <= 240.5f && l.printedSize.Y <= 60.5f);
                break;
            case UILabelOverflow.ClampContent:
                Assert.Equal(28, l.printedFontSize);
                Assert.True(l.printedSize.Y <= 60.5f);
                Assert.True(l.lineCount >= 1);
                break;
            case UILabelOverflow.ResizeHeight:
                Assert.Equal(240, l.width);
                Assert.True(l.height > 60 && l.height >= l.printedSize.Y);
                break;
            case UILabelOverflow.ResizeFreely:
                // Growing sideways means the text is not wrapped, so a single line ends up wider
                // than the starting 240.
                Assert.Equal(1, l.lineCount);
                Assert.True(l.width > 240 && l.width >= l.printedSize.X);
                break;
        }
    }

    [Fact]
    public void A_word_wider_than_the_label_is_broken_between_letters()
    {
        using var fx = new UIFixture();
        var l = UIBuild.Label(fx.T, "Id", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", new Rect(0, 0, 100, 300), 20);
        l.overflowMethod = UILabelOverflow.ClampContent;
        fx.Tick();
        Assert.True(l.lineCount > 1);
        // Breaks between letters drop no character, so the lines are joined here without a
        // separator.
        Assert.Equal(l.text, string.Concat(Enumerable.Range(0, l.lineCount).Select(l.GetLine)));
    }
}

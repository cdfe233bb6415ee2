/*
 * Pins down the small value types and the canvas mapping with exact numbers: parsing, blending and
 * byte conversion of colours, the edges of Rect, and the scale and offset of Canvas2D. Each test
 * stands alone and compares results with values worked out by hand.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class ColorRectCanvasTests : RenderFixture
{
    /// <summary>
    /// The leading # is optional, letter case is ignored, a missing alpha means 1, and in the short
    /// form each digit is doubled, so 0F0 reads as 00FF00.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#0F0", 0f, 1f, 0f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_html_colours_are_refused(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Colours_lerp_clamped_and_convert_to_bytes_rounded()
    {
        Assert.Equal(Color.red, Color.Lerp(Color.black, Color.red, 3f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), Color.Lerp(Color.black, Color.red, 0.5f));
        // 0.5 * 255 is 127.5 and rounds up to 128; 1.2 and -1 are clamped to 255 and 0.
        Color32 c = new Color(0.5f, 1.2f, -1f, 1f);
        Assert.Equal(new Color32(128, 255, 0, 255), c);
    }

    [Fact]
    public void Rect_edges_contain_the_minimum_not_the_maximum_and_min_setters_keep_the_far_edge()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        Assert.False(r.Contains(new Vector2(40f, 30f)));
        Assert.False(r.Contains(new Vector2(25f, 60f)));
        // The right edge stays at 10 + 30 = 40, so moving the left edge to 0 widens the rect from
        // 30 to 40.
        r.xMin = 0f;
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        Assert.Equal(new Vector2(20f, 40f), r.center);
    }

    [Fact]
    public void The_canvas_transform_maps_both_ways_and_text_measures_in_canvas_units()
    {
        var plain = Canvas2D.MeasureText("Score 1200", 30f);
        Canvas2D.SetTransform(1.5f, new Vector2(100f, 0f));
        // Scale comes before offset: 100 * 1.5 + 100 = 250 and 10 * 1.5 + 0 = 15.
        Assert.Equal(new Vector2(250f, 15f), Canvas2D.ToScreen(new Vector2(100f, 10f)));
        Assert.Equal(new Vector2(100f, 10f), Canvas2D.FromScreen(new Vector2(250f, 15f)));
        var scaled = Canvas2D.MeasureText("Score 1200", 30f);
        Assert.Equal(plain.X, scaled.X, 3);
        Assert.True(Canvas2D.MeasureText("Score 12000", 30f).X > plain.X);
        Assert.True(Canvas2D.MeasureText("a\nb", 30f).Y > 1.9f * 30f);
    }
}

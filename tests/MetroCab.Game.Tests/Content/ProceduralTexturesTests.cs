/*
 * Tests the generated taxi paint and tyre textures by reading single pixels and comparing them
 * with the palette or with brightness limits. The registration test goes through Resources and so
 * needs RegisterAll first, while the others ask ProceduralTextures for a look directly. Points on
 * the car are turned into texture coordinates by TaxiPaintLayout, so the paint tests check the
 * painting and that mapping together.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Content;

public sealed class ProceduralTexturesTests
{
    /// <summary>
    /// Truncates to the texel holding the point, so u = 0.5 on a width of 512 reads column 256.
    /// Both coordinates must stay below 1, since 1 itself would give an index one past the last
    /// texel.
    /// </summary>
    static Color At(Texture2D t, Vector2 uv) => t.GetPixel((int)(uv.X * t.width), (int)(uv.Y * t.height));

    /// <summary>
    /// Compares channel by channel with a strict limit and leaves alpha out.
    /// </summary>
    static bool Near(Color a, Color b, float tolerance = 0.12f)
        => MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    [Fact]
    public void Four_distinct_looks_of_each_kind_are_registered_once_and_kept()
    {
        ProceduralTextures.RegisterAll();
        foreach (var (path, w, h) in new[] { ("Texture/car_", TaxiPaintLayout.Width, TaxiPaintLayout.Height), ("Texture/tyre_", TyreLayout.Width, TyreLayout.Height) })
        {
            var looks = new Texture2D[4];
            for (int n = 1; n <= 4; n++)
            {
                looks[n - 1] = Resources.Load<Texture2D>(path + n)!;
                Assert.NotNull(looks[n - 1]);
                Assert.Equal((w, h), (looks[n - 1].width, looks[n - 1].height));
            }
            // Starting b at a + 1 compares each pair of looks once, six pairs for four looks, and
            // never a look with itself.
            for (int a = 0; a < 4; a++)
                for (int b = a + 1; b < 4; b++)
                    Assert.NotEqual(looks[a].GetPixels32(), looks[b].GetPixels32());

            // Registering again (another scene starting) keeps the textures already handed out.
            ProceduralTextures.RegisterAll();
            // Same tests identity, not equal pixels: a repainted but identical texture would fail,
            // because materials already holding the first one would no longer share it.
            Assert.Same(looks[0], Resources.Load<Texture2D>(path + 1));
        }
        Assert.Null(Resources.Load<Texture2D>("Texture/car_5"));
    }

    public static TheoryData<int, float, float, string> SideSamples => new()
    {
        // look, z along the car, height, expected colour
        { 1, 0f, 0.7f, "yellow" },
        { 1, 0f, 1.3f, "yellow" },
        { 3, 0f, 0.7f, "orange" },
        { 3, 0f, 0.33f, "charcoal" },
        { 4, 0f, 0.5f, "green" },
        { 4, 0f, 1.2f, "white" },
        { 2, 1.8f, 0.68f, "yellow" },   // the chequered band stays on the doors
    };

    [Theory]
    [MemberData(nameof(SideSamples))]
    public void The_side_livery_puts_each_colour_at_its_height(int look, float z, float y, string expected)
    {
        var tex = ProceduralTextures.CarPaint(look);
        Color want = expected switch
        {
            "yellow" => ProceduralTextures.TaxiYellow,
            "orange" => ProceduralTextures.TaxiOrange,
            "charcoal" => ProceduralTextures.Charcoal,
            "green" => ProceduralTextures.FleetGreen,
            _ => ProceduralTextures.FleetWhite,
        };
        Assert.True(Near(want, At(tex, TaxiPaintLayout.SideUV(z, y))), $"look {look} at z {z}, height {y}: {At(tex, TaxiPaintLayout.SideUV(z, y))}");
        // Whatever the look, the trim's block is white, so glass and chrome keep their own colours.
        Assert.Equal(Color.white, At(tex, TaxiPaintLayout.TrimUV));
    }

    [Fact]
    public void The_chequered_look_alternates_black_and_white_squares_along_the_doors()
    {
        var tex = ProceduralTextures.CarPaint(2);
        // Half a square below the band's mid-height, so that the samples run along a single row of
        // squares.
        float y = (ProceduralTextures.CheckerBottom + ProceduralTextures.CheckerTop) * 0.5f - ProceduralTextures.CheckerSquare * 0.5f;
        int dark = 0, light = 0;
        // Stepping by exactly one square puts successive samples in neighbouring squares; the 0.04
        // inset keeps them off the ends of the doors.
        for (float z = ProceduralTextures.DoorsRearZ + 0.04f; z < ProceduralTextures.DoorsFrontZ - 0.04f; z += ProceduralTextures.CheckerSquare)
        {
            Color c = At(tex, TaxiPaintLayout.SideUV(z, y));
            if (c.grayscale < 0.2f) dark++;
            else if (c.grayscale > 0.8f) light++;
        }
        // Alternating squares give equal counts for an even run and counts one apart for an odd
        // one, such as 11 and 10 for 21 samples. Mid-grey samples count as neither and so lower
        // the totals.
        Assert.True(dark >= 10 && Math.Abs(dark - light) <= 1, $"{dark} dark, {light} light");
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(4, false, true)]
    public void Tyre_sidewalls_show_their_bands(int look, bool whiteWall, bool redLine)
    {
        var tex = ProceduralTextures.Tyre(look);
        bool white = false, red = false;
        for (int y = 0; y < tex.height; y++)
        {
            // One column, read over the full height, crosses the sidewall bands. White also has a
            // high red channel, so the low green limit is what keeps a white wall from counting as
            // a red line.
            Color c = tex.GetPixel(7, y);
            white |= c.grayscale > 0.8f;
            red |= c.r > 0.6f && c.g < 0.2f;
        }
        Assert.Equal(whiteWall, white);
        Assert.Equal(redLine, red);
        // The tread is dark rubber in every look.
        Assert.True(tex.GetPixel(200, tex.height / 2).grayscale < 0.15f);
    }
}

using System;
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The painted direction arrows: each turned picture's tip lies where its angle points, and the
/// upright pictures are mirror-symmetric, so none reads as pointing anywhere else.</summary>
public class ArrowArtTests
{
    static readonly Lazy<UIAtlas> Atlas = new(() =>
    {
        var b = new UIAtlasBuilder();
        HudAtlasArt.AddTo(b);
        return b.Paint();
    });

    /// <summary>The coverage of picture pixel (x, y), counted from its top-left corner.</summary>
    static float Alpha(UIAtlasSprite s, int x, int y)
    {
        var tex = Atlas.Value.texture;
        return tex.GetPixel((int)s.rect.x + x, tex.height - 1 - ((int)s.rect.y + y)).a;
    }

    public static IEnumerable<object[]> Pictures()
    {
        yield return new object[] { "hud_arrow", 0f };
        for (int i = 0; i < HudAtlasArt.TaxiHeadings; i++)
            yield return new object[] { HudAtlasArt.TaxiHeadingPicture(i), i * 360f / HudAtlasArt.TaxiHeadings };
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_outermost_painted_pixel_lies_in_the_direction_of_the_pictures_angle(string name, float degrees)
    {
        var s = Atlas.Value.GetSprite(name);
        Assert.NotNull(s);
        int w = (int)s!.rect.width, h = (int)s.rect.height;
        float cx = w * 0.5f, cy = h * 0.5f, best = -1f, bx = 0f, by = 0f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Alpha(s, x, y) < 0.5f) continue;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d = dx * dx + dy * dy;
                if (d > best) { best = d; bx = dx; by = dy; }
            }
        Assert.True(best > 0f, name + " paints nothing");
        // Clockwise from up, on a screen whose y grows downward.
        float got = MathF.Atan2(bx, -by) * (180f / MathF.PI);
        Assert.InRange(Mathf.DeltaAngle(degrees, got), -6f, 6f);
        // The tip reaches near the picture's edge: a bold arrow, not a dot in the middle.
        Assert.True(MathF.Sqrt(best) > 0.75f * cx, name + " is too small");
    }

    [Theory]
    [InlineData("hud_arrow")]
    [InlineData("map_taxi_0")]
    [InlineData("map_taxi_12")]
    [InlineData("map_taxi")]
    public void Upright_and_upside_down_arrows_are_mirror_symmetric(string name)
    {
        UIAtlasSprite? s;
        if (name == "map_taxi")
        {
            var b = new UIAtlasBuilder();
            GameAtlasArt.AddTo(b);
            var atlas = b.Paint();
            s = atlas.GetSprite(name);
            Assert.NotNull(s);
            var tex = atlas.texture;
            AssertSymmetric(s!, (x, y) => tex.GetPixel((int)s!.rect.x + x, tex.height - 1 - ((int)s.rect.y + y)).a);
            return;
        }
        s = Atlas.Value.GetSprite(name);
        Assert.NotNull(s);
        AssertSymmetric(s!, (x, y) => Alpha(s!, x, y));
    }

    static void AssertSymmetric(UIAtlasSprite s, Func<int, int, float> alpha)
    {
        int w = (int)s.rect.width, h = (int)s.rect.height, painted = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w / 2; x++)
            {
                float a = alpha(x, y), b = alpha(w - 1 - x, y);
                if (a > 0.5f) painted++;
                Assert.True(MathF.Abs(a - b) < 0.2f, $"{s.name}: ({x},{y}) {a:F2} against its mirror {b:F2}");
            }
        Assert.True(painted > w * h / 20, s.name + " paints almost nothing");
    }
}

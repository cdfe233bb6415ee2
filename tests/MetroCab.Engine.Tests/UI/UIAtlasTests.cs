/*
 * Checks the pictures of the default atlas and the packing done by UIAtlasBuilder. AssertPainted
 * does the pixel checks for both: it looks a picture up by name, then reads the texture inside and
 * beside its rectangle. The other tests compare rectangles, borders and the resource registration.
 * Sprite rectangles count rows from the top while GetPixel counts from the bottom, so each pixel
 * read turns y over first.
 */
using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UIAtlasTests
{
    /// <summary>
    /// A fixed list, so a picture added to the atlas gets the pixel checks only once it is named
    /// here.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        "white", "glow", "panel_dark", "panel_light", "panel_blue", "button", "button_hover", "button_pressed",
        "circle_button", "pause", "play", "restart", "home", "next", "back", "close", "star", "star_empty", "tick",
        "box", "tick_box", "progress_fill",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_picture_is_in_the_atlas_inside_the_texture_and_painted(string name)
        => AssertPainted(UIAtlas.Default, name);

    /// <summary>The picture is inside the texture, painted near its middle and clear in its padding.</summary>
    static void AssertPainted(UIAtlas atlas, string name)
    {
        var s = atlas.GetSprite(name);
        Assert.NotNull(s);
        var tex = atlas.texture;
        Assert.True(s!.rect.xMin >= 0 && s.rect.yMin >= 0 && s.rect.xMax <= tex.width && s.rect.yMax <= tex.height, s.ToString());
        Assert.True(s.size.X >= 8 && s.size.Y >= 8);
        // Something opaque near the middle, and the padding around it clear.
        int cx = (int)s.rect.center.X, cy = tex.height - 1 - (int)s.rect.center.Y;
        float best = 0f;
        // Samples a 13 by 13 grid stepping a fourteenth of the size, which reaches about 43% of
        // the width and height to each side of the centre and so stays inside the picture. Taking
        // the highest alpha lets a picture with a hollow centre pass.
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
                best = System.Math.Max(best, tex.GetPixel(cx + dx * (int)(s.rect.width / 14), cy + dy * (int)(s.rect.height / 14)).a);
        Assert.True(best > 0.9f, $"{name} looks empty");
        // Two pixels left of the rectangle must be clear, or filtering and neighbouring pictures
        // could show at the edge. The row is turned over: in a texture 256 high, row 20 from the
        // top is read at 235.
        Assert.True(tex.GetPixel((int)s.rect.xMin - 2, tex.height - 1 - (int)s.rect.center.Y).a < 0.01f, $"{name} bleeds into its padding");
        if (s.hasBorder)
        {
            // The borders must leave a middle part over, since that is what stretches.
            Assert.True(s.borderLeft + s.borderRight < s.rect.width);
            Assert.True(s.borderTop + s.borderBottom < s.rect.height);
        }
    }

    [Fact]
    public void Pictures_do_not_overlap_and_the_atlas_is_registered_as_a_resource()
    {
        var atlas = UIAtlas.Default;
        // Select keeps the order of spriteNames, so the same index names the picture in the
        // failure message below.
        var rects = atlas.spriteNames.Select(n => atlas.GetSprite(n)!.rect).ToArray();
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{atlas.spriteNames[i]} overlaps {atlas.spriteNames[j]}");

        // Starts from an empty runtime, so the lookup below can only succeed through what
        // UIBuild.Root sets up. The second reset leaves no root behind for later tests.
        Runtime.Reset();
        UIBuild.Root();
        Assert.Same(atlas, Resources.Load<UIAtlas>(UIAtlas.ResourcePath));
        Runtime.Reset();
    }

    [Fact]
    public void Stretchable_panels_and_buttons_have_borders_and_the_rest_do_not()
    {
        var atlas = UIAtlas.Default;
        Assert.All(new[] { "panel_dark", "panel_glass", "button", "button_pressed", "progress_bg", "panel_light", "rounded" },
            n => Assert.True(atlas.GetSprite(n)!.hasBorder, n));
        Assert.All(new[] { "pause", "star", "tick", "circle" }, n => Assert.False(atlas.GetSprite(n)!.hasBorder, n));
    }

    [Fact]
    public void A_builder_packs_its_own_pictures_and_a_later_picture_of_a_name_replaces_the_earlier()
    {
        var b = new UIAtlasBuilder();
        b.Add("disc", 40, 40, p => p.Fill(Shapes.Circle(20, 20, 18), Color.white));
        // Paints only x from 0 to 60 of 120, leaving the right half clear so that the replacement
        // below can be told apart.
        b.Add("bar", 120, 24, p => p.Fill(Shapes.Rect(0, 0, 60, 24), Color.white), 8);
        b.Add("bar", 120, 24, p => p.Fill(Shapes.RoundRect(2, 2, 116, 20, 6), Color.white), 8);
        var atlas = b.Paint();

        // Adding "bar" twice must leave one entry. The names are sorted because the test does not
        // depend on the atlas's own order.
        Assert.Equal(new[] { "bar", "disc" }, atlas.spriteNames.OrderBy(n => n).ToArray());
        AssertPainted(atlas, "disc");
        AssertPainted(atlas, "bar");
        var bar = atlas.GetSprite("bar")!;
        Assert.True(bar.hasBorder);
        Assert.Equal(new System.Numerics.Vector2(120, 24), bar.size);
        // The replacing picture fills the right half too, which the first one left clear.
        int x = (int)(bar.rect.xMin + bar.rect.width * 0.85f), y = atlas.texture.height - 1 - (int)bar.rect.center.Y;
        // 85% of 120 is 102, outside the first picture's fill but inside the second's, which runs
        // from 2 to 118.
        Assert.True(atlas.texture.GetPixel(x, y).a > 0.9f);
        Assert.False(atlas.GetSprite("disc")!.rect.Overlaps(bar.rect));
    }
}

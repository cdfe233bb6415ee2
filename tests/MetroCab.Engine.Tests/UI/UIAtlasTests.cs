using System.Linq;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UIAtlasTests
{
    public static TheoryData<string> Names => new()
    {
        "white", "glow", "panel_dark", "panel_light", "panel_blue", "button", "button_hover", "button_pressed",
        "circle_button", "pedal_acc", "pedal_brake", "handbrake", "arrow_left", "arrow_right", "pause", "play",
        "restart", "home", "next", "for_hire", "booked", "star", "tick", "lock", "coin", "clock", "money",
        "speedbar", "map_taxi", "map_pickup", "map_dropoff", "tut_customer", "tut_road", "tut_pedals", "tut_tilt",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_picture_is_in_the_atlas_inside_the_texture_and_painted(string name)
    {
        var atlas = UIAtlas.Default;
        var s = atlas.GetSprite(name);
        Assert.NotNull(s);
        var tex = atlas.texture;
        Assert.True(s!.rect.xMin >= 0 && s.rect.yMin >= 0 && s.rect.xMax <= tex.width && s.rect.yMax <= tex.height, s.ToString());
        Assert.True(s.size.X >= 8 && s.size.Y >= 8);
        // Something opaque near the middle, and the padding around it clear.
        int cx = (int)s.rect.center.X, cy = tex.height - 1 - (int)s.rect.center.Y;
        float best = 0f;
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
                best = System.Math.Max(best, tex.GetPixel(cx + dx * (int)(s.rect.width / 14), cy + dy * (int)(s.rect.height / 14)).a);
        Assert.True(best > 0.9f, $"{name} looks empty");
        Assert.True(tex.GetPixel((int)s.rect.xMin - 2, tex.height - 1 - (int)s.rect.center.Y).a < 0.01f, $"{name} bleeds into its padding");
        if (s.hasBorder)
        {
            Assert.True(s.borderLeft + s.borderRight < s.rect.width);
            Assert.True(s.borderTop + s.borderBottom < s.rect.height);
        }
    }

    [Fact]
    public void Pictures_do_not_overlap_and_the_atlas_is_registered_as_a_resource()
    {
        var atlas = UIAtlas.Default;
        var rects = atlas.spriteNames.Select(n => atlas.GetSprite(n)!.rect).ToArray();
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{atlas.spriteNames[i]} overlaps {atlas.spriteNames[j]}");

        Runtime.Reset();
        UIBuild.Root();
        Assert.Same(atlas, Resources.Load<UIAtlas>(UIAtlas.ResourcePath));
        Runtime.Reset();
    }

    [Fact]
    public void Stretchable_panels_and_buttons_have_borders_and_the_rest_do_not()
    {
        var atlas = UIAtlas.Default;
        Assert.All(new[] { "panel_dark", "panel_glass", "button", "button_pressed", "progress_bg", "map_bg", "rounded" },
            n => Assert.True(atlas.GetSprite(n)!.hasBorder, n));
        Assert.All(new[] { "coin", "pause", "for_hire", "tut_road", "pedal_acc" }, n => Assert.False(atlas.GetSprite(n)!.hasBorder, n));
    }
}

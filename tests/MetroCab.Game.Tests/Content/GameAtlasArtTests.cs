/*
 * Checks that sprites looked up by name in the default atlas fit inside its texture, have no
 * border and carry visible paint, with the toolkit's "button" still present beside them.
 */
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Content;

public class GameAtlasArtTests
{
    public static TheoryData<string> Names => new()
    {
        "pedal_acc", "pedal_brake", "handbrake", "arrow_left", "arrow_right", "for_hire", "booked", "lock", "coin",
        "clock", "money", "speedbar", "map_taxi", "map_pickup", "map_dropoff", "tut_customer", "tut_road",
        "tut_pedals", "tut_tilt",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_games_pictures_are_painted_into_the_default_atlas_beside_the_toolkits(string name)
    {
        var atlas = UIAtlas.Default;
        var s = atlas.GetSprite(name);
        Assert.NotNull(s);
        Assert.True(s!.rect.xMax <= atlas.texture.width && s.rect.yMax <= atlas.texture.height, s.ToString());
        Assert.False(s.hasBorder, name);
        // Opaque paint somewhere on the picture's middle row.
        int y = atlas.texture.height - 1 - (int)s.rect.center.Y;
        bool painted = false;
        // Sprite rects count rows from the top and GetPixel from the bottom, hence the flipped y:
        // in an atlas 256 high, a centre at 20 reads row 235. One nearly opaque pixel ends the
        // scan.
        for (int x = (int)s.rect.xMin; x < (int)s.rect.xMax && !painted; x++) painted = atlas.texture.GetPixel(x, y).a > 0.9f;
        Assert.True(painted, $"{name} looks empty");
        Assert.True(atlas.Has("button"), "the toolkit's own pictures are there too");
    }
}

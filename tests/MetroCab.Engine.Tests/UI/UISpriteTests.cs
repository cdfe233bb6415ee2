/*
 * Checks the geometry and texture coordinates that sprites send to the back end: straight and
 * radial fills, sliced panels, flips and missing pictures. Each test builds a sprite under a
 * recording fixture, runs one or more frames and inspects the recorded quads or triangles.
 * Straight fills and slices arrive as quads with source rectangles in atlas pixels. Radial fills
 * and flipped sprites arrive as triangles with uvs from 0 to 1 across the atlas, which is why
 * those tests divide by the atlas size.
 */
using System;
using System.Linq;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.UI;

public class UISpriteTests
{
    /// <summary>
    /// Builds a 400 by 50 bar and leaves exactly one frame recorded. The fixture is returned alive,
    /// because its back end is still to be read, so the caller must dispose it.
    /// </summary>
    static (UIFixture fx, UISprite s) Bar(UIFillDirection dir, float fill, bool invert = false, string picture = "progress_fill")
    {
        var fx = new UIFixture(record: true);
        var s = UIBuild.Sprite(fx.T, "Bar", picture, new Rect(100, 200, 400, 50), 0, UISpriteType.Filled);
        s.fillDirection = dir;
        s.fillAmount = fill;
        s.invert = invert;
        fx.Backend!.Clear();
        fx.Tick();
        return (fx, s);
    }

    /// <summary>
    /// A horizontal fill of 0.25 is 100 of 400 wide and starts at x 100, or at 400 when inverted. A
    /// vertical fill of 0.4 is 20 of 50 high and rises from the bottom, so it starts at 250 - 20 =
    /// 230; inverted it hangs from the top at 200.
    /// </summary>
    [Theory]
    // direction, fill, invert, expected destination (x, y, w, h), expected share of the picture (x0, y0, x1, y1 as 0..1)
    [InlineData(UIFillDirection.Horizontal, 0.25f, false, 100, 200, 100, 50, 0, 0, 0.25, 1)]
    [InlineData(UIFillDirection.Horizontal, 0.25f, true, 400, 200, 100, 50, 0.75, 0, 1, 1)]
    [InlineData(UIFillDirection.Vertical, 0.4f, false, 100, 230, 400, 20, 0, 0.6, 1, 1)]
    [InlineData(UIFillDirection.Vertical, 0.4f, true, 100, 200, 400, 20, 0, 0, 1, 0.4)]
    [InlineData(UIFillDirection.Horizontal, 1f, false, 100, 200, 400, 50, 0, 0, 1, 1)]
    public void A_bar_fill_draws_that_share_of_the_rectangle_with_the_same_share_of_the_picture(
        UIFillDirection dir, float fill, bool invert, float x, float y, float w, float h, double u0, double v0, double u1, double v1)
    {
        var (fx, s) = Bar(dir, fill, invert);
        using var _ = fx;
        var q = Assert.Single(fx.Backend!.Quads);
        Assert.Equal(new Rect(x, y, w, h), Round(q.Destination));
        var r = s.sprite!.rect;
        Assert.Equal(u0, (q.Source.xMin - r.xMin) / r.width, 3);
        Assert.Equal(v0, (q.Source.yMin - r.yMin) / r.height, 3);
        Assert.Equal(u1, (q.Source.xMax - r.xMin) / r.width, 3);
        Assert.Equal(v1, (q.Source.yMax - r.yMin) / r.height, 3);
    }

    /// <summary>
    /// Negative and NaN amounts must read back as 0, so that neither reaches the geometry.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void An_empty_fill_draws_nothing(float fill)
    {
        var (fx, s) = Bar(UIFillDirection.Horizontal, fill);
        using var _ = fx;
        Assert.Equal(0f, s.fillAmount);
        Assert.Empty(fx.Backend!.Quads);
        Assert.Empty(fx.Backend.Tris);
    }

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding order does not affect the sum.
    /// </summary>
    static double TriangleArea(RecordingBackend.Tri t)
        => Math.Abs((t.P1.X - t.P0.X) * (t.P2.Y - t.P0.Y) - (t.P1.Y - t.P0.Y) * (t.P2.X - t.P0.X)) * 0.5;

    [Theory]
    [InlineData(0.125f, false)]
    [InlineData(0.25f, false)]
    [InlineData(0.6f, false)]
    [InlineData(0.9f, true)]
    public void A_radial_fill_covers_that_share_of_a_square_from_twelve_o_clock(float fill, bool anticlockwise)
    {
        using var fx = new UIFixture(record: true);
        var s = UIBuild.Sprite(fx.T, "Dial", "circle", new Rect(100, 100, 200, 200), 0, UISpriteType.Filled);
        s.fillDirection = UIFillDirection.Radial360;
        s.fillAmount = fill;
        s.invert = anticlockwise;
        fx.Backend!.Clear();
        fx.Tick();

        var tris = fx.Backend.Tris;
        Assert.NotEmpty(tris);
        // On a square, equal angles sweep equal areas only at the eighths, so compare with the exact pie area.
        double area = tris.Sum(TriangleArea);
        // Precision 0 compares to the whole unit: a fill of 0.125 must give 5000 of the 40000 in
        // the square.
        Assert.Equal(ExactSquarePie(fill, 100), area, 0);
        // Every fan starts at the centre and the first edge points straight up.
        Assert.All(tris, t => Assert.Equal(new Vector2(200, 200), t.P0));
        Assert.Equal(new Vector2(200, 100), tris[0].P1);
        // The uvs follow the points, so the picture is not distorted.
        var r = s.sprite!.rect;
        var atlas = s.atlas!.texture;
        foreach (var t in tris)
        {
            // The square starts at 100 and is 200 wide, so (P1.X - 100) / 200 is the share across
            // the picture, which is then scaled into its part of the atlas.
            Assert.Equal(r.xMin / atlas.width + (t.P1.X - 100) / 200 * r.width / atlas.width, t.Uv1.X, 4);
            Assert.Equal(r.yMin / atlas.height + (t.P1.Y - 100) / 200 * r.height / atlas.height, t.Uv1.Y, 4);
        }
        // Anticlockwise the sweep lies on the left first.
        double cx = tris.Average(t => (t.P1.X + t.P2.X) * 0.5);
        // Past half a turn the sweep covers both sides, so the average tells the direction only up
        // to 0.5.
        if (fill <= 0.5f) Assert.True(anticlockwise ? cx < 200 : cx > 200);
    }

    /// <summary>Area of the part of a square of half-side h swept clockwise from twelve o'clock by fraction f.</summary>
    static double ExactSquarePie(double f, double h)
    {
        // For f = 0.25 and h = 100 the loop adds two eighths of 0.5 * 100 * 100 * 1 = 5000 each,
        // giving 10000, a quarter of the 200 by 200 square.
        double total = 0, end = f * Math.PI * 2, a = 0;
        while (a < end - 1e-9)
        {
            // Integrate in eighths, each a right triangle piece with the ray on one edge.
            double eighth = Math.Floor(a / (Math.PI / 4) + 1e-9);
            // The 1e-9 in the line above lifts an angle that rounding left just under a boundary
            // into the next eighth; otherwise next could equal a and the loop would not advance.
            double next = Math.Min(end, (eighth + 1) * Math.PI / 4);
            double t0 = Math.Tan(Local(a, eighth)), t1 = Math.Tan(Local(next, eighth));
            total += 0.5 * h * h * Math.Abs(t1 - t0);
            a = next;
        }
        return total;

        // Even eighths begin at an edge normal and run from 0 to 45 degrees. Odd ones end at a
        // normal and run from -45 to 0, which is why the caller takes the absolute difference of
        // the tangents.
        static double Local(double angle, double eighth)
        {
            // Angle from the nearest edge normal, so tan gives the distance along that edge.
            double k = eighth % 2 == 0 ? angle - eighth * Math.PI / 4 : angle - (eighth + 1) * Math.PI / 4;
            return k;
        }
    }

    [Fact]
    public void A_sliced_panel_keeps_its_corners_and_stretches_its_middle()
    {
        using var fx = new UIFixture(record: true);
        var s = UIBuild.Panel(fx.T, "Panel", "panel_dark", new Rect(100, 100, 500, 300));
        fx.Backend!.Clear();
        fx.Tick();

        var sp = s.sprite!;
        // Borders are kept in picture pixels; pixelSize converts them to canvas units. The source
        // width below is therefore compared with borderLeft itself.
        float border = sp.borderLeft * sp.pixelSize;
        var quads = fx.Backend.Quads;
        Assert.Equal(9, quads.Count);
        var corner = quads.Single(q => q.Destination.x == 100 && q.Destination.y == 100);
        Assert.Equal(new Rect(100, 100, border, border), corner.Destination);
        Assert.Equal(sp.borderLeft, corner.Source.width, 3);
        var middle = quads.Single(q => q.Destination.x == 100 + border && q.Destination.y == 100 + border);
        Assert.Equal(500 - 2 * border, middle.Destination.width, 3);
        Assert.Equal(300 - 2 * border, middle.Destination.height, 3);
        // The nine areas add up to the whole panel, which would not hold if the pieces left a gap
        // or overlapped inside it.
        Assert.Equal(500f * 300f, quads.Sum(q => q.Destination.width * q.Destination.height), 1);

        // Smaller than its borders, the borders shrink together and nothing overlaps.
        s.SetCanvasRect(100, 100, border, border);
        fx.Backend.Clear();
        fx.Tick();
        Assert.Equal(border * border, fx.Backend.Quads.Sum(q => q.Destination.width * q.Destination.height), 1);
        Assert.All(fx.Backend.Quads, q => Assert.True(q.Destination.xMax <= 100 + border + 0.01f && q.Destination.yMax <= 100 + border + 0.01f));
    }

    [Fact]
    public void A_flipped_or_turned_sprite_is_drawn_as_triangles_with_mirrored_uvs()
    {
        using var fx = new UIFixture(record: true);
        var s = UIBuild.Sprite(fx.T, "Arrow", "play", new Rect(100, 100, 100, 100));
        s.flip = UIFlip.Horizontally;
        fx.Backend!.Clear();
        fx.Tick();

        var tris = fx.Backend.Tris;
        Assert.Equal(2, tris.Count);
        // The top-left corner of the rectangle shows the top-right of the picture.
        var atlas = s.atlas!.texture;
        var r = s.sprite!.rect;
        var t = tris[0];
        Assert.Equal(new Vector2(100, 100), t.P0);
        // Uv0 belongs to the left corner yet holds the picture's right edge, and Uv1 holds the
        // left edge: the mirroring is in the uvs while the points stay in place.
        Assert.Equal(r.xMax / atlas.width, t.Uv0.X, 4);
        Assert.Equal(r.xMin / atlas.width, t.Uv1.X, 4);
    }

    [Fact]
    public void An_unknown_picture_name_draws_nothing_and_is_reported_once()
    {
        using var fx = new UIFixture(record: true);
        // The log is shared, so it is emptied before the sprite is made and earlier messages
        // cannot be counted.
        Debug.Clear();
        var s = UIBuild.Sprite(fx.T, "Sign", "no_such_picture", new Rect(0, 0, 10, 10));
        // Three frames would bring three reports if the missing name were logged on each draw.
        fx.Tick(3);
        Assert.Empty(fx.Backend!.Quads);
        Assert.Single(Debug.Recent, e => e.Text.Contains("no_such_picture"));
        // A failed lookup must not stick: giving a known name makes the sprite draw again.
        s.spriteName = "star";
        fx.Backend.Clear();
        fx.Tick();
        Assert.Single(fx.Backend.Quads);
    }

    /// <summary>
    /// Rounding to three decimals removes float noise before whole rectangles are compared.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
}

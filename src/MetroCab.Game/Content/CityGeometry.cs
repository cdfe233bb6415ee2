/*
 * Turns the city plan into triangles in the mesh builders that CityArt.At hands out by material
 * and tile, and in the same pass collects the solid shapes that CityColliders later makes into
 * colliders. BuildAll is the entry point and runs the stages in a fixed order; each stage walks
 * part of the plan and draws through the small helpers Flat, UpTri, UpQuad, Strip and Wall. The
 * stages share one seeded random generator and the list of signal positions, so their order
 * affects the result. Props are drawn through a PropSink, which is placed at a spot, drawn into
 * with local coordinates and then reset.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Fills the city's mesh builders from the plan: ground and asphalt, road markings, blocks with
/// sidewalks and kerbs, buildings with roofs, parks, street furniture and the distant skyline.</summary>
internal sealed class CityGeometry
{
    readonly CityArt _art;
    readonly CityPlan _plan;
    /// <summary>
    /// The fixed seed gives the same city on each run. Stages draw from this one sequence, so an
    /// added, removed or reordered draw changes the random choices that come after it.
    /// </summary>
    readonly System.Random _rng = new(CityLayout.Seed + 7);
    const float Y = CityLayout.SidewalkHeight;
    const float Rk = CityLayout.KerbCornerRadius;

    /// <summary>The sidewalks' solid surface: tops and kerb faces, as triangles.</summary>
    public readonly List<Vector3> colliderVertices = new();
    /// <summary>
    /// Indices simply count up, since ColliderTri gives each triangle three vertices of its own.
    /// Only the rounded corners end up here; straight stretches of sidewalk become boxes through
    /// SolidTop.
    /// </summary>
    public readonly List<int> colliderTriangles = new();
    /// <summary>
    /// Feet of the traffic signals, written by Signals and read by Clear, so Signals has to run
    /// before StreetFurniture.
    /// </summary>
    readonly List<Vector3> _signals = new();

    static readonly Color White = new(0.95f, 0.95f, 0.92f);
    static readonly Color Yellow = new(0.96f, 0.74f, 0.16f);
    static readonly Color KerbStone = new(0.80f, 0.79f, 0.76f);
    static readonly Color KerbFace = new(0.62f, 0.62f, 0.60f);
    static readonly Color[] LeafColours =
    {
        new(0.24f, 0.46f, 0.16f), new(0.30f, 0.52f, 0.18f), new(0.20f, 0.40f, 0.15f), new(0.36f, 0.50f, 0.16f), new(0.26f, 0.44f, 0.22f),
    };

    /// <summary>
    /// Takes the plan from the art at once, so art.plan must be set before this runs, and
    /// art.materials is not needed yet.
    /// </summary>
    public CityGeometry(CityArt art)
    {
        _art = art;
        _plan = art.plan;
    }

    /// <summary>
    /// A uniform value from a up to b, at the cost of one draw from the shared sequence.
    /// </summary>
    float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    /// <summary>
    /// Runs once per instance, because the stages append to builders and lists without clearing
    /// them. Buildings take their randomness from their own seeds, while Markings, Outskirts,
    /// Parks, Courtyards and StreetFurniture draw from the shared generator in this order.
    /// </summary>
    public void BuildAll()
    {
        Ground();
        Markings();
        Blocks();
        OuterSidewalk();
        foreach (var b in _plan.buildings) Building(b, true);
        foreach (var b in _plan.backdrop) Building(b, true);
        Outskirts();
        Parks();
        Courtyards();
        Signals();
        StreetFurniture();
        // The lists themselves are handed over, not copies, replacing the empty ones that CityArt
        // started with.
        _art.sidewalkVertices = colliderVertices;
        _art.sidewalkTriangles = colliderTriangles;
    }

    // Primitive helpers ------------------------------------------------------------------------------------

    /// <summary>A horizontal rectangle facing up, texture mapped by world position (s repeats per metre).</summary>
    static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c, float s)
    {
        // The corners go round so that the face points up only when x1 > x0 and z1 > z0. Unlike
        // UpTri there is no correction here, so callers must pass the bounds in rising order.
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c,
            new Vector2(x0 * s, z0 * s), new Vector2(x0 * s, z1 * s), new Vector2(x1 * s, z1 * s), new Vector2(x1 * s, z0 * s));
    }

    /// <summary>A horizontal triangle facing up, mapped by world position.</summary>
    static void UpTri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color c, float s)
    {
        // With z forward and x to the right, a triangle whose cross product has positive Y faces
        // up. Swapping two corners turns a downward one over, so callers may list corners in
        // either direction.
        if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0f) (p1, p2) = (p2, p1);
        int i = b.AddVertex(p0, Vector3.UnitY, new Vector2(p0.X * s, p0.Z * s), c);
        b.AddVertex(p1, Vector3.UnitY, new Vector2(p1.X * s, p1.Z * s), c);
        b.AddVertex(p2, Vector3.UnitY, new Vector2(p2.X * s, p2.Z * s), c);
        b.AddTriangle(i, i + 1, i + 2);
    }

    static void UpQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c, float s)
    {
        // Split along the diagonal p0 to p2, so the four corners must follow the outline, in
        // either direction; a crossed order would give overlapping triangles.
        UpTri(b, p0, p1, p2, c, s);
        UpTri(b, p0, p2, p3, c, s);
    }

    /// <summary>A flat strip along a street: 'along' from t0 to t1 from origin in direction d, centred 'lat'
    /// to the right of d, w wide.</summary>
    static void Strip(MeshBuilder b, Vector3 origin, Vector3 d, float t0, float t1, float lat, float w, float y, Color c)
    {
        // Positive 'lat' lies to the right of travel and negative to the left. For d = +x the
        // right is -z, so lat = 2 puts the strip's centre 2 m south of the line.
        Vector3 r = CityMath.RightOf(d);
        Vector3 P(float t, float l) => origin + d * t + r * l + new Vector3(0f, y, 0f);
        UpQuad(b, P(t0, lat - w * 0.5f), P(t0, lat + w * 0.5f), P(t1, lat + w * 0.5f), P(t1, lat - w * 0.5f), c, 0.25f);
    }

    /// <summary>A vertical wall between two ground points facing away from 'inside'.</summary>
    static void Wall(MeshBuilder b, Vector2 p0, Vector2 p1, float y0, float y1, Vector2 inside, Color c)
    {
        // The normal n is not normalised, because only the signs and comparisons of its dot
        // products are used. It is flipped when it points toward 'inside', so the order of p0 and
        // p1 does not matter.
        Vector2 e = p1 - p0;
        var n = new Vector2(e.Y, -e.X);
        if (Vector2.Dot(n, (p0 + p1) * 0.5f - inside) < 0f) n = -n;
        // Seen from outside, the face's left end lies toward the right of its normal.
        var rightOfN = new Vector2(n.Y, -n.X);
        // For a wall facing south, n is (0, -1) and rightOfN is (-1, 0), so the end with the
        // smaller x becomes 'left'. That is the left end for someone standing south of the wall
        // and looking north.
        Vector2 left = Vector2.Dot(p0, rightOfN) > Vector2.Dot(p1, rightOfN) ? p0 : p1;
        Vector2 right = left == p0 ? p1 : p0;
        b.AddQuad(new Vector3(left.X, y0, left.Y), new Vector3(left.X, y1, left.Y), new Vector3(right.X, y1, right.Y), new Vector3(right.X, y0, right.Y), c);
    }

    /// <summary>Points round a rectangle (x0, z0, x1, z1) with rounded corners, corner by corner.</summary>
    static List<Vector2> RoundedRect(Vector4 r, float rad, int segs)
    {
        // Each corner adds segs + 1 points, in the order south-west, south-east, north-east,
        // north-west, so corner c starts at index c * (segs + 1). Outlines made with equal segs
        // match point for point, and Block and OuterSidewalk rely on both facts to join rings and
        // to find the corners again.
        var pts = new List<Vector2>(4 * (segs + 1));
        var centres = new[]
        {
            (new Vector2(r.X + rad, r.Y + rad), 180f), (new Vector2(r.Z - rad, r.Y + rad), 270f),
            (new Vector2(r.Z - rad, r.W - rad), 0f), (new Vector2(r.X + rad, r.W - rad), 90f),
        };
        foreach (var (c, a0) in centres)
            for (int k = 0; k <= segs; k++)
            {
                // Each corner sweeps 90 degrees from its start angle. The south-west one goes from
                // 180 to 270 degrees, from the west side round to the south side; straight sides
                // are simply the gap between two corners' points.
                float a = (a0 + 90f * k / segs) * Mathf.Deg2Rad;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
            }
        return pts;
    }

    /// <summary>
    /// Lifts a plan point to 3D: the 2D y is the world's z.
    /// </summary>
    static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A collider triangle facing 'facing' (the physics culls the back of mesh triangles).</summary>
    void ColliderTri(Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        // Swaps two corners when the triangle's normal points away from 'facing', so fans may be
        // listed in either direction.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0f) (b, c) = (c, b);
        int i = colliderVertices.Count;
        colliderVertices.Add(a); colliderVertices.Add(b); colliderVertices.Add(c);
        colliderTriangles.Add(i); colliderTriangles.Add(i + 1); colliderTriangles.Add(i + 2);
    }

    // Ground -----------------------------------------------------------------------------------------------

    /// <summary>The outskirts' ground round the city, and asphalt exactly where the roads are: nothing is drawn
    /// under the blocks or the backdrop, so no pixel is shaded twice.</summary>
    void Ground()
    {
        var o = CityLayout.OuterKerb;
        // Both axes use the x bounds, which holds for a square outer kerb. The 26 m beyond the
        // sidewalk stay free of this plane and belong to the backdrop row.
        float lo = o.X - CityLayout.SidewalkWidth - 26f, hi = o.Z + CityLayout.SidewalkWidth + 26f;
        const float far0 = -700f, far1 = 1200f;
        // The point (-200, -200) picks a single corner tile, so the whole plane goes into one
        // mesh.
        var g = _art.At(CitySlot.Ground, -200f, -200f);
        // Four bands leave a square hole from lo to hi: two run the full width at the south and
        // north, and two fill only the height between them at the west and east, so they meet
        // without overlapping.
        Flat(g, far0, far0, far1, lo, -0.03f, Color.white, 1f / 12f);
        Flat(g, far0, hi, far1, far1, -0.03f, Color.white, 1f / 12f);
        Flat(g, far0, lo, lo, hi, -0.03f, Color.white, 1f / 12f);
        Flat(g, hi, lo, far1, hi, -0.03f, Color.white, 1f / 12f);

        const float s = 1f / 8f;
        // Streets between the junctions, then each junction's square.
        foreach (var seg in _plan.segments)
        {
            var a = _plan.nodes[seg.from];
            var b = _plan.nodes[seg.to];
            // A street along x is cut off by the road running along z, hence halfWidthZ for
            // alongX. With half widths of 7 and 5 at the ends of a 100 m segment, the strip runs
            // from 7 to 95, and the junction squares fill the rest.
            float t0 = seg.alongX ? a.halfWidthZ : a.halfWidthX, t1 = seg.length - (seg.alongX ? b.halfWidthZ : b.halfWidthX);
            Vector3 p0 = seg.start + seg.direction * t0, p1 = seg.start + seg.direction * t1;
            Vector3 r = CityMath.RightOf(seg.direction) * seg.halfWidth;
            Vector3 m = (p0 + p1) * 0.5f;
            UpQuad(_art.At(CitySlot.Asphalt, m.X, m.Z), p0 - r, p0 + r, p1 + r, p1 - r, Color.white, s);
        }
        foreach (var n in _plan.nodes)
        {
            Vector3 c = n.position;
            // The junction's extent in x is the width of the road along z, and the other way
            // round, which is why the two half widths look swapped.
            Flat(_art.At(CitySlot.Asphalt, c.X, c.Z), c.X - n.halfWidthZ, c.Z - n.halfWidthX, c.X + n.halfWidthZ, c.Z + n.halfWidthX, 0f, Color.white, s);
        }
        // The corners the rounded kerbs leave to the road.
        foreach (var blk in _plan.blocks)
        {
            var k = blk.kerb;
            var corners = new[]
            {
                (new Vector2(k.X, k.Y), new Vector2(k.X + Rk, k.Y + Rk), 180f), (new Vector2(k.Z, k.Y), new Vector2(k.Z - Rk, k.Y + Rk), 270f),
                (new Vector2(k.Z, k.W), new Vector2(k.Z - Rk, k.W - Rk), 0f), (new Vector2(k.X, k.W), new Vector2(k.X + Rk, k.W - Rk), 90f),
            };
            // All four corners of a block go into the tile at the block's middle.
            var asphalt = _art.At(CitySlot.Asphalt, (k.X + k.Z) * 0.5f, (k.Y + k.W) * 0.5f);
            foreach (var (corner, centre, a0) in corners)
            {
                // Six steps with the same radius and centres as the outline in Block, so the
                // asphalt's edge and the kerb share their points and leave no gaps.
                const int segs = 6;
                for (int i = 0; i < segs; i++)
                {
                    float b0 = (a0 + 90f * i / segs) * Mathf.Deg2Rad, b1 = (a0 + 90f * (i + 1) / segs) * Mathf.Deg2Rad;
                    Vector2 q0 = centre + new Vector2(MathF.Cos(b0), MathF.Sin(b0)) * Rk;
                    Vector2 q1 = centre + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * Rk;
                    // A fan from the sharp corner of the kerb rectangle to the arc covers just the
                    // piece that the rounding cuts off the block.
                    UpTri(asphalt, V(corner, 0f), V(q0, 0f), V(q1, 0f), Color.white, s);
                }
            }
        }
    }

    // Markings ---------------------------------------------------------------------------------------------

    void Markings()
    {
        // Paint floats 12 mm above the road so that the two surfaces do not fight for the same
        // depth.
        const float y = 0.012f;
        foreach (var s in _plan.segments)
        {
            var a = _plan.nodes[s.from];
            var b = _plan.nodes[s.to];
            float crossA = s.alongX ? a.halfWidthZ : a.halfWidthX;
            float crossB = s.alongX ? b.halfWidthZ : b.halfWidthX;
            // With fewer than three streets the road only bends or ends, so there is no crossing
            // and the lines run to 1 m from the junction.
            bool junctionA = a.streets.Count >= 3, junctionB = b.streets.Count >= 3;
            // The 5.5 m leave room for the crossing, from 1.2 to 4.2 m, and the stop line, from 5
            // to 5.45 m, that Crossing paints past the junction's edge.
            float t0 = crossA + (junctionA ? 5.5f : 1f), t1 = s.length - crossB - (junctionB ? 5.5f : 1f);
            Vector3 mid = (s.start + s.end) * 0.5f;
            var m = _art.At(CitySlot.Markings, mid.X, mid.Z);
            Vector3 d = s.direction;
            float hw = s.halfWidth;
            bool wide = s.lanesPerDirection > 1;
            if (wide)
            {
                // Double yellow centre line, dashed white between lanes, solid white edge lines.
                Strip(m, s.start, d, t0, t1, -0.17f, 0.12f, y, Yellow);
                Strip(m, s.start, d, t0, t1, 0.17f, 0.12f, y, Yellow);
                // The border between lane 0 and lane 1: LaneOffset gives their centres half a lane
                // width to either side of it.
                float lane = hw - CityLayout.Gutter - s.laneWidth;
                Dashes(m, s.start, d, t0 + 1f, t1, lane, 3f, 6f, y);
                Dashes(m, s.start, d, t0 + 1f, t1, -lane, 3f, 6f, y);
                Strip(m, s.start, d, t0, t1, hw - 0.45f, 0.15f, y, White);
                Strip(m, s.start, d, t0, t1, -(hw - 0.45f), 0.15f, y, White);
            }
            else
            {
                // A 3 m dash every 8 m. A dash that would pass t1 is left out whole, not
                // shortened.
                for (float t = t0; t + 3f <= t1; t += 8f) Strip(m, s.start, d, t, t + 3f, 0f, 0.12f, y, Yellow);
            }
            // Manhole covers in the lanes.
            for (int k = 0; k < 2; k++)
            {
                // The first cover lies 22 to 38 percent of the way along and the second 62 to 78
                // percent, so the two stay apart.
                float t = Mathf.Lerp(t0, t1, 0.3f + 0.4f * k + R(-0.08f, 0.08f));
                // The lane nearest the centre line, on the right for the first cover and on the
                // left for the second, shifted by up to half a metre.
                float lat = (k == 0 ? 1f : -1f) * s.LaneOffset(s.lanesPerDirection - 1) + R(-0.5f, 0.5f);
                // Rim, lid and paint lie at 10, 11 and 12 mm, so the lid shows on the rim and a
                // painted line covers both.
                Vector3 c = s.start + d * t + CityMath.RightOf(d) * lat + new Vector3(0f, y - 0.002f, 0f);
                Disc(m, c, 0.38f, new Color(0.16f, 0.16f, 0.17f));
                Disc(m, c + new Vector3(0f, 0.001f, 0f), 0.3f, new Color(0.24f, 0.23f, 0.22f));
            }
            if (junctionA) Crossing(m, s, a, crossA, true, y);
            if (junctionB) Crossing(m, s, b, crossB, false, y);
        }
    }

    static void Disc(MeshBuilder m, Vector3 c, float r, Color col)
    {
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            UpTri(m, c, c + new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r), c + new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r), col, 1f);
        }
    }

    static void Dashes(MeshBuilder m, Vector3 origin, Vector3 d, float t0, float t1, float lat, float dash, float gap, float y)
    {
        // Only whole dashes are drawn, and nothing at all when t1 - t0 is shorter than one dash.
        for (float t = t0; t + dash <= t1; t += dash + gap) Strip(m, origin, d, t, t + dash, lat, 0.12f, y, White);
    }

    /// <summary>A zebra crossing and a stop line where the segment meets a junction.</summary>
    static void Crossing(MeshBuilder m, StreetSegment s, Intersection node, float cross, bool atStart, float y)
    {
        // Work from the junction outward: 'away' points from the junction along the street.
        Vector3 away = atStart ? s.direction : -s.direction;
        // Distances are measured from the junction's centre, so 'cross', half the width of the
        // road being met, is added to each of them.
        Vector3 origin = node.position;
        float hw = s.halfWidth;
        // Bars 0.5 m wide start every 1.1 m. For hw = 5 the first starts at -4.2 and the eighth at
        // 3.5, ending at 4.0; a ninth at 4.6 would come too near the kerb and is left out.
        for (float lat = -hw + 0.8f; lat + 0.5f <= hw - 0.6f; lat += 1.1f)
            Strip(m, origin, away, cross + 1.2f, cross + 4.2f, lat + 0.25f, 0.5f, y, White);
        // Traffic coming toward the junction drives along -away; its lanes are on the right of -away.
        float side = -1f;   // right of -away is left of away
        // The line covers only the half of the road used by arriving traffic, from 0.25 m beside
        // the centre line to 0.35 m short of the kerb, and so just clears the double yellow line.
        Strip(m, origin, away, cross + 5f, cross + 5.45f, side * (hw * 0.5f - 0.05f), hw - 0.6f, y, White);
    }

    // Blocks and sidewalks ---------------------------------------------------------------------------------

    void Blocks()
    {
        foreach (var blk in _plan.blocks) Block(blk);
    }

    void Block(CityBlock blk)
    {
        const int segs = 6;
        Vector4 kerb = blk.kerb;
        // Three outlines with equal segs, 28 points each, so index i marks the same place on the
        // kerb edge, the inner edge of the kerb stones and the edge of the lot.
        var outer = RoundedRect(kerb, Rk, segs);
        // Inset and radius shrink by the same 0.3 m, which keeps the arc centres in place and the
        // kerb stones evenly wide round the corners.
        var inner = RoundedRect(new Vector4(kerb.X + 0.3f, kerb.Y + 0.3f, kerb.Z - 0.3f, kerb.W - 0.3f), Rk - 0.3f, segs);
        var lotEdge = RoundedRect(blk.lot, 0.5f, segs);
        var centre = new Vector2((kerb.X + kerb.Z) * 0.5f, (kerb.Y + kerb.W) * 0.5f);
        var stone = _art.At(CitySlot.Kerb, centre.X, centre.Y);
        var pave = _art.At(CitySlot.Paving, centre.X, centre.Y);
        int n = outer.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            UpQuad(stone, V(outer[i], Y), V(outer[j], Y), V(inner[j], Y), V(inner[i], Y), KerbStone, 0.5f);
            // The kerb face runs from the road up to the sidewalk and looks away from the block's
            // centre.
            Wall(stone, outer[i], outer[j], 0f, Y, centre, KerbFace);
            // The sidewalk proper, from the kerb stones to the lot.
            UpQuad(pave, V(inner[i], Y), V(inner[j], Y), V(lotEdge[j], Y), V(lotEdge[i], Y), Color.white, 1f / 3f);
        }
        // The solid block: two crossed boxes, and a quarter disc of triangles in each rounded corner. Only the
        // top matters (wheels find the ground by casting down; the body rides higher than the kerb).
        SolidTop(kerb.X + Rk, kerb.Y, kerb.Z - Rk, kerb.W);
        SolidTop(kerb.X, kerb.Y + Rk, kerb.Z, kerb.W - Rk);
        for (int c = 0; c < 4; c++)
        {
            // Corner c of RoundedRect begins here, and the choice of q below must follow the same
            // corner order.
            int first = c * (segs + 1);
            Vector2 q = new(c == 0 || c == 3 ? kerb.X + Rk : kerb.Z - Rk, c < 2 ? kerb.Y + Rk : kerb.W - Rk);
            for (int k = 0; k < segs; k++) ColliderTri(V(q, Y), V(outer[first + k], Y), V(outer[first + k + 1], Y), Vector3.UnitY);
        }
        // A park covers its whole lot with its own lawn, so it gets no paving here.
        if (blk.kind != BlockKind.Park) Lot(blk, pave);
    }

    /// <summary>The open ground of a lot, cell by cell where no building stands: paving, or lawn in a courtyard.</summary>
    void Lot(CityBlock blk, MeshBuilder pave)
    {
        Vector4 l = blk.lot;
        var feet = new List<Vector4>();
        // Only the lowest tier touches the ground, so its rectangle is the footprint.
        foreach (var b in _plan.buildings) if (b.blockId == blk.id) feet.Add(b.tiers[0].rect);
        const float depth = 13f;
        // Blocks that are not residential get an inverted rectangle, which no point can lie
        // inside, so they never choose lawn.
        var court = blk.kind == BlockKind.Residential ? new Vector4(l.X + depth, l.Y + depth, l.Z - depth, l.W - depth) : new Vector4(1f, 1f, 0f, 0f);
        var grass = _art.At(CitySlot.Grass, (l.X + l.Z) * 0.5f, (l.Y + l.W) * 0.5f);
        const float cell = 1f;
        // Rounded up, so the last row and column may be partial; their quads are cut back to the
        // lot's edge.
        int nx = (int)MathF.Ceiling((l.Z - l.X) / cell), nz = (int)MathF.Ceiling((l.W - l.Y) / cell);
        for (int j = 0; j < nz; j++)
        {
            float z0 = l.Y + j * cell, z1 = MathF.Min(l.W, z0 + cell);
            int run = -1, runKind = 0;
            // The loop goes one cell past the end. That extra cell counts as covered, which closes
            // a run that reaches the lot's edge.
            for (int i = 0; i <= nx; i++)
            {
                int kind = 0;   // 0 covered, 1 paving, 2 lawn
                if (i < nx)
                {
                    float cx = l.X + (i + 0.5f) * cell, cz = (z0 + z1) * 0.5f;
                    bool covered = false;
                    // A cell belongs wholly to whatever lies at its centre.
                    foreach (var f in feet) if (cx > f.X && cx < f.Z && cz > f.Y && cz < f.W) { covered = true; break; }
                    kind = covered ? 0 : (cx > court.X && cx < court.Z && cz > court.Y && cz < court.W) ? 2 : 1;
                }
                // Neighbouring cells of one kind are merged into a single quad. For a row of kinds
                // 1 1 0 2 2, paving from 0 to 2 is drawn at i = 2, and lawn from 3 to 5 at i = 5,
                // the extra cell.
                if (run >= 0 && kind != runKind)
                {
                    float x0 = l.X + run * cell, x1 = MathF.Min(l.Z, l.X + i * cell);
                    if (runKind == 1) Flat(pave, x0, z0, x1, z1, Y, Color.white, 1f / 3f);
                    else Flat(grass, x0, z0, x1, z1, Y + 0.002f, Color.white, 1f / 6f);
                    run = -1;
                }
                // Comes after the closing step, so a change straight from paving to lawn ends one
                // run and starts the next at the same cell.
                if (kind != 0 && run < 0) { run = i; runKind = kind; }
            }
        }
    }

    /// <summary>A solid box under a rectangle of sidewalk, its top level with the sidewalk.</summary>
    void SolidTop(float x0, float z0, float x1, float z1)
    {
        const float depth = 0.6f;
        // The centre sits half the depth below Y, which puts the top at exactly Y and the bottom
        // 0.6 m lower.
        _art.lotBoxes.Add(new SolidBox(new Vector3((x0 + x1) * 0.5f, Y - depth * 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, depth, z1 - z0)));
    }

    /// <summary>The sidewalk along the outside of the ring road, up to the backdrop buildings.</summary>
    void OuterSidewalk()
    {
        var o = CityLayout.OuterKerb;
        const float rad = CityLayout.OuterCornerRadius;
        const int segs = 10;
        // The x bounds serve for z as well, so the outer kerb has to be a square.
        float lo = o.X - CityLayout.SidewalkWidth, hi = o.Z + CityLayout.SidewalkWidth;
        var kerb = RoundedRect(o, rad, segs);
        // Grown outward, since this sidewalk lies outside its kerb; the radius grows by the same
        // 0.3 m to keep the arcs concentric.
        var inner = RoundedRect(new Vector4(o.X - 0.3f, o.Y - 0.3f, o.Z + 0.3f, o.W + 0.3f), rad + 0.3f, segs);
        var centre = new Vector2(250f, 250f);
        int n = kerb.Count;
        // Each outline point pushed straight out to the square edge of the sidewalk.
        var edge = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            Vector2 p = kerb[i];
            Vector2 q = p;
            // The nearest point of the rectangle spanned by the arc centres, so p - cc is the
            // outward radius at p. The fallback below only matters when the two coincide, which
            // would leave no direction to normalise.
            Vector2 cc = new(Mathf.Clamp(p.X, o.X + rad, o.Z - rad), Mathf.Clamp(p.Y, o.Y + rad, o.W - rad));
            Vector2 dir = p - cc;
            if (dir.LengthSquared() < 1e-6f) dir = p - centre;
            dir = Vector2.Normalize(dir);
            // Distance along dir to the x side of the square, and tz likewise for z; a direction
            // with hardly any share in an axis gets MaxValue instead of a division by almost zero.
            float tx = dir.X > 1e-4f ? (hi - p.X) / dir.X : dir.X < -1e-4f ? (lo - p.X) / dir.X : float.MaxValue;
            float tz = dir.Y > 1e-4f ? (hi - p.Y) / dir.Y : dir.Y < -1e-4f ? (lo - p.Y) / dir.Y : float.MaxValue;
            // The nearer side is the one hit first. For dir = (1, 0) that is hi - p.X, the
            // sidewalk's width. The even number of segments puts a point at 45 degrees, whose ray
            // ends in the square's sharp corner and so keeps it filled.
            q = p + dir * MathF.Min(tx, tz);
            edge.Add(q);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // This ring goes round the whole city, so each piece picks its own tile by its
            // midpoint.
            float mx = (kerb[i].X + kerb[j].X) * 0.5f, mz = (kerb[i].Y + kerb[j].Y) * 0.5f;
            var stone = _art.At(CitySlot.Kerb, mx, mz);
            var pave = _art.At(CitySlot.Paving, mx, mz);
            UpQuad(stone, V(kerb[i], Y), V(kerb[j], Y), V(inner[j], Y), V(inner[i], Y), KerbStone, 0.5f);
            UpQuad(pave, V(inner[i], Y), V(inner[j], Y), V(edge[j], Y), V(edge[i], Y), Color.white, 1f / 3f);
            // The kerb face looks in toward the road.
            Wall(stone, kerb[i], kerb[j], 0f, Y, (kerb[i] + kerb[j]) * 0.5f + Vector2.Normalize((kerb[i] + kerb[j]) * 0.5f - centre), KerbFace);
        }
        // Solid: a strip along each side, and in each corner the triangles between the square and the arc.
        SolidTop(lo, lo, hi, o.Y);
        SolidTop(lo, o.W, hi, hi);
        // The south and north strips already span the full width, so the west and east ones only
        // fill the height between the kerb lines.
        SolidTop(lo, o.Y, o.X, o.W);
        SolidTop(o.Z, o.Y, hi, o.W);
        for (int c = 0; c < 4; c++)
        {
            int first = c * (segs + 1);
            // Here the solid ground lies outside the arc, so the fan starts at the sharp corner of
            // the kerb rectangle, not at the arc's centre as in Block.
            Vector2 sharp = new(c == 0 || c == 3 ? o.X : o.Z, c < 2 ? o.Y : o.W);
            for (int k = 0; k < segs; k++) ColliderTri(V(sharp, Y), V(kerb[first + k], Y), V(kerb[first + k + 1], Y), Vector3.UnitY);
        }
    }

    // Buildings --------------------------------------------------------------------------------------------

    static readonly Color[] RoofTones =
    {
        new(0.95f, 0.95f, 0.93f), new(0.72f, 0.72f, 0.74f), new(0.56f, 0.55f, 0.54f), new(1f, 0.92f, 0.8f),
        new(0.82f, 0.9f, 0.84f), new(0.95f, 0.82f, 0.76f), new(0.66f, 0.7f, 0.78f),
    };

    /// <summary>
    /// A flat colour to go with each facade texture, used for parapets and rooftop housings; the
    /// default arm covers the remaining style.
    /// </summary>
    static Color WallTone(FacadeStyle s) => s switch
    {
        FacadeStyle.Glass => new Color(0.55f, 0.60f, 0.64f),
        FacadeStyle.Office => new Color(0.80f, 0.79f, 0.76f),
        FacadeStyle.Brick => new Color(0.60f, 0.33f, 0.25f),
        FacadeStyle.Stucco => new Color(0.93f, 0.91f, 0.87f),
        _ => new Color(0.30f, 0.31f, 0.33f),
    };

    void Building(BuildingPlan b, bool roofDetails)
    {
        // A generator of its own, seeded from the plan, keeps the look of a building independent
        // of the shared sequence. The draws run from roof tone through the facades to the roof
        // details.
        var rng = new System.Random(b.seed);
        var first = b.tiers[0].rect;
        float cx = (first.X + first.Z) * 0.5f, cz = (first.Y + first.W) * 0.5f;
        // Style is added to the first facade slot, so FacadeStyle has to list its values in the
        // same order as the facade slots of CitySlot. The whole building goes into the tile at the
        // middle of its lowest tier.
        var facade = _art.At(CitySlot.FacadeGlass + (int)b.style, cx, cz);
        var props = _art.Props(cx, cz);
        var roof = _art.At(CitySlot.Roof, cx, cz);
        Vector4 lot = b.blockId >= 0 ? _plan.blocks[b.blockId].lot : default;
        Color trim = WallTone(b.style) * b.tint;
        // Multiplying by the tint also scales alpha, so it is set back to opaque.
        trim.a = 1f;
        Color roofTone = RoofTones[rng.Next(RoofTones.Length)];
        float bottom = 0f;
        // Tiers must be listed from the ground up: each one starts at the top of the one before
        // it, carried in 'bottom'.
        for (int t = 0; t < b.tiers.Count; t++)
        {
            var (r, top) = b.tiers[t];
            // The four sides: outward normal, the face's left and right ends seen from outside.
            var sides = new[]
            {
                (new Vector2(0f, -1f), new Vector2(r.X, r.Y), new Vector2(r.Z, r.Y)),   // south
                (new Vector2(1f, 0f), new Vector2(r.Z, r.Y), new Vector2(r.Z, r.W)),    // east
                (new Vector2(0f, 1f), new Vector2(r.Z, r.W), new Vector2(r.X, r.W)),    // north
                (new Vector2(-1f, 0f), new Vector2(r.X, r.W), new Vector2(r.X, r.Y)),   // west
            };
            foreach (var (nrm, left, right) in sides)
            {
                bool street;
                if (b.blockId >= 0)
                {
                    // A side counts as facing a street when it lies within 1 m of the matching
                    // edge of the lot, so sides toward a courtyard or a neighbour get no shops.
                    // Buildings without a block use the side that looks toward the city's centre
                    // instead.
                    street = nrm.Y < 0f ? MathF.Abs(left.Y - lot.Y) < 1f : nrm.Y > 0f ? MathF.Abs(left.Y - lot.W) < 1f
                        : nrm.X > 0f ? MathF.Abs(left.X - lot.Z) < 1f : MathF.Abs(left.X - lot.X) < 1f;
                }
                else street = Vector2.Dot(nrm, new Vector2(250f, 250f) - left) > 0f;
                // Only the lowest tier has a ground floor, and shops show just on its street
                // sides.
                Facade(facade, rng, left, right, bottom, top, t == 0, b.shops && street);
            }
            // Roof and a parapet with a small cornice.
            Flat(roof, r.X, r.Y, r.Z, r.W, top, roofTone, 1f / 3f);
            float ph = b.style == FacadeStyle.Glass || b.style == FacadeStyle.Modern ? 1.1f : 0.8f;
            const float pt = 0.45f;
            var p = props.paint;
            // Parapets are centred on the roof's edge, so half of their 0.45 m thickness stands
            // out from the wall as the cornice.
            p.AddBox(new Vector3(cxOf(r), top + ph * 0.5f, r.Y), new Vector3(r.Z - r.X + pt, ph, pt), trim, Quaternion.Identity, BoxFaces.NoBottom);
            p.AddBox(new Vector3(cxOf(r), top + ph * 0.5f, r.W), new Vector3(r.Z - r.X + pt, ph, pt), trim, Quaternion.Identity, BoxFaces.NoBottom);
            // These two are shorter by the thickness, because the south and north pieces already
            // fill the corners. On a 20 by 20 m tier the lengths are 20.45 m and 19.55 m.
            p.AddBox(new Vector3(r.X, top + ph * 0.5f, czOf(r)), new Vector3(pt, ph, r.W - r.Y - pt), trim, Quaternion.Identity, BoxFaces.NoBottom);
            p.AddBox(new Vector3(r.Z, top + ph * 0.5f, czOf(r)), new Vector3(pt, ph, r.W - r.Y - pt), trim, Quaternion.Identity, BoxFaces.NoBottom);
            bottom = top;
        }
        if (roofDetails) RoofDetails(b, rng, props);
    }

    static float cxOf(Vector4 r) => (r.X + r.Z) * 0.5f;
    static float czOf(Vector4 r) => (r.Y + r.W) * 0.5f;

    /// <summary>One side of a tier: whole bays across, whole floors up; the ground floor from the shop row.</summary>
    static void Facade(MeshBuilder m, System.Random rng, Vector2 left, Vector2 right, float y0, float y1, bool groundTier, bool shops)
    {
        float width = Vector2.Distance(left, right);
        // Bays are stretched slightly to fit a whole number, and there is at least one. A 20 m
        // wall gives 20 / 3.3 = 6.06, so 6 bays of 3.33 m.
        int bays = Math.Max(1, (int)MathF.Round(width / 3.3f));
        // This one size is used for columns and rows alike, which holds as long as the texture has
        // as many rows as bays.
        const float cell = 1f / CityTextures.FacadeBays;
        // A texel and a half in from each row's edge, so filtering never picks up the row above or below.
        const float pad = 1.5f / (CityTextures.FacadeCell * CityTextures.FacadeRows);
        // A random first column varies walls of the same style. u1 can go past 1, so the texture
        // has to repeat sideways.
        float u0 = rng.Next(CityTextures.FacadeBays) * cell;
        float u1 = u0 + bays * cell;
        Vector3 L(float y) => new(left.X, y, left.Y);
        Vector3 Rr(float y) => new(right.X, y, right.Y);
        // The centimetre guards against rounding when y0 lies exactly on a floor line.
        int floor = CityPlan.FloorsBelow(y0 + 0.01f);
        if (groundTier)
        {
            float gTop = CityPlan.FloorY(1);
            // Row 0 of the texture is the shop front and row 1 serves as the plain ground floor;
            // the pad draws both edges inward.
            float v0 = (shops ? 0f : cell) + pad, v1 = (shops ? cell : 2f * cell) - pad;
            m.AddQuad(L(0f), L(gTop), Rr(gTop), Rr(0f), Color.white, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
            floor = 1;
        }
        // Floors left above the ground floor; at zero or less the loop is skipped and no upper
        // wall is drawn.
        int floors = CityPlan.FloorsBelow(y1) - floor;
        while (floors > 0)
        {
            int run = Math.Min(floors, CityTextures.FacadeRows - 1);
            // Starts between row 1 and FacadeRows - run, so the shop row is left out and the run
            // ends within the texture. If there were eight rows, a run of five would start at row
            // 1, 2 or 3 and end at 8 at most.
            int row0 = 1 + rng.Next(CityTextures.FacadeRows - run);
            float ya = CityPlan.FloorY(floor), yb = CityPlan.FloorY(floor + run);
            // The last run is stretched to the tier's top, so the wall meets the roof even where
            // the top is not on a floor line.
            if (floor + run >= CityPlan.FloorsBelow(y1)) yb = y1;
            float v0 = row0 * cell + pad, v1 = (row0 + run) * cell - pad;
            m.AddQuad(L(ya), L(yb), Rr(yb), Rr(ya), Color.white, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
            floor += run;
            floors -= run;
        }
    }

    void RoofDetails(BuildingPlan b, System.Random rng, PropSink props)
    {
        // Works on the highest tier only; lower terraces keep just their roof and parapet.
        var (r, top) = b.tiers[^1];
        float w = r.Z - r.X, d = r.W - r.Y;
        float Rn(float a, float c) => a + (float)rng.NextDouble() * (c - a);
        // Keeps 'margin' clear on each side, so the roof must be wider than twice the margin. The
        // size checks before each use ensure it: over 9 m for a margin of 4, for instance.
        Vector3 Spot(float margin) => new(Rn(r.X + margin, r.Z - margin), top, Rn(r.Y + margin, r.W - margin));
        var p = props.paint;
        Color housing = WallTone(b.style) * b.tint * 0.85f;
        housing.a = 1f;
        int floors = CityPlan.FloorsBelow(top);
        // Roofs above four floors get a housing 3 m high, if there is room for it.
        if (floors > 4 && w > 9f && d > 9f)
        {
            var at = Spot(4f);
            p.AddBox(at + new Vector3(0f, 1.5f, 0f), new Vector3(Rn(3f, 5f), 3f, Rn(3f, 5f)), housing, Quaternion.Identity, BoxFaces.NoBottom);
        }
        var unit = new Color(0.72f, 0.73f, 0.74f);
        switch (b.roof)
        {
            case RoofKind.Plant:
            {
                // Two to five units. The size test sits in the loop condition, so a small roof
                // gets none.
                int n = rng.Next(2, 6);
                for (int i = 0; i < n && w > 6f && d > 6f; i++)
                {
                    var at = Spot(2.5f);
                    bool turn = rng.Next(2) == 0;
                    var size = turn ? new Vector3(2.2f, 1.2f, 1.5f) : new Vector3(1.5f, 1.2f, 2.2f);
                    p.AddBox(at + new Vector3(0f, 0.6f, 0f), size, unit, Quaternion.Identity, BoxFaces.NoBottom);
                    // The fan disc spans 1.195 to 1.245 m, so it pokes out just above the 1.2 m
                    // box instead of sharing its top face.
                    p.AddCylinder(at + new Vector3(0f, 1.22f, 0f), 0.5f, 0.05f, 8, MeshAxis.Y, CityProps.DarkMetal);
                }
                break;
            }
            case RoofKind.Tanks:
            {
                if (w < 7f || d < 7f) break;
                var at = Spot(3f);
                var wood = new Color(0.46f, 0.34f, 0.24f);
                // Four legs, 1.6 m high; the tank stands on them from 1.6 to 4.2 m, where its cone
                // begins.
                for (int i = -1; i <= 1; i += 2)
                    for (int j = -1; j <= 1; j += 2)
                        p.AddBox(at + new Vector3(i * 0.9f, 0.8f, j * 0.9f), new Vector3(0.14f, 1.6f, 0.14f), CityProps.DarkMetal);
                p.AddCylinder(at + new Vector3(0f, 2.9f, 0f), 1.3f, 2.6f, 10, MeshAxis.Y, wood, smooth: true);
                CityProps.Cone(p, at + new Vector3(0f, 4.2f, 0f), 1.4f, 0.9f, CityProps.DarkMetal, 10);
                break;
            }
            case RoofKind.Garden:
            {
                if (w < 8f || d < 8f) break;
                // The lawn stays 1.2 m inside the edge, clear of the parapet, and 3 cm above the
                // roof surface.
                Flat(_art.At(CitySlot.Grass, r.X, r.Y), r.X + 1.2f, r.Y + 1.2f, r.Z - 1.2f, r.W - 1.2f, top + 0.03f, new Color(0.72f, 0.8f, 0.62f), 1f / 6f);
                int n = rng.Next(3, 7);
                for (int i = 0; i < n; i++)
                {
                    var at = Spot(2f);
                    // Bush draws round the sink's own origin, so the sink is placed first and
                    // reset after, or later shapes given in world coordinates would be moved as
                    // well.
                    props.Place(at, 0f);
                    CityProps.Bush(props, Rn(0.8f, 1.4f), LeafColours[rng.Next(LeafColours.Length)]);
                    props.Reset();
                }
                break;
            }
            case RoofKind.Spire:
            {
                var at = new Vector3(cxOf(r), top, czOf(r));
                float h = Rn(12f, 24f);
                p.AddBox(at + new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f), housing, Quaternion.Identity, BoxFaces.NoBottom);
                // The mast stands on the 3 m base. With h = 20 it reaches from 3 to 23 m above the
                // roof and the red lamp sits at 23.2 m.
                p.AddCylinder(at + new Vector3(0f, 3f + h * 0.5f, 0f), 0.3f, h, 8, MeshAxis.Y, new Color(0.75f, 0.76f, 0.78f), smooth: true);
                props.glow.AddSphere(at + new Vector3(0f, 3f + h + 0.2f, 0f), 0.35f, new Color(1f, 0.15f, 0.1f), 8, 5);
                break;
            }
        }
        // A few small vents everywhere.
        int vents = rng.Next(1, 4);
        for (int i = 0; i < vents && w > 5f && d > 5f; i++)
        {
            var at = Spot(1.5f);
            p.AddBox(at + new Vector3(0f, 0.35f, 0f), new Vector3(0.5f, 0.7f, 0.5f), unit, Quaternion.Identity, BoxFaces.NoBottom);
        }
    }

    /// <summary>The city going on beyond its edge: blocks of plain buildings on a continuing street grid, seen over
    /// the backdrop and from above. No colliders, no roof details.</summary>
    void Outskirts()
    {
        const float pitch = 80f, street = 14f, near = -34f, far = 260f;
        // The grid starts at -300 on both axes and steps by 80 m; with 14 m taken for the street,
        // each block is 66 m square.
        for (float bx = -far - 40f; bx < City.Size + far; bx += pitch)
            for (float bz = -far - 40f; bz < City.Size + far; bz += pitch)
            {
                var r = new Vector4(bx + street * 0.5f, bz + street * 0.5f, bx + pitch - street * 0.5f, bz + pitch - street * 0.5f);
                // Keep clear of the city and its backdrop row.
                if (r.Z > near && r.X < City.Size - near && r.W > near && r.Y < City.Size - near) continue;
                float cx = (r.X + r.Z) * 0.5f, cz = (r.Y + r.W) * 0.5f;
                // How far the block's centre lies beyond the city, along the axis where that is
                // greater. The first column is centred at -260, so its reach is exactly 260 and it
                // is kept.
                float reach = MathF.Max(MathF.Max(-cx, cx - City.Size), MathF.Max(-cz, cz - City.Size));
                if (reach > far) continue;
                Flat(_art.At(CitySlot.Paving, cx, cz), r.X, r.Y, r.Z, r.W, 0.1f, new Color(0.85f, 0.85f, 0.83f), 1f / 3f);
                // Two by two buildings, lower the farther out; now and then a tower.
                float mx = cx + R(-8f, 8f), mz = cz + R(-8f, 8f);
                // The four plots meet round a point up to 8 m off the centre, 3 m apart and 3 m in
                // from the block's edge, so each side measures between 20.5 and 36.5 m.
                var parts = new[]
                {
                    new Vector4(r.X + 3f, r.Y + 3f, mx - 1.5f, mz - 1.5f), new Vector4(mx + 1.5f, r.Y + 3f, r.Z - 3f, mz - 1.5f),
                    new Vector4(r.X + 3f, mz + 1.5f, mx - 1.5f, r.W - 3f), new Vector4(mx + 1.5f, mz + 1.5f, r.Z - 3f, r.W - 3f),
                };
                foreach (var p in parts)
                {
                    // One plot in seven stays empty.
                    if (_rng.Next(7) == 0) continue;
                    // The random part shrinks with distance: at reach 260 its limit is 9 * 0.5 =
                    // 4.5, which gives 3 to 7 floors.
                    int floors = 3 + (int)R(0f, 9f * (1f - reach / far * 0.5f));
                    // One building in fourteen grows by 12 to 25 floors.
                    if (_rng.Next(14) == 0) floors += 12 + _rng.Next(14);
                    // These plans exist only for drawing and never enter the city's building list,
                    // so no collider is made for them. The blockId of -1 makes Building put the
                    // shops on the sides toward the city.
                    var b = new BuildingPlan { style = (FacadeStyle)_rng.Next(5), seed = _rng.Next(), blockId = -1, shops = true };
                    b.tint = Color.Lerp(Color.white, new Color(0.9f, 0.85f, 0.8f), R(0f, 1f));
                    b.tiers.Add((p, CityPlan.HeightOf(floors)));
                    Building(b, false);
                }
            }
    }

    // Parks and courtyards ---------------------------------------------------------------------------------

    void Parks()
    {
        // Counts the parks in block order. Number 0 gets the pond and the smaller fountain; later
        // ones share the other layout.
        int k = 0;
        foreach (var blk in _plan.blocks)
        {
            if (blk.kind != BlockKind.Park) continue;
            Park(blk, k++);
        }
    }

    void Park(CityBlock blk, int variant)
    {
        Vector4 l = blk.lot;
        float cx = (l.X + l.Z) * 0.5f, cz = (l.Y + l.W) * 0.5f;
        // Lawn, paths and plaza lie 6, 10 and 14 mm above Y, so each shows over the one below
        // without flicker.
        const float ly = Y + 0.006f;
        var grass = _art.At(CitySlot.Grass, cx, cz);
        var path = _art.At(CitySlot.Path, cx, cz);
        var pave = _art.At(CitySlot.Paving, cx, cz);
        var props = _art.Props(cx, cz);
        Flat(grass, l.X, l.Y, l.Z, l.W, ly, Color.white, 1f / 6f);
        // Paths: a cross through the park and a ring round the central plaza.
        const float pw = 3f, plaza = 9f;
        // Each arm of the cross stops at the plaza's radius, 9 m from the centre.
        Flat(path, l.X, cz - pw * 0.5f, cx - plaza, cz + pw * 0.5f, ly + 0.004f, Color.white, 0.5f);
        Flat(path, cx + plaza, cz - pw * 0.5f, l.Z, cz + pw * 0.5f, ly + 0.004f, Color.white, 0.5f);
        Flat(path, cx - pw * 0.5f, l.Y, cx + pw * 0.5f, cz - plaza, ly + 0.004f, Color.white, 0.5f);
        Flat(path, cx - pw * 0.5f, cz + plaza, cx + pw * 0.5f, l.W, ly + 0.004f, Color.white, 0.5f);
        // Diagonal paths to two corners.
        for (int c = 0; c < 2; c++)
        {
            // In the first park the diagonals lead to the south-west and north-east corners,
            // otherwise to the north-west and south-east. DistanceToDiagonals repeats this choice
            // and the end points, so both must change together.
            float sx = c == 0 ? -1f : 1f, sz = variant == 0 ? (c == 0 ? -1f : 1f) : (c == 0 ? 1f : -1f);
            // 0.7 of the radius on both axes is about 8.9 m from the centre, so the path begins
            // just inside the 9 m disc.
            var from = new Vector3(cx + sx * plaza * 0.7f, ly + 0.004f, cz + sz * plaza * 0.7f);
            var to = new Vector3(sx > 0 ? l.Z - 1f : l.X + 1f, ly + 0.004f, sz > 0 ? l.W - 1f : l.Y + 1f);
            var dir = Vector3.Normalize(to - from);
            var side = new Vector3(dir.Z, 0f, -dir.X) * (pw * 0.5f);
            UpQuad(path, from - side, from + side, to + side, to - side, Color.white, 0.5f);
        }
        // Plaza: a paved disc with a fountain.
        const int ring = 24;
        var centre = new Vector3(cx, ly + 0.008f, cz);
        for (int i = 0; i < ring; i++)
        {
            float a0 = i * MathF.Tau / ring, a1 = (i + 1) * MathF.Tau / ring;
            UpTri(pave, centre, centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * plaza, centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * plaza, Color.white, 1f / 3f);
        }
        float basin = variant == 0 ? 3.2f : 4.5f;
        Fountain(new Vector3(cx, Y, cz), basin, props);
        // Two crossed boxes stand in for the round basin, since solid props are axis-aligned
        // boxes. With a radius of 3.2 they measure 6.4 by 3.84 m, one turned against the other.
        _art.solidProps.Add(new SolidBox(new Vector3(cx, Y + 0.4f, cz), new Vector3(basin * 2f, 0.8f, basin * 1.2f)));
        _art.solidProps.Add(new SolidBox(new Vector3(cx, Y + 0.4f, cz), new Vector3(basin * 1.2f, 0.8f, basin * 2f)));

        // A pond in one quarter.
        Vector3 pond = Vector3.Zero;
        float prx = 0f, prz = 0f;
        if (variant == 0)
        {
            // The pond's half widths are kept outside this branch because the tree test further
            // down needs them.
            prx = 11f; prz = 8f;
            pond = new Vector3(cx + (l.Z - cx) * 0.55f, Y, cz + (l.W - cz) * 0.5f);
            Pond(pond, prx, prz);
        }

        // Benches round the plaza, lamps along the paths, a hedge round the edge.
        for (int i = 0; i < 8; i++)
        {
            // The half step puts the places at 22.5 degrees, 67.5 and so on, between the
            // directions of the straight and the diagonal paths. Even ones get a bench, odd ones a
            // lamp.
            float a = (i + 0.5f) * MathF.Tau / 8f;
            var at = new Vector3(cx + MathF.Cos(a) * (plaza - 1.2f), Y, cz + MathF.Sin(a) * (plaza - 1.2f));
            if (i % 2 == 0)
            {
                // The heading leaves out the difference in height, so the bench faces level toward
                // the fountain.
                props.Place(at, CityMath.DirectionToHeading(new Vector3(cx, 0f, cz) - at));
                CityProps.Bench(props);
            }
            else
            {
                props.Place(at, 0f);
                ParkLamp(props);
                _art.solidProps.Add(new SolidBox(at + new Vector3(0f, 2f, 0f), new Vector3(0.25f, 4f, 0.25f)));
            }
        }
        props.Reset();
        // A bush every 2.6 m along the south and north edges, with a gap of 3.5 m either side of
        // the middle where the path leaves the park.
        for (float t = l.X + 2f; t < l.Z - 2f; t += 2.6f)
            foreach (float z in new[] { l.Y + 0.9f, l.W - 0.9f })
                if (MathF.Abs(t - cx) > 3.5f) Hedge(props, new Vector3(t, Y, z));
        for (float t = l.Y + 2f; t < l.W - 2f; t += 2.6f)
            foreach (float x in new[] { l.X + 0.9f, l.Z - 0.9f })
                if (MathF.Abs(t - cz) > 3.5f) Hedge(props, new Vector3(x, Y, t));

        // Trees wherever there is lawn: off the paths, the plaza, the pond and the hedge.
        int placed = 0;
        var trees = new List<Vector3>();
        // Random places are tried until 34 trees stand or 600 tries are used up, so a crowded lawn
        // ends with fewer trees and not in an endless loop.
        for (int tries = 0; tries < 600 && placed < 34; tries++)
        {
            // Drawn before the tests, so each rejected try also uses two random numbers, and
            // changing a test changes the choices that follow.
            var at = new Vector3(R(l.X + 4f, l.Z - 4f), Y, R(l.Y + 4f, l.W - 4f));
            if (MathF.Abs(at.X - cx) < 4.5f || MathF.Abs(at.Z - cz) < 4.5f) continue;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(cx, cz)) < plaza + 4f) continue;
            if (DistanceToDiagonals(at, cx, cz, l, variant, plaza) < 3.5f) continue;
            if (variant == 0)
            {
                // An ellipse test with 4 m added to the pond's half widths, 15 and 12 m. A spot 12
                // m east and 6 m north of the pond gives 0.64 + 0.25 = 0.89, below 1, and is
                // rejected.
                float ex = (at.X - pond.X) / (prx + 4f), ez = (at.Z - pond.Z) / (prz + 4f);
                if (ex * ex + ez * ez < 1f) continue;
            }
            bool near = false;
            // Compares squared distances, so 36 means at least 6 m between trees.
            foreach (var q in trees) if (Vector3.DistanceSquared(q, at) < 36f) { near = true; break; }
            if (near) continue;
            trees.Add(at);
            props.Place(at, R(0f, 360f));
            if (_rng.Next(4) == 0) CityProps.Conifer(props, R(1.1f, 1.6f), new Color(0.16f, 0.34f, 0.18f));
            else CityProps.Tree(props, R(1f, 1.45f), LeafColours[_rng.Next(LeafColours.Length)], _rng.Next(2));
            // Only the trunk is solid, as a box 0.5 m wide and 3 m high.
            _art.solidProps.Add(new SolidBox(at + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f)));
            placed++;
        }
        props.Reset();
    }

    static float DistanceToDiagonals(Vector3 p, float cx, float cz, Vector4 l, int variant, float plaza)
    {
        float best = float.MaxValue;
        for (int c = 0; c < 2; c++)
        {
            float sx = c == 0 ? -1f : 1f, sz = variant == 0 ? (c == 0 ? -1f : 1f) : (c == 0 ? 1f : -1f);
            var a = new Vector2(cx + sx * plaza * 0.7f, cz + sz * plaza * 0.7f);
            var b = new Vector2(sx > 0 ? l.Z - 1f : l.X + 1f, sz > 0 ? l.W - 1f : l.Y + 1f);
            var q = new Vector2(p.X, p.Z);
            Vector2 ab = b - a;
            // Projects the point onto the path's centre line and clamps to its ends, so beyond an
            // end the distance is to that end point. The caller's limit of 3.5 m then leaves 2 m
            // beside a path 3 m wide.
            float t = Mathf.Clamp01(Vector2.Dot(q - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    void Hedge(PropSink props, Vector3 at)
    {
        // Resets the sink when done, so a caller has to place it again before drawing more local
        // shapes.
        props.Place(at, 0f);
        CityProps.Bush(props, 1.15f, new Color(0.2f, 0.4f, 0.16f));
        props.Reset();
    }

    static void ParkLamp(PropSink s)
    {
        // Heights count from the lamp's foot, so the caller places the sink first. The pole ends
        // at 3.8 m inside the globe, which spans 3.77 to 4.33 m, and the cap rests on top of that.
        s.paint.AddCylinder(new Vector3(0f, 1.9f, 0f), 0.07f, 3.8f, 6, MeshAxis.Y, CityProps.PoleGreen, smooth: true, caps: false);
        s.paint.AddCylinder(new Vector3(0f, 0.15f, 0f), 0.14f, 0.3f, 6, MeshAxis.Y, CityProps.PoleGreen);
        s.glow.AddSphere(new Vector3(0f, 4.05f, 0f), 0.28f, CityProps.LampGlow, 8, 5);
        s.paint.AddCylinder(new Vector3(0f, 4.36f, 0f), 0.2f, 0.06f, 8, MeshAxis.Y, CityProps.PoleGreen);
    }

    void Fountain(Vector3 at, float radius, PropSink props)
    {
        var stone = new Color(0.82f, 0.80f, 0.75f);
        // Positions here are in world coordinates, so the sink must not be placed anywhere during
        // this call; Park calls it before its first Place.
        var p = props.paint;
        p.AddCylinder(at + new Vector3(0f, 0.25f, 0f), radius, 0.5f, 24, MeshAxis.Y, stone, smooth: false, caps: false);
        p.AddCylinder(at + new Vector3(0f, 0.25f, 0f), radius - 0.35f, 0.5f, 24, MeshAxis.Y, stone * 0.85f, smooth: false, caps: false);
        // The rim's top.
        for (int i = 0; i < 24; i++)
        {
            float a0 = i * MathF.Tau / 24, a1 = (i + 1) * MathF.Tau / 24;
            Vector3 o0 = at + new Vector3(MathF.Cos(a0) * radius, 0.5f, MathF.Sin(a0) * radius);
            Vector3 o1 = at + new Vector3(MathF.Cos(a1) * radius, 0.5f, MathF.Sin(a1) * radius);
            Vector3 i0 = at + new Vector3(MathF.Cos(a0) * (radius - 0.35f), 0.5f, MathF.Sin(a0) * (radius - 0.35f));
            Vector3 i1 = at + new Vector3(MathF.Cos(a1) * (radius - 0.35f), 0.5f, MathF.Sin(a1) * (radius - 0.35f));
            // Joins the outer and inner walls with a flat ring 0.35 m wide at the top of both.
            UpQuad(p, o0, o1, i1, i0, stone, 1f);
        }
        // The water fills the inner radius at 0.38 m, 12 cm below the rim.
        var water = _art.At(CitySlot.Water, at.X, at.Z);
        for (int i = 0; i < 24; i++)
        {
            float a0 = i * MathF.Tau / 24, a1 = (i + 1) * MathF.Tau / 24;
            float wr = radius - 0.35f;
            UpTri(water, at + new Vector3(0f, 0.38f, 0f), at + new Vector3(MathF.Cos(a0) * wr, 0.38f, MathF.Sin(a0) * wr),
                at + new Vector3(MathF.Cos(a1) * wr, 0.38f, MathF.Sin(a1) * wr), Color.white, 1f / 4f);
        }
        // The pieces overlap a little so that no gap shows: pedestal from 0.3 to 1.9 m, bowl from
        // 1.825 to 2.075 m and the upper stem from 2.05 to 2.95 m.
        p.AddCylinder(at + new Vector3(0f, 1.1f, 0f), 0.35f, 1.6f, 10, MeshAxis.Y, stone, smooth: true);
        p.AddCylinder(at + new Vector3(0f, 1.95f, 0f), 1.3f, 0.25f, 16, MeshAxis.Y, stone, smooth: true);
        p.AddCylinder(at + new Vector3(0f, 2.5f, 0f), 0.18f, 0.9f, 8, MeshAxis.Y, stone, smooth: true);
        // Water falling from the bowl: a pale shimmering cone.
        var spray = new Color(0.75f, 0.88f, 0.95f);
        CityProps.Cone(water, at + new Vector3(0f, 0.4f, 0f), 1.15f, 1.5f, spray, 14);
        water.AddSphere(at + new Vector3(0f, 3.1f, 0f), 0.35f, spray, 8, 5);
    }

    void Pond(Vector3 at, float rx, float rz)
    {
        const int n = 28;
        var water = _art.At(CitySlot.Water, at.X, at.Z);
        var stone = _art.At(CitySlot.Kerb, at.X, at.Z);
        // The water stands just above the lawn, held in by a low stone rim.
        var c = at + new Vector3(0f, 0.03f, 0f);
        var rim = new Color(0.70f, 0.68f, 0.62f);
        for (int i = 0; i < n; i++)
        {
            // Angles step evenly while x and z are scaled by their own half widths, which makes an
            // ellipse; the water is a fan from the middle.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 p0 = at + new Vector3(MathF.Cos(a0) * rx, 0f, MathF.Sin(a0) * rz);
            Vector3 p1 = at + new Vector3(MathF.Cos(a1) * rx, 0f, MathF.Sin(a1) * rz);
            UpTri(water, c, p0 + new Vector3(0f, 0.03f, 0f), p1 + new Vector3(0f, 0.03f, 0f), Color.white, 1f / 5f);
            // A ring of rounded stones along the shore.
            Vector3 o0 = at + new Vector3(MathF.Cos(a0) * (rx + 0.8f), 0.2f, MathF.Sin(a0) * (rz + 0.8f));
            Vector3 o1 = at + new Vector3(MathF.Cos(a1) * (rx + 0.8f), 0.2f, MathF.Sin(a1) * (rz + 0.8f));
            UpQuad(stone, p0 + new Vector3(0f, 0.2f, 0f), p1 + new Vector3(0f, 0.2f, 0f), o1, o0, rim, 1f);
            // Wall faces away from its 'inside' point, so a point 1000 m out in the same direction
            // turns this face toward the water. The outer face uses the pond's centre and looks
            // outward.
            Wall(stone, new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z), -0.05f, 0.2f, new Vector2(at.X + 1000f * MathF.Cos((a0 + a1) * 0.5f), at.Z + 1000f * MathF.Sin((a0 + a1) * 0.5f)), rim * 0.8f);
            Wall(stone, new Vector2(o0.X, o0.Z), new Vector2(o1.X, o1.Z), -0.05f, 0.2f, new Vector2(at.X, at.Z), rim * 0.9f);
            // The rim keeps cars out of the water.
            Vector3 m = (o0 + o1) * 0.5f;
            float len = Vector3.Distance(o0, o1);
            // Boxes cannot be turned, so each one lies along the axis that its piece of rim covers
            // more of. The extra 0.6 m of length carries it past both ends toward its neighbours.
            bool alongX = MathF.Abs(o1.X - o0.X) > MathF.Abs(o1.Z - o0.Z);
            _art.solidProps.Add(new SolidBox(m with { Y = Y + 0.3f }, alongX ? new Vector3(len + 0.6f, 0.6f, 0.9f) : new Vector3(0.9f, 0.6f, len + 0.6f)));
        }
        // Reeds and a few stones on the bank.
        var props = _art.Props(at.X, at.Z);
        for (int i = 0; i < 6; i++)
        {
            // Bushes stand at random angles 1.6 m outside the water's edge, which is 0.8 m beyond
            // the rim; they may fall close together.
            float a = R(0f, MathF.Tau);
            var p = at + new Vector3(MathF.Cos(a) * (rx + 1.6f), 0f, MathF.Sin(a) * (rz + 1.6f));
            props.Place(p, 0f);
            CityProps.Bush(props, 0.7f, new Color(0.3f, 0.45f, 0.2f));
        }
        props.Reset();
    }

    void Courtyards()
    {
        // Position and size come from the plan; only the turn, leaf colour and tree form are drawn
        // here. These trees add no solid box.
        foreach (var t in _plan.courtyardTrees)
        {
            var props = _art.Props(t.position.X, t.position.Z);
            props.Place(t.position, R(0f, 360f));
            CityProps.Tree(props, t.size, LeafColours[_rng.Next(LeafColours.Length)], _rng.Next(2));
            props.Reset();
        }
    }

    // Street furniture -------------------------------------------------------------------------------------

    void Signals()
    {
        foreach (var node in _plan.nodes)
        {
            if (!node.hasTrafficLights) continue;
            foreach (int sid in node.streets)
            {
                // Each street at the junction gets one signal, for the traffic that arrives along
                // it; a street's id is its index in the segment list.
                var s = _plan.segments[sid];
                // Traffic approaching the junction along a.
                Vector3 a = s.to == node.id ? s.direction : -s.direction;
                float cross = s.alongX ? node.halfWidthZ : node.halfWidthX;
                Vector3 right = CityMath.RightOf(a);
                // Stands before the junction and past the rounded kerb corner, 0.6 m behind the
                // kerb on the right of arriving traffic.
                Vector3 at = node.position - a * (cross + Rk + 1.2f) + right * (s.halfWidth + 0.6f) + new Vector3(0f, Y, 0f);
                // Junctions alternate like a chessboard. At (1, 1) the sum is even, so streets
                // along x get state 2 and streets along z state 0; at (1, 2) it is the other way
                // round.
                bool greenForX = ((node.gridX + node.gridZ) & 1) == 0;
                int state = s.alongX == greenForX ? 2 : 0;
                var props = _art.Props(at.X, at.Z);
                // Turned against the direction of travel, so it faces the drivers coming up to it.
                props.Place(at, CityMath.DirectionToHeading(-a));
                CityProps.TrafficSignal(props, (s.halfWidth - CityLayout.Gutter) * 0.75f + 0.6f, state);
                props.Reset();
                _signals.Add(at);
                _art.solidProps.Add(new SolidBox(at + new Vector3(0f, 3f, 0f), new Vector3(0.4f, 6f, 0.4f)));
            }
        }
    }

    void StreetFurniture()
    {
        var spotsByStreet = new Dictionary<int, List<KerbSpot>>();
        foreach (var sp in _plan.spots)
        {
            // Grouped by street once, so that Clear checks just the spots of the street being
            // furnished.
            if (!spotsByStreet.TryGetValue(sp.streetId, out var list)) spotsByStreet[sp.streetId] = list = new List<KerbSpot>();
            list.Add(sp);
        }
        var o = CityLayout.OuterKerb;
        foreach (var s in _plan.segments)
        {
            var na = _plan.nodes[s.from];
            var nb = _plan.nodes[s.to];
            // Furniture keeps 2.5 m beyond the rounded corners at both ends; a street with no room
            // left between them is skipped.
            float t0 = (s.alongX ? na.halfWidthZ : na.halfWidthX) + Rk + 2.5f;
            float t1 = s.length - (s.alongX ? nb.halfWidthZ : nb.halfWidthX) - Rk - 2.5f;
            if (t1 <= t0) continue;
            // Leaves 'spots' null for a street without any, which Clear accepts.
            spotsByStreet.TryGetValue(s.id, out var spots);
            Vector3 d = s.direction;
            for (int side = 0; side < 2; side++)
            {
                Vector3 kerb = side == 0 ? CityMath.RightOf(d) : -CityMath.RightOf(d);
                // A point 2 m behind the kerb at mid-street tells whether this side is the outer
                // sidewalk of the ring road.
                Vector3 probe = (s.start + s.end) * 0.5f + kerb * (s.halfWidth + 2f);
                bool outer = probe.X < o.X || probe.X > o.Z || probe.Z < o.Y || probe.Z > o.W;
                float facing = CityMath.DirectionToHeading(-kerb);
                // The left side starts 16 m later, so lamps on the two sides alternate.
                float phase = side == 0 ? 0f : 16f;
                // Starts as true where no shelter is wanted. The parity of id plus side picks
                // exactly one side of each street, and local streets and the outer side are ruled
                // out.
                bool shelterDone = !(s.kind != StreetKind.Local && !outer && (s.id + side) % 2 == 0);
                // Lamps stand every 32 m, with a tree or shelter halfway between. For t0 = 10 and
                // t1 = 70 the right side has lamps at 10 and 42 and midpoints at 26 and 58; the
                // left has lamps at 26 and 58 and a midpoint at 42.
                for (float t = t0 + phase; t <= t1; t += 32f)
                {
                    Vector3 baseP = s.start + d * t + new Vector3(0f, Y, 0f);
                    Vector3 lamp = baseP + kerb * (s.halfWidth + 0.55f);
                    if (Clear(lamp, spots, 3.5f))
                    {
                        var props = _art.Props(lamp.X, lamp.Z);
                        props.Place(lamp, facing);
                        CityProps.StreetLight(props);
                        props.Reset();
                        _art.solidProps.Add(new SolidBox(lamp + new Vector3(0f, 3.5f, 0f), new Vector3(0.3f, 7f, 0.3f)));
                    }
                    float tt = t + 16f;
                    if (tt > t1) continue;
                    Vector3 midP = s.start + d * tt + new Vector3(0f, Y, 0f);
                    // The first midpoint past 35 percent of the street that is clear for 7 m takes
                    // the shelter in place of its tree. If it is not clear, a tree is tried there
                    // and the shelter at the next midpoint.
                    if (!shelterDone && tt > s.length * 0.35f)
                    {
                        Vector3 shelter = midP + kerb * (s.halfWidth + 2.55f);
                        if (Clear(shelter, spots, 7f))
                        {
                            shelterDone = true;
                            Shelter(shelter, facing, s.alongX);
                            continue;
                        }
                    }
                    // The outer sidewalk gets lamps only.
                    if (outer) continue;
                    Vector3 tree = midP + kerb * (s.halfWidth + 1.3f);
                    if (Clear(tree, spots, 3.5f))
                    {
                        var props = _art.Props(tree.X, tree.Z);
                        props.Place(tree, R(0f, 360f));
                        CityProps.Tree(props, R(0.85f, 1.15f), LeafColours[_rng.Next(LeafColours.Length)], _rng.Next(2));
                        props.Reset();
                        // A grate round the trunk.
                        Flat(_art.At(CitySlot.Kerb, tree.X, tree.Z), tree.X - 0.65f, tree.Z - 0.65f, tree.X + 0.65f, tree.Z + 0.65f, Y + 0.004f, new Color(0.2f, 0.19f, 0.18f), 1f);
                        _art.solidProps.Add(new SolidBox(tree + new Vector3(0f, 1.5f, 0f), new Vector3(0.45f, 3f, 0.45f)));
                    }
                    // Now and then a bench and a bin at the back of the sidewalk.
                    if (_rng.Next(5) == 0)
                    {
                        // Set 5 m past the tree and farther back from the kerb; the bin follows
                        // 1.6 m on.
                        Vector3 bench = s.start + d * (tt + 5f) + new Vector3(0f, Y, 0f) + kerb * (s.halfWidth + 3.3f);
                        if (tt + 5f < t1 && Clear(bench, spots, 3f))
                        {
                            var props = _art.Props(bench.X, bench.Z);
                            props.Place(bench, facing);
                            CityProps.Bench(props);
                            props.Place(bench + d * 1.6f, 0f);
                            CityProps.Bin(props);
                            props.Reset();
                            // The box swaps its sides with the street's direction, because it
                            // cannot turn with the bench.
                            _art.solidProps.Add(new SolidBox(bench + new Vector3(0f, 0.45f, 0f), s.alongX ? new Vector3(1.9f, 0.9f, 0.6f) : new Vector3(0.6f, 0.9f, 1.9f)));
                            _art.solidProps.Add(new SolidBox(bench + d * 1.6f + new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.6f)));
                        }
                    }
                }
            }
        }
    }

    void Shelter(Vector3 at, float facing, bool alongX)
    {
        var props = _art.Props(at.X, at.Z);
        props.Place(at, facing);
        var adverts = new[] { new Color(0.95f, 0.55f, 0.15f), new Color(0.3f, 0.75f, 0.95f), new Color(0.95f, 0.3f, 0.45f), new Color(0.6f, 0.9f, 0.4f) };
        // The advert's colour takes one draw from the shared sequence.
        CityProps.BusShelter(props, adverts[_rng.Next(adverts.Length)]);
        props.Reset();
        // The shelter's roof is 4.2 m along the street and 1.7 m deep.
        _art.solidProps.Add(new SolidBox(at + new Vector3(0f, 1.25f, 0f), alongX ? new Vector3(4.2f, 2.5f, 1.7f) : new Vector3(1.7f, 2.5f, 4.2f)));
        // The bin stands 3.2 m along the street, 1.1 m beyond the end of the roof, on the +x or +z
        // side whichever way the shelter faces.
        var bin = at + (alongX ? new Vector3(3.2f, 0f, 0f) : new Vector3(0f, 0f, 3.2f));
        props.Place(bin, 0f);
        CityProps.Bin(props);
        props.Reset();
    }

    /// <summary>True when a prop at p keeps clear of customers' waiting places, hydrants, post boxes and signals.</summary>
    bool Clear(Vector3 p, List<KerbSpot>? spots, float spotClear)
    {
        // Distances are measured on the ground plan, ignoring height. The caller's limit applies
        // only to waiting places; the other two checks have fixed limits and look at the whole
        // city.
        if (spots != null)
            foreach (var s in spots)
                if (Vector2.Distance(new Vector2(s.sidewalkPoint.X, s.sidewalkPoint.Z), new Vector2(p.X, p.Z)) < spotClear) return false;
        foreach (var q in _plan.keepClear)
            if (Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) < 2.5f) return false;
        // Works only after Signals has filled the list; before that it would let props stand at
        // the signal poles.
        foreach (var q in _signals)
            if (Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) < 3f) return false;
        return true;
    }
}

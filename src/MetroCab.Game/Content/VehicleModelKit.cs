using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Building blocks shared by the taxi's and the traffic's code-modelled meshes: outline tables, the
/// sectioned lower body and greenhouse, glass panes, and the lathe work of wheels (tyre bands, rim rings,
/// spokes, hub caps). The frame is the vehicles' own: metres, ground at y = 0, nose toward +z, x to the right;
/// wheels have their axle along x and their outer face toward +x.</summary>
internal static class VehicleModelKit
{
    // Outline ------------------------------------------------------------------------------------------------

    /// <summary>Linear interpolation in a table of (x, y) sorted by x, held flat beyond both ends.</summary>
    public static float Piecewise(Vector2[] table, float x)
    {
        if (x <= table[0].X) return table[0].Y;
        for (int i = 1; i < table.Length; i++)
            if (x <= table[i].X)
                return Mathf.Lerp(table[i - 1].Y, table[i].Y, (x - table[i - 1].X) / (table[i].X - table[i - 1].X));
        return table[^1].Y;
    }

    /// <summary>Sorts the stations along the car, merges those closer than a centimetre and drops those outside
    /// [from, to].</summary>
    public static List<float> TidyStations(List<float> zs, float from, float to)
    {
        zs.Sort();
        for (int i = zs.Count - 1; i > 0; i--)
            if (zs[i] - zs[i - 1] < 0.01f) zs.RemoveAt(i);
        zs.RemoveAll(z => z < from || z > to);
        return zs;
    }

    /// <summary>Skins the lower body from eight-corner cross-sections at the stations zs (bottom left round over
    /// the top to bottom right): the underside and the sills in trim, the rest in paint, and both ends capped.
    /// midHeight gives the height of the body's middle at z, which the faces are turned away from.</summary>
    public static void SkinLowerBody(FaceSculptor s, List<float> zs, Func<float, Vector3[]> section, Func<float, float> midHeight,
        int paint, int trim, Color underbody, Color sill)
    {
        var sections = new Vector3[zs.Count][];
        for (int k = 0; k < zs.Count; k++) sections[k] = section(zs[k]);
        var quad = new Vector3[4];
        for (int k = 0; k + 1 < zs.Count; k++)
        {
            var a = sections[k];
            var b = sections[k + 1];
            float midY = midHeight((zs[k] + zs[k + 1]) * 0.5f);
            for (int e = 0; e < 8; e++)
            {
                int e1 = (e + 1) % 8;
                quad[0] = a[e]; quad[1] = a[e1]; quad[2] = b[e1]; quad[3] = b[e];
                Vector3 c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                Vector3 outward = c - new Vector3(0f, midY, c.Z);
                if (e == 7) s.Face(trim, quad, outward, underbody);
                else if (e == 0 || e == 6) s.Face(trim, quad, outward, sill);
                else s.Face(paint, quad, outward, Color.white);
            }
        }
        s.Face(paint, sections[^1], Vec.forward, Color.white);
        s.Face(paint, sections[0], Vec.back, Color.white);
    }

    /// <summary>Skins the greenhouse between its cross-sections (rear to front), in paint, each face turned away
    /// from a point inside the cabin.</summary>
    public static void SkinGreenhouse(FaceSculptor s, Vector3[][] sections, Vector3 inside, int paint)
    {
        var quad = new Vector3[4];
        for (int k = 0; k + 1 < sections.Length; k++)
            for (int e = 0; e + 1 < sections[k].Length; e++)
            {
                quad[0] = sections[k][e]; quad[1] = sections[k][e + 1]; quad[2] = sections[k + 1][e + 1]; quad[3] = sections[k + 1][e];
                Vector3 c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                s.Face(paint, quad, c - inside, Color.white);
            }
    }

    // Glass --------------------------------------------------------------------------------------------------

    /// <summary>The corners of a pane on the quad bl, br, tr, tl, inset by fractions of its width (side), bottom
    /// and top and lifted a few millimetres off the face, away from inside. split keeps only the left (negative)
    /// or right (positive) half. normal is the pane's outward normal.</summary>
    public static Vector3[] Pane(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector3 inside, float side, float bottom, float top,
        float split, out Vector3 normal)
    {
        Vector3 B(float u, float v) => Vector3.Lerp(Vector3.Lerp(bl, br, u), Vector3.Lerp(tl, tr, u), v);
        Vector3 n = Vector3.Normalize(Vector3.Cross(br - bl, tl - bl));
        Vector3 c = (bl + br + tr + tl) * 0.25f;
        if (Vector3.Dot(n, c - inside) < 0f) n = -n;
        Vector3 lift = n * 0.006f;
        float u0 = side, u1 = 1f - side;
        if (split < 0f) u1 = 0.5f - 0.02f;
        if (split > 0f) u0 = 0.5f + 0.02f;
        normal = n;
        return new[] { B(u0, bottom) + lift, B(u1, bottom) + lift, B(u1, 1f - top) + lift, B(u0, 1f - top) + lift };
    }

    /// <summary>Corner colours of a pane: low at y0, rising to high at y1, as glass mirrors the sky.</summary>
    public static Color[] GlassGradient(Vector3[] p, Color low, Color high, float y0, float y1)
    {
        var c = new Color[p.Length];
        for (int i = 0; i < p.Length; i++) c[i] = Color.Lerp(low, high, Mathf.InverseLerp(y0, y1, p[i].Y));
        return c;
    }

    // Lathe work ---------------------------------------------------------------------------------------------

    /// <summary>The point at x along the axle, r from it, at angle round it.</summary>
    public static Vector3 Revolve(float x, float r, float angle) => new(x, r * MathF.Cos(angle), r * MathF.Sin(angle));

    /// <summary>A smooth quad with its own normals and texture coordinates per corner, wound so its front faces
    /// the way the normals point.</summary>
    public static void RevolvedQuad(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        Vector3 face = Vector3.Cross(c1 - a, c2 - a);
        if (face.LengthSquared() < 1e-14f) face = Vector3.Cross(c2 - a, d - a);
        int i = b.AddVertex(a, na, ua, color);
        b.AddVertex(c1, nb, ub, color);
        b.AddVertex(c2, nc, uc, color);
        b.AddVertex(d, nd, ud, color);
        if (Vector3.Dot(face, na + nc) >= 0f) { b.AddTriangle(i, i + 1, i + 2); b.AddTriangle(i, i + 2, i + 3); }
        else { b.AddTriangle(i, i + 2, i + 1); b.AddTriangle(i, i + 3, i + 2); }
    }

    /// <summary>One band of a tyre's cross-section, from (x0, r0) to (x1, r1), turned round the axle in segments
    /// and smooth round it. Textured bands run u once round and v from v0 to v1 across; the others have no
    /// texture coordinates.</summary>
    public static void LatheBand(MeshBuilder b, float x0, float r0, float x1, float r1, int segments, Color color,
        bool textured = false, float v0 = 0f, float v1 = 0f)
    {
        // Outward normal of this band in the (x, radius) plane.
        var d = new Vector2(x1 - x0, r1 - r0);
        var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 na0 = Revolve(n2.X, n2.Y, a0), na1 = Revolve(n2.X, n2.Y, a1);
            Vector2 ua = Vector2.Zero, ub = Vector2.Zero, uc = Vector2.Zero, ud = Vector2.Zero;
            if (textured)
            {
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                ua = new Vector2(u0, v0); ub = new Vector2(u0, v1); uc = new Vector2(u1, v1); ud = new Vector2(u1, v0);
            }
            RevolvedQuad(b, Revolve(x0, r0, a0), Revolve(x1, r1, a0), Revolve(x1, r1, a1), Revolve(x0, r0, a1),
                na0, na0, na1, na1, ua, ub, uc, ud, color);
        }
    }

    /// <summary>A flat quad facing along outward (corners in either order); nothing if it has no area.</summary>
    public static void FlatQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) b.AddQuad(p3, p2, p1, p0, color);
        else b.AddQuad(p0, p1, p2, p3, color);
    }

    /// <summary>A flat piece of a ring between the angles a0 and a1, from (x0, r0) to (x1, r1): a slice of an
    /// annulus where the x are equal, of a drum where the r are.</summary>
    public static void RingQuad(MeshBuilder b, float x0, float r0, float x1, float r1, float a0, float a1, Vector3 outward, Color color)
        => FlatQuad(b, Revolve(x0, r0, a0), Revolve(x1, r1, a0), Revolve(x1, r1, a1), Revolve(x0, r0, a1), outward, color);

    /// <summary>A spoke at angle a: a flat blade from the hub (at hubX, hubR, half-angle hubHalf) to the lip (at
    /// lipX, lipR, half-angle lipHalf) facing out, with edges depth deep so it shows thickness at an angle.</summary>
    public static void Spoke(MeshBuilder b, float a, float hubX, float hubR, float hubHalf, float lipX, float lipR, float lipHalf,
        float depth, Color face, Color edge)
    {
        Vector3 p0 = Revolve(hubX, hubR, a - hubHalf), p1 = Revolve(lipX, lipR, a - lipHalf), p2 = Revolve(lipX, lipR, a + lipHalf), p3 = Revolve(hubX, hubR, a + hubHalf);
        FlatQuad(b, p0, p1, p2, p3, Vec.right, face);
        var back = new Vector3(-depth, 0f, 0f);
        FlatQuad(b, p0, p0 + back, p1 + back, p1, Revolve(0f, 1f, a - MathF.PI * 0.5f), edge);
        FlatQuad(b, p3, p2, p2 + back, p3 + back, Revolve(0f, 1f, a + MathF.PI * 0.5f), edge);
    }

    /// <summary>A low cone on the axle facing out: its tip at tipX, its base a ring of radius at baseX.</summary>
    public static void HubCap(MeshBuilder b, float tipX, float baseX, float radius, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var tip = new Vector3(tipX, 0f, 0f);
            var c0 = Revolve(baseX, radius, a0);
            var c1 = Revolve(baseX, radius, a1);
            if (Vector3.Dot(MeshBuilder.FaceNormal(tip, c0, c1), Vec.right) >= 0f) b.AddTriangle(tip, c0, c1, color);
            else b.AddTriangle(tip, c1, c0, color);
        }
    }
}

/// <summary>The cross-section of a greenhouse and its four stations along the car: the foot of the rear window,
/// the rear and front edges of the roof, the foot of the windscreen.</summary>
internal readonly struct CabinShape
{
    public readonly float baseY, baseHalf, edgeY, edgeHalf, roofY, topHalf;
    /// <summary>Half the width of the middle faces where they meet the deck.</summary>
    public readonly float glassBaseHalf;
    public readonly float windshieldBaseZ, roofFrontZ, roofRearZ, rearWindowBaseZ;

    public CabinShape(float baseY, float baseHalf, float edgeY, float edgeHalf, float roofY, float topHalf, float glassBaseHalf,
        float windshieldBaseZ, float roofFrontZ, float roofRearZ, float rearWindowBaseZ)
    {
        this.baseY = baseY; this.baseHalf = baseHalf; this.edgeY = edgeY; this.edgeHalf = edgeHalf;
        this.roofY = roofY; this.topHalf = topHalf; this.glassBaseHalf = glassBaseHalf;
        this.windshieldBaseZ = windshieldBaseZ; this.roofFrontZ = roofFrontZ; this.roofRearZ = roofRearZ; this.rearWindowBaseZ = rearWindowBaseZ;
    }

    /// <summary>The section at z: up the left side window, over the roof, down the right. At the foot of the
    /// windscreen and of the rear window (not full) it collapses onto the deck.</summary>
    public Vector3[] Section(float z, bool full)
    {
        if (!full)
            return new[]
            {
                new Vector3(-baseHalf, baseY, z), new Vector3(-baseHalf, baseY, z), new Vector3(-glassBaseHalf, baseY, z),
                new Vector3(glassBaseHalf, baseY, z), new Vector3(baseHalf, baseY, z), new Vector3(baseHalf, baseY, z),
            };
        return new[]
        {
            new Vector3(-baseHalf, baseY, z), new Vector3(-edgeHalf, edgeY, z), new Vector3(-topHalf, roofY, z),
            new Vector3(topHalf, roofY, z), new Vector3(edgeHalf, edgeY, z), new Vector3(baseHalf, baseY, z),
        };
    }

    /// <summary>The sections at the four stations, rear to front.</summary>
    public Vector3[][] Sections() => new[]
    {
        Section(rearWindowBaseZ, false), Section(roofRearZ, true), Section(roofFrontZ, true), Section(windshieldBaseZ, false),
    };

    /// <summary>How far out the side glass stands at height y: it leans in toward the roof (tumblehome).</summary>
    public float SideX(float y) => baseHalf - (y - baseY) * ((baseHalf - edgeHalf) / (edgeY - baseY));

    /// <summary>Where the A pillar is along the car at height y.</summary>
    public float APillarZ(float y) => windshieldBaseZ - (y - baseY) / (edgeY - baseY) * (windshieldBaseZ - roofFrontZ);

    /// <summary>Where the C pillar is along the car at height y.</summary>
    public float CPillarZ(float y) => rearWindowBaseZ + (y - baseY) / (edgeY - baseY) * (roofRearZ - rearWindowBaseZ);
}

/// <summary>Adds flat faces to a builder, each in a given sub-mesh and turned so its front faces the given
/// outward direction; corners closer than a hundredth of a millimetre are merged, and faces left with no area
/// are dropped. The texture coordinates of every corner come from the map given at construction.</summary>
internal class FaceSculptor
{
    /// <summary>Texture coordinates of a face's corner in a sub-mesh, given the face's normal.</summary>
    public delegate Vector2 UVMap(int submesh, Vector3 point, Vector3 normal);

    readonly MeshBuilder _b = new();
    readonly UVMap _uv;

    public FaceSculptor(UVMap uv) { _uv = uv; }

    public Mesh Build(string name) => _b.Build(name);

    public void Face(int submesh, Vector3[] p, Vector3 outward, Color color) => Poly(submesh, p, outward, null, color);

    public void FaceColors(int submesh, Vector3[] p, Vector3 outward, Color[] colors) => Poly(submesh, p, outward, colors, Color.white);

    /// <summary>An upright rectangle across x and y at depth z.</summary>
    public void RectZ(int submesh, float x0, float y0, float x1, float y1, float z, Vector3 facing, Color color)
        => Face(submesh, new[] { new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z) }, facing, color);

    /// <summary>An upright rectangle along z and y at side offset x.</summary>
    public void RectX(int submesh, float z0, float y0, float z1, float y1, float x, Vector3 facing, Color color)
        => Face(submesh, new[] { new Vector3(x, y0, z0), new Vector3(x, y1, z0), new Vector3(x, y1, z1), new Vector3(x, y0, z1) }, facing, color);

    public void Box(int submesh, Vector3 centre, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(int x, int y, int z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Face(submesh, new[] { P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1) }, Vec.right, color);
        Face(submesh, new[] { P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1) }, Vec.left, color);
        Face(submesh, new[] { P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1) }, Vec.up, color);
        Face(submesh, new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1) }, Vec.down, color);
        Face(submesh, new[] { P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) }, Vec.forward, color);
        Face(submesh, new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1) }, Vec.back, color);
    }

    /// <summary>A convex profile in (z, y) swept across x from x0 to x1, with end caps.</summary>
    public void ExtrudeX(int submesh, Vector2[] profile, float x0, float x1, Color color)
    {
        Vector2 c = Vector2.Zero;
        foreach (var p in profile) c += p;
        c /= profile.Length;
        for (int i = 0; i < profile.Length; i++)
        {
            Vector2 a = profile[i], b = profile[(i + 1) % profile.Length];
            Vector2 m = (a + b) * 0.5f - c;
            Face(submesh, new[] { new Vector3(x0, a.Y, a.X), new Vector3(x1, a.Y, a.X), new Vector3(x1, b.Y, b.X), new Vector3(x0, b.Y, b.X) },
                new Vector3(0f, m.Y, m.X), color);
        }
        var cap0 = new Vector3[profile.Length];
        var cap1 = new Vector3[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            cap0[i] = new Vector3(x0, profile[i].Y, profile[i].X);
            cap1[i] = new Vector3(x1, profile[i].Y, profile[i].X);
        }
        Face(submesh, cap0, Vec.left, color);
        Face(submesh, cap1, Vec.right, color);
    }

    void Poly(int submesh, Vector3[] p, Vector3 outward, Color[]? colors, Color color)
    {
        _b.SetSubmesh(submesh);
        // Drop repeated corners (a face that narrows to a point).
        Span<int> keep = stackalloc int[p.Length];
        int n = 0;
        for (int i = 0; i < p.Length; i++)
        {
            if (n > 0 && Vector3.DistanceSquared(p[keep[n - 1]], p[i]) < 1e-10f) continue;
            keep[n++] = i;
        }
        if (n > 1 && Vector3.DistanceSquared(p[keep[n - 1]], p[keep[0]]) < 1e-10f) n--;
        if (n < 3) return;

        Vector3 normal = Vector3.Zero;
        for (int k = 0; k < n; k++) normal += Vector3.Cross(p[keep[k]], p[keep[(k + 1) % n]]);
        float len = normal.Length();
        if (len < 1e-9f) return;
        normal /= len;
        bool flip = Vector3.Dot(normal, outward) < 0f;
        if (flip) normal = -normal;

        int first = -1;
        for (int k = 0; k < n; k++)
        {
            int i = keep[flip ? n - 1 - k : k];
            int idx = _b.AddVertex(p[i], normal, _uv(submesh, p[i], normal), colors != null ? colors[i] : color);
            if (k == 0) first = idx;
        }
        for (int k = 1; k + 1 < n; k++) _b.AddTriangle(first, first + k, first + k + 1);
    }
}

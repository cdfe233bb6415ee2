using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi's low-poly meshes, modelled in code: a saloon body with wheel arches, a glazed cabin,
/// bumpers, grille, lamps and a lit roof sign; tyres with rims; brake discs; a steering wheel.
///
/// The model's frame: metres, ground at y = 0, nose toward +z, x to the right. The body mesh has two
/// sub-meshes: the paint (texture coordinates into the paint atlas of <see cref="TaxiPaintLayout"/>) and the
/// trim (glass, rubber, chrome and the cabin inside, sampling the atlas's white block and coloured by its
/// vertices), so one paint texture on both materials re-skins the car and leaves the trim as it is. The lamp
/// lenses are a mesh of their own for an unlit material, so they glow in shade too.</summary>
public static class TaxiModel
{
    public const int PaintSubmesh = 0, TrimSubmesh = 1;
    public const int TyreSubmesh = 0, RimSubmesh = 1;

    // Outline of the body.
    public const float NoseZ = 2.45f, TailZ = -2.45f;
    public const float BodyHalfWidth = 0.93f;
    public const float DeckY = 0.99f;
    public const float RoofY = 1.495f;
    /// <summary>Where the roof sign stands, along the car.</summary>
    public const float SignZ = -0.52f;

    // Wheels.
    public const float TyreWidth = 0.235f;
    public const float RimRadius = 0.215f;
    const int WheelSegments = 24;

    // Cabin.
    const float CabinBaseY = 0.985f;
    const float WindshieldBaseZ = 0.82f, RoofFrontZ = -0.02f, RoofRearZ = -1.02f, RearWindowBaseZ = -1.58f;
    const float CabinBaseHalf = 0.84f, RoofEdgeHalf = 0.72f, RoofTopHalf = 0.61f, RoofEdgeY = 1.44f;
    const float GlassBaseHalf = 0.70f;
    static readonly Vector3 CabinInside = new(0f, 1.15f, -0.38f);

    // Where the driver sits (a left-hand-drive city cab).
    public static readonly Vector3 SteeringWheelPosition = new(-0.37f, 1.12f, 0.14f);
    /// <summary>The steering wheel's column tilt; its local z points up the column at the driver, so a
    /// positive turn about it turns the rim clockwise as the driver sees it.</summary>
    public static readonly Vector3 SteeringWheelEuler = new(-25f, 180f, 0f);
    public static readonly Vector3 DriverEye = new(-0.37f, 1.33f, -0.40f);

    // Trim colours.
    static readonly Color Underbody = new(0.07f, 0.07f, 0.075f);
    static readonly Color Charcoal = new(0.14f, 0.14f, 0.15f);
    static readonly Color SeamInk = new(0.05f, 0.05f, 0.05f);
    static readonly Color Chrome = new(0.74f, 0.75f, 0.77f);
    static readonly Color GlassLow = new(0.08f, 0.11f, 0.16f);
    static readonly Color GlassHigh = new(0.32f, 0.39f, 0.48f);
    static readonly Color Grille = new(0.05f, 0.05f, 0.055f);
    static readonly Color Dashboard = new(0.11f, 0.11f, 0.12f);
    static readonly Color Plate = new(0.93f, 0.93f, 0.88f);
    static readonly Color PlateInk = new(0.12f, 0.18f, 0.42f);
    static readonly Color ReverseLens = new(0.82f, 0.82f, 0.8f);

    // Lamp colours (unlit).
    static readonly Color HeadLamp = new(1f, 0.97f, 0.86f);
    static readonly Color TailLamp = new(0.86f, 0.06f, 0.05f);
    static readonly Color Indicator = new(1f, 0.55f, 0.07f);
    static readonly Color SignPanel = new(1f, 0.95f, 0.72f);
    static readonly Color SignSide = new(0.9f, 0.84f, 0.62f);
    static readonly Color SignInk = new(0.06f, 0.06f, 0.06f);

    // Body outline along the car ------------------------------------------------------------------------------

    static readonly Vector2[] TopProfile =
    {
        new(-2.45f, 0.95f), new(-2.33f, 0.985f), new(-1.90f, 0.99f), new(0.86f, 0.99f), new(1.90f, 0.955f),
        new(2.32f, 0.91f), new(2.45f, 0.84f),
    };

    static readonly Vector2[] WidthProfile =
    {
        new(-2.45f, 0.85f), new(-2.33f, 0.91f), new(-1.84f, 0.93f), new(1.90f, 0.93f), new(2.32f, 0.91f), new(2.45f, 0.84f),
    };

    static readonly Vector2[] BottomProfile =
    {
        new(-2.45f, 0.44f), new(-2.33f, 0.35f), new(-1.84f, 0.30f), new(1.90f, 0.30f), new(2.32f, 0.33f), new(2.45f, 0.42f),
    };

    /// <summary>Height of the bonnet, deck and boot lid at z.</summary>
    public static float TopAt(float z) => Piecewise(TopProfile, z);
    /// <summary>Half the body's width at z.</summary>
    public static float HalfWidthAt(float z) => Piecewise(WidthProfile, z);

    /// <summary>Height of the body's underside at z: the sill, raised into an arch over each axle.</summary>
    public static float BottomAt(float z, float frontAxleZ, float rearAxleZ)
        => MathF.Max(Piecewise(BottomProfile, z), MathF.Max(Arch(z - frontAxleZ), Arch(z - rearAxleZ)));

    /// <summary>The arch over a wheel of radius about 0.36: flat top 0.76 high over ±0.25, sloping to the
    /// sill by ±0.52.</summary>
    static float Arch(float dz)
    {
        float d = MathF.Abs(dz);
        if (d <= 0.25f) return 0.76f;
        if (d <= 0.42f) return Mathf.Lerp(0.76f, 0.60f, (d - 0.25f) / 0.17f);
        if (d <= 0.52f) return Mathf.Lerp(0.60f, 0.30f, (d - 0.42f) / 0.10f);
        return 0f;
    }

    static float Piecewise(Vector2[] table, float x)
    {
        if (x <= table[0].X) return table[0].Y;
        for (int i = 1; i < table.Length; i++)
            if (x <= table[i].X)
                return Mathf.Lerp(table[i - 1].Y, table[i].Y, (x - table[i - 1].X) / (table[i].X - table[i - 1].X));
        return table[^1].Y;
    }

    // The body -----------------------------------------------------------------------------------------------

    /// <summary>The body with its arches over the given axle positions (z of the wheel centres).</summary>
    public static Mesh BuildBody(float frontAxleZ, float rearAxleZ)
    {
        var s = new Sculptor();
        LowerBody(s, frontAxleZ, rearAxleZ);
        Cabin(s);
        Glass(s);
        Nose(s);
        Tail(s);
        Sides(s, frontAxleZ, rearAxleZ);
        RoofSignBody(s);
        Interior(s);
        return s.Build("TaxiBody");
    }

    static List<float> Stations(float zf, float zr)
    {
        var zs = new List<float> { TailZ, -2.33f, 2.32f, NoseZ, 0.86f, -1.90f, 1.90f };
        foreach (float axle in new[] { zf, zr })
            foreach (float d in new[] { -0.52f, -0.42f, -0.25f, 0.25f, 0.42f, 0.52f })
                zs.Add(axle + d);
        zs.Sort();
        for (int i = zs.Count - 1; i > 0; i--)
            if (zs[i] - zs[i - 1] < 0.01f) zs.RemoveAt(i);
        zs.RemoveAll(z => z < TailZ || z > NoseZ);
        return zs;
    }

    /// <summary>Cross-section of the lower body at z, going round from the bottom left: bottom chamfer, side,
    /// shoulder, top, and back down the right.</summary>
    static Vector3[] LowerSection(float z, float zf, float zr)
    {
        float yb = BottomAt(z, zf, zr), ysill = yb + 0.04f, ytop = TopAt(z), yshoulder = ytop - 0.065f;
        float w = HalfWidthAt(z), wt = w - 0.09f, wb = w - 0.03f;
        return new[]
        {
            new Vector3(-wb, yb, z), new Vector3(-w, ysill, z), new Vector3(-w, yshoulder, z), new Vector3(-wt, ytop, z),
            new Vector3(wt, ytop, z), new Vector3(w, yshoulder, z), new Vector3(w, ysill, z), new Vector3(wb, yb, z),
        };
    }

    static void LowerBody(Sculptor s, float zf, float zr)
    {
        var zs = Stations(zf, zr);
        var sections = new Vector3[zs.Count][];
        for (int k = 0; k < zs.Count; k++) sections[k] = LowerSection(zs[k], zf, zr);
        var quad = new Vector3[4];
        for (int k = 0; k + 1 < zs.Count; k++)
        {
            var a = sections[k];
            var b = sections[k + 1];
            float zc = (zs[k] + zs[k + 1]) * 0.5f;
            float midY = (BottomAt(zc, zf, zr) + TopAt(zc)) * 0.5f;
            for (int e = 0; e < 8; e++)
            {
                int e1 = (e + 1) % 8;
                quad[0] = a[e]; quad[1] = a[e1]; quad[2] = b[e1]; quad[3] = b[e];
                Vector3 c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                Vector3 outward = c - new Vector3(0f, midY, c.Z);
                if (e == 7) s.Trim(quad, outward, Underbody);
                else if (e == 0 || e == 6) s.Trim(quad, outward, Charcoal);
                else s.Paint(quad, outward);
            }
        }
        s.Paint(sections[^1], Vec.forward);
        s.Paint(sections[0], Vec.back);
    }

    /// <summary>Cross-section of the greenhouse: up the left side window, over the roof, down the right.
    /// At the base of the windscreen and the rear window it collapses onto the deck.</summary>
    static Vector3[] CabinSection(float z, bool full)
    {
        if (!full)
            return new[]
            {
                new Vector3(-CabinBaseHalf, CabinBaseY, z), new Vector3(-CabinBaseHalf, CabinBaseY, z),
                new Vector3(-GlassBaseHalf, CabinBaseY, z), new Vector3(GlassBaseHalf, CabinBaseY, z),
                new Vector3(CabinBaseHalf, CabinBaseY, z), new Vector3(CabinBaseHalf, CabinBaseY, z),
            };
        return new[]
        {
            new Vector3(-CabinBaseHalf, CabinBaseY, z), new Vector3(-RoofEdgeHalf, RoofEdgeY, z),
            new Vector3(-RoofTopHalf, RoofY, z), new Vector3(RoofTopHalf, RoofY, z),
            new Vector3(RoofEdgeHalf, RoofEdgeY, z), new Vector3(CabinBaseHalf, CabinBaseY, z),
        };
    }

    static void Cabin(Sculptor s)
    {
        var sections = new[]
        {
            CabinSection(RearWindowBaseZ, false), CabinSection(RoofRearZ, true),
            CabinSection(RoofFrontZ, true), CabinSection(WindshieldBaseZ, false),
        };
        var quad = new Vector3[4];
        for (int k = 0; k + 1 < sections.Length; k++)
            for (int e = 0; e < 5; e++)
            {
                quad[0] = sections[k][e]; quad[1] = sections[k][e + 1]; quad[2] = sections[k + 1][e + 1]; quad[3] = sections[k + 1][e];
                Vector3 c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                s.Paint(quad, c - CabinInside);
            }
    }

    // Glass ----------------------------------------------------------------------------------------------------

    static void Glass(Sculptor s)
    {
        // Windscreen and rear window: the middle faces of the greenhouse, inset to leave the pillars painted.
        Pane(s, new Vector3(-GlassBaseHalf, CabinBaseY, WindshieldBaseZ), new Vector3(GlassBaseHalf, CabinBaseY, WindshieldBaseZ),
            new Vector3(RoofTopHalf, RoofY, RoofFrontZ), new Vector3(-RoofTopHalf, RoofY, RoofFrontZ), 0.035f, 0.05f, 0.08f);
        Pane(s, new Vector3(GlassBaseHalf, CabinBaseY, RearWindowBaseZ), new Vector3(-GlassBaseHalf, CabinBaseY, RearWindowBaseZ),
            new Vector3(-RoofTopHalf, RoofY, RoofRearZ), new Vector3(RoofTopHalf, RoofY, RoofRearZ), 0.045f, 0.07f, 0.08f);

        // Side windows: two panes a side with the B pillar between, on the plane of the cabin's side.
        const float y1 = CabinBaseY + 0.045f, y2 = RoofEdgeY - 0.04f;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 P(float z, float y) => new(side * (SideGlassX(y) + 0.006f), y, z);
            var front = new[] { P(APillarZ(y1) - 0.07f, y1), P(APillarZ(y2) - 0.05f, y2), P(-0.40f, y2), P(-0.40f, y1) };
            var rear = new[] { P(-0.50f, y1), P(-0.50f, y2), P(CPillarZ(y2) + 0.05f, y2), P(CPillarZ(y1) + 0.07f, y1) };
            var outward = new Vector3(side, 0.25f, 0f);
            s.Trim(front, outward, GlassColors(front));
            s.Trim(rear, outward, GlassColors(rear));
        }
    }

    /// <summary>The side glass plane leans in toward the roof (tumblehome).</summary>
    static float SideGlassX(float y) => CabinBaseHalf - (y - CabinBaseY) * ((CabinBaseHalf - RoofEdgeHalf) / (RoofEdgeY - CabinBaseY));
    static float APillarZ(float y) => WindshieldBaseZ - (y - CabinBaseY) / (RoofEdgeY - CabinBaseY) * (WindshieldBaseZ - RoofFrontZ);
    static float CPillarZ(float y) => RearWindowBaseZ + (y - CabinBaseY) / (RoofEdgeY - CabinBaseY) * (RoofRearZ - RearWindowBaseZ);

    /// <summary>A glass pane on the quad bl, br, tr, tl, inset by fractions of its width (side), bottom and top,
    /// lifted off the face a few millimetres.</summary>
    static void Pane(Sculptor s, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, float side, float bottom, float top)
    {
        Vector3 B(float u, float v) => Vector3.Lerp(Vector3.Lerp(bl, br, u), Vector3.Lerp(tl, tr, u), v);
        Vector3 n = Vector3.Normalize(Vector3.Cross(br - bl, tl - bl));
        Vector3 c = (bl + br + tr + tl) * 0.25f;
        if (Vector3.Dot(n, c - CabinInside) < 0f) n = -n;
        Vector3 lift = n * 0.006f;
        var pane = new[] { B(side, bottom) + lift, B(1f - side, bottom) + lift, B(1f - side, 1f - top) + lift, B(side, 1f - top) + lift };
        s.Trim(pane, n, GlassColors(pane));
    }

    /// <summary>Dark at the bottom, lighter toward the top, as glass mirrors the sky.</summary>
    static Color[] GlassColors(Vector3[] p)
    {
        var c = new Color[p.Length];
        for (int i = 0; i < p.Length; i++) c[i] = Color.Lerp(GlassLow, GlassHigh, Mathf.InverseLerp(CabinBaseY, RoofY, p[i].Y));
        return c;
    }

    // Nose and tail -------------------------------------------------------------------------------------------

    static void Nose(Sculptor s)
    {
        const float z = NoseZ;
        // Grille with a chrome surround and three bars.
        s.TrimRect(-0.44f, 0.545f, 0.44f, 0.765f, z + 0.003f, Vec.forward, Chrome);
        s.TrimRect(-0.42f, 0.56f, 0.42f, 0.75f, z + 0.006f, Vec.forward, Grille);
        for (int i = 0; i < 3; i++)
        {
            float y = 0.595f + i * 0.06f;
            s.TrimRect(-0.42f, y, 0.42f, y + 0.012f, z + 0.009f, Vec.forward, Chrome);
        }
        // Headlamp bezels; the lenses are lamps.
        for (int side = -1; side <= 1; side += 2)
            s.TrimRect(side * 0.45f, 0.615f, side * 0.80f, 0.775f, z + 0.003f, Vec.forward, Chrome);

        // Bumper, wrapping a little round the corners.
        s.ExtrudeX(new[] { new Vector2(2.36f, 0.33f), new Vector2(2.51f, 0.35f), new Vector2(2.55f, 0.43f), new Vector2(2.53f, 0.53f), new Vector2(2.38f, 0.55f) },
            -0.925f, 0.925f, Charcoal);
        s.TrimRect(-0.9f, 0.455f, 0.9f, 0.475f, 2.552f, Vec.forward, Chrome);
        // Number plate.
        s.TrimRect(-0.17f, 0.37f, 0.17f, 0.45f, 2.556f, Vec.forward, Plate);
        s.TrimRect(-0.13f, 0.395f, 0.13f, 0.425f, 2.559f, Vec.forward, PlateInk);
    }

    static void Tail(Sculptor s)
    {
        const float z = TailZ;
        for (int side = -1; side <= 1; side += 2)
        {
            s.TrimRect(side * 0.53f, 0.625f, side * 0.835f, 0.885f, z - 0.003f, Vec.back, Chrome);
            s.TrimRect(side * 0.55f, 0.64f, side * 0.82f, 0.695f, z - 0.006f, Vec.back, ReverseLens);
        }
        // Boot handle bar and number plate.
        s.TrimRect(-0.26f, 0.775f, 0.26f, 0.795f, z - 0.004f, Vec.back, Chrome);
        s.TrimRect(-0.18f, 0.62f, 0.18f, 0.74f, z - 0.004f, Vec.back, Plate);
        s.TrimRect(-0.14f, 0.655f, 0.14f, 0.705f, z - 0.007f, Vec.back, PlateInk);
        s.ExtrudeX(new[] { new Vector2(-2.38f, 0.36f), new Vector2(-2.52f, 0.38f), new Vector2(-2.56f, 0.46f), new Vector2(-2.54f, 0.56f), new Vector2(-2.40f, 0.585f) },
            -0.925f, 0.925f, Charcoal);
        s.TrimRect(-0.9f, 0.49f, 0.9f, 0.51f, -2.552f, Vec.back, Chrome);
        // Exhaust.
        s.TubeZ(new Vector2(-0.55f, 0.33f), 0.035f, -2.60f, -2.40f, Charcoal);
    }

    // Sides --------------------------------------------------------------------------------------------------

    static void Sides(Sculptor s, float zf, float zr)
    {
        float[] seams = { zf - 0.55f, -0.44f, zr + 0.55f };
        for (int side = -1; side <= 1; side += 2)
        {
            var outward = new Vector3(side, 0f, 0f);
            foreach (float zs in seams)
            {
                float top = TopAt(zs) - 0.075f;
                float x = side * (HalfWidthAt(zs) + 0.003f);
                s.Trim(new[] { new Vector3(x, 0.36f, zs - 0.006f), new Vector3(x, top, zs - 0.006f), new Vector3(x, top, zs + 0.006f), new Vector3(x, 0.36f, zs + 0.006f) }, outward, SeamInk);
            }
            // Door handles.
            foreach (float zh in new[] { -0.30f, zr + 0.62f })
                s.TrimBox(new Vector3(side * (BodyHalfWidth + 0.008f), 0.855f, zh), new Vector3(0.018f, 0.026f, 0.13f), Chrome);
            // Mirrors on short arms, glass facing back.
            s.TrimBox(new Vector3(side * 0.87f, 1.03f, 0.66f), new Vector3(0.08f, 0.03f, 0.05f), Charcoal);
            s.TrimBox(new Vector3(side * 0.98f, 1.07f, 0.66f), new Vector3(0.17f, 0.10f, 0.07f), Charcoal);
            s.TrimRect(side * 0.905f, 1.03f, side * 1.055f, 1.11f, 0.624f, Vec.back, GlassHigh);
            // Side repeaters near the corners.
            SideMarker(s, side, 2.14f, 2.27f, Indicator, false);
            SideMarker(s, side, -2.27f, -2.14f, TailLamp, false);
        }
        // Wipers resting at the foot of the windscreen.
        s.TrimBox(new Vector3(-0.33f, 1.0f, 0.77f), new Vector3(0.56f, 0.012f, 0.02f), SeamInk);
        s.TrimBox(new Vector3(0.30f, 1.0f, 0.77f), new Vector3(0.56f, 0.012f, 0.02f), SeamInk);
    }

    /// <summary>A marker on the side between z0 and z1 just off the body, in the trim (the lamp mesh adds the
    /// glowing lens when asked).</summary>
    static void SideMarker(Sculptor s, int side, float z0, float z1, Color color, bool lamp)
    {
        float x0 = side * (HalfWidthAt(z0) + (lamp ? 0.005f : 0.003f)), x1 = side * (HalfWidthAt(z1) + (lamp ? 0.005f : 0.003f));
        const float y0 = 0.70f, y1 = 0.745f;
        var quad = new[] { new Vector3(x0, y0, z0), new Vector3(x0, y1, z0), new Vector3(x1, y1, z1), new Vector3(x1, y0, z1) };
        if (lamp) s.Lamp(quad, new Vector3(side, 0f, 0f), color);
        else s.Trim(quad, new Vector3(side, 0f, 0f), Chrome);
    }

    // Roof sign ----------------------------------------------------------------------------------------------

    const float SignBottomY = RoofY + 0.025f, SignTopY = RoofY + 0.245f;
    const float SignHalfBottom = 0.36f, SignHalfTop = 0.335f, SignDepthBottom = 0.125f, SignDepthTop = 0.075f;

    static void RoofSignBody(Sculptor s)
    {
        // Plinth on the roof.
        s.TrimBox(new Vector3(0f, RoofY + 0.0125f, SignZ), new Vector3(0.62f, 0.025f, 0.2f), Charcoal);
    }

    // Inside -------------------------------------------------------------------------------------------------

    static void Interior(Sculptor s)
    {
        // A dark floor over the deck inside the cabin, as the driver sees it.
        const float fx = CabinBaseHalf - 0.03f;
        s.Trim(new[] { new Vector3(-fx, DeckY + 0.003f, RearWindowBaseZ + 0.05f), new Vector3(-fx, DeckY + 0.003f, WindshieldBaseZ - 0.05f),
            new Vector3(fx, DeckY + 0.003f, WindshieldBaseZ - 0.05f), new Vector3(fx, DeckY + 0.003f, RearWindowBaseZ + 0.05f) }, Vec.up, new Color(0.09f, 0.085f, 0.08f));
        s.TrimBox(new Vector3(0f, 1.03f, 0.46f), new Vector3(1.56f, 0.09f, 0.30f), Dashboard);
        // Instrument hood in front of the driver.
        s.TrimBox(new Vector3(SteeringWheelPosition.X, 1.09f, 0.42f), new Vector3(0.36f, 0.05f, 0.16f), Dashboard);
        s.TrimBox(new Vector3(0f, 1.02f, 0.05f), new Vector3(0.22f, 0.06f, 0.5f), Dashboard);
        // Front seat backs and head rests.
        for (int side = -1; side <= 1; side += 2)
        {
            s.TrimBox(new Vector3(side * 0.37f, 1.17f, -0.58f), new Vector3(0.48f, 0.36f, 0.1f), new Color(0.2f, 0.19f, 0.18f));
            s.TrimBox(new Vector3(side * 0.37f, 1.39f, -0.60f), new Vector3(0.24f, 0.12f, 0.08f), new Color(0.2f, 0.19f, 0.18f));
        }
    }

    // Lamps --------------------------------------------------------------------------------------------------

    /// <summary>Lamp lenses and the roof sign's lit panels with "TAXI" on both faces, for an unlit material.</summary>
    public static Mesh BuildLamps()
    {
        var s = new Sculptor();
        for (int side = -1; side <= 1; side += 2)
        {
            s.LampRect(side * 0.47f, 0.635f, side * 0.78f, 0.755f, NoseZ + 0.008f, Vec.forward, HeadLamp);
            s.LampRect(side * 0.61f, 0.565f, side * 0.80f, 0.605f, NoseZ + 0.006f, Vec.forward, Indicator);
            s.LampRect(side * 0.55f, 0.70f, side * 0.82f, 0.87f, TailZ - 0.008f, Vec.back, TailLamp);
            SideMarker(s, side, 2.15f, 2.26f, Indicator, true);
            SideMarker(s, side, -2.26f, -2.15f, TailLamp, true);
        }
        RoofSign(s);
        return s.Build("TaxiLamps");
    }

    static void RoofSign(Sculptor s)
    {
        const float z = SignZ;
        Vector3 Corner(int sx, int sz, bool top) => top
            ? new Vector3(sx * SignHalfTop, SignTopY, z + sz * SignDepthTop)
            : new Vector3(sx * SignHalfBottom, SignBottomY, z + sz * SignDepthBottom);
        var centre = new Vector3(0f, (SignBottomY + SignTopY) * 0.5f, z);

        // Panels front and back; seen from in front, the viewer's left is +x.
        for (int sz = -1; sz <= 1; sz += 2)
        {
            int left = sz > 0 ? 1 : -1;
            Vector3 bl = Corner(left, sz, false), br = Corner(-left, sz, false), tr = Corner(-left, sz, true), tl = Corner(left, sz, true);
            var panel = new[] { bl, br, tr, tl };
            Vector3 n = Vector3.Normalize(Vector3.Cross(br - bl, tl - bl));
            if (Vector3.Dot(n, (bl + tr) * 0.5f - centre) < 0f) n = -n;
            s.Lamp(panel, n, SignPanel);
            Lettering(s, "TAXI", bl, br, tr, tl, n);
        }
        // Ends and top.
        for (int sx = -1; sx <= 1; sx += 2)
            s.Lamp(new[] { Corner(sx, -1, false), Corner(sx, 1, false), Corner(sx, 1, true), Corner(sx, -1, true) }, new Vector3(sx, 0f, 0f), SignSide);
        s.Lamp(new[] { Corner(-1, -1, true), Corner(1, -1, true), Corner(1, 1, true), Corner(-1, 1, true) }, Vec.up, SignSide);
    }

    /// <summary>Letters three cells wide and five high, cell by cell as small quads on the panel.</summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['A'] = new[] { ".#.", "#.#", "###", "#.#", "#.#" },
        ['X'] = new[] { "#.#", "#.#", ".#.", "#.#", "#.#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
    };

    static void Lettering(Sculptor s, string text, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector3 n)
    {
        int cols = text.Length * 4 - 1;
        const float u0 = 0.12f, u1 = 0.88f, v0 = 0.2f, v1 = 0.8f;
        float cu = (u1 - u0) / cols, cv = (v1 - v0) / 5f;
        Vector3 lift = n * 0.004f;
        Vector3 B(float u, float v) => Vector3.Lerp(Vector3.Lerp(bl, br, u), Vector3.Lerp(tl, tr, u), v) + lift;
        for (int ch = 0; ch < text.Length; ch++)
        {
            if (!Glyphs.TryGetValue(text[ch], out var rows)) continue;
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 3; c++)
                {
                    if (rows[r][c] != '#') continue;
                    float ua = u0 + (ch * 4 + c) * cu, va = v1 - (r + 1) * cv;
                    s.Lamp(new[] { B(ua, va), B(ua + cu, va), B(ua + cu, va + cv), B(ua, va + cv) }, n, SignInk);
                }
        }
    }

    // Wheels -------------------------------------------------------------------------------------------------

    // Tyre cross-section (x across the tyre, radius as a share, v of the tyre texture), from the outer rim
    // edge out over the tread and back in on the inner side. Radii are offsets from the tyre's radius.
    static readonly (float x, float dr, float v, bool atRim)[] TyreProfile =
    {
        (0.5f, 0f, 0f, true), (0.5f, -0.035f, TyreLayout.SidewallEnd, false), (0.415f, -0.008f, 0.33f, false),
        (0.31f, 0f, TyreLayout.TreadStart, false), (-0.31f, 0f, TyreLayout.TreadEnd, false), (-0.415f, -0.008f, 0.67f, false),
        (-0.5f, -0.035f, TyreLayout.SecondSidewallStart, false), (-0.5f, 0f, 1f, true),
    };

    /// <summary>A tyre (sub-mesh 0, textured with the tyre atlas) on a five-spoke rim (sub-mesh 1, coloured by
    /// its vertices), axle along x, outer face toward +x. The spokes leave openings onto the brake disc.</summary>
    public static Mesh BuildWheel(float radius)
    {
        var b = new MeshBuilder();
        float rim = MathF.Min(RimRadius, radius * 0.75f);
        b.SetSubmesh(TyreSubmesh);
        for (int j = 0; j + 1 < TyreProfile.Length; j++)
        {
            var p0 = TyreProfile[j];
            var p1 = TyreProfile[j + 1];
            float x0 = p0.x * TyreWidth, x1 = p1.x * TyreWidth;
            float r0 = p0.atRim ? rim : radius + p0.dr, r1 = p1.atRim ? rim : radius + p1.dr;
            // Outward normal of this band in the (x, radius) plane.
            var d = new Vector2(x1 - x0, r1 - r0);
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            for (int i = 0; i < WheelSegments; i++)
            {
                float a0 = i * MathF.Tau / WheelSegments, a1 = (i + 1) * MathF.Tau / WheelSegments;
                float u0 = (float)i / WheelSegments, u1 = (float)(i + 1) / WheelSegments;
                Vector3 na0 = Revolve(n2.X, n2.Y, a0), na1 = Revolve(n2.X, n2.Y, a1);
                RevolvedQuad(b, Revolve(x0, r0, a0), Revolve(x1, r1, a0), Revolve(x1, r1, a1), Revolve(x0, r0, a1),
                    na0, na0, na1, na1, new Vector2(u0, p0.v), new Vector2(u0, p1.v), new Vector2(u1, p1.v), new Vector2(u1, p0.v), Color.white);
            }
        }

        b.SetSubmesh(RimSubmesh);
        var silver = new Color(0.78f, 0.79f, 0.81f);
        var bright = new Color(0.9f, 0.9f, 0.92f);
        var shade = new Color(0.45f, 0.46f, 0.48f);
        float outer = TyreWidth * 0.5f;
        float lip = rim - 0.018f;
        float faceX = outer - 0.055f;
        for (int i = 0; i < WheelSegments; i++)
        {
            float a0 = i * MathF.Tau / WheelSegments, a1 = (i + 1) * MathF.Tau / WheelSegments;
            // Lip facing out, then the barrel down into the dish.
            RimQuad(b, Revolve(outer - 0.008f, lip, a0), Revolve(outer - 0.008f, rim, a0), Revolve(outer - 0.008f, rim, a1), Revolve(outer - 0.008f, lip, a1), Vec.right, silver);
            RimQuad(b, Revolve(outer - 0.008f, lip, a0), Revolve(faceX, lip, a0), Revolve(faceX, lip, a1), Revolve(outer - 0.008f, lip, a1), -Revolve(0f, 1f, (a0 + a1) * 0.5f), shade);
            // The inner face closes the wheel behind the spokes and toward the car.
            RimQuad(b, Revolve(-outer + 0.01f, 0f, a0), Revolve(-outer + 0.01f, rim, a0), Revolve(-outer + 0.01f, rim, a1), Revolve(-outer + 0.01f, 0f, a1), Vec.right, new Color(0.06f, 0.06f, 0.065f));
            RimQuad(b, Revolve(-outer + 0.008f, 0f, a0), Revolve(-outer + 0.008f, rim, a0), Revolve(-outer + 0.008f, rim, a1), Revolve(-outer + 0.008f, 0f, a1), Vec.left, new Color(0.06f, 0.06f, 0.065f));
        }
        // Five spokes from the hub to the lip, each a flat blade a little proud of the dish.
        const int spokes = 5;
        const float hub = 0.07f;
        for (int k = 0; k < spokes; k++)
        {
            float a = k * MathF.Tau / spokes;
            float hi = 0.26f, ho = 0.12f; // half-angles at the hub and at the lip
            Vector3 p0 = Revolve(faceX + 0.01f, hub, a - hi), p1 = Revolve(faceX, lip, a - ho), p2 = Revolve(faceX, lip, a + ho), p3 = Revolve(faceX + 0.01f, hub, a + hi);
            RimQuad(b, p0, p1, p2, p3, Vec.right, silver);
            // Spoke edges, so they have depth seen at an angle.
            Vector3 back = new(-0.025f, 0f, 0f);
            RimQuad(b, p0, p0 + back, p1 + back, p1, Revolve(0f, 1f, a - MathF.PI * 0.5f), shade);
            RimQuad(b, p3, p2, p2 + back, p3 + back, Revolve(0f, 1f, a + MathF.PI * 0.5f), shade);
        }
        // Hub cap: a low cone.
        const int capSegs = 10;
        for (int i = 0; i < capSegs; i++)
        {
            float a0 = i * MathF.Tau / capSegs, a1 = (i + 1) * MathF.Tau / capSegs;
            var tip = new Vector3(faceX + 0.03f, 0f, 0f);
            var c0 = Revolve(faceX + 0.012f, hub + 0.01f, a0);
            var c1 = Revolve(faceX + 0.012f, hub + 0.01f, a1);
            if (Vector3.Dot(MeshBuilder.FaceNormal(tip, c0, c1), Vec.right) >= 0f) b.AddTriangle(tip, c0, c1, bright);
            else b.AddTriangle(tip, c1, c0, bright);
        }
        return b.Build("TaxiWheel");
    }

    /// <summary>The brake disc seen through the spokes: a steel disc with a darker hat, centred on the axle.</summary>
    public static Mesh BuildBrakeDisc(float radius)
    {
        var b = new MeshBuilder();
        float discR = MathF.Min(0.165f, radius * 0.55f);
        float x = TyreWidth * 0.5f - 0.1f;
        var steel = new Color(0.44f, 0.44f, 0.46f);
        var hat = new Color(0.22f, 0.22f, 0.23f);
        for (int i = 0; i < WheelSegments; i++)
        {
            float a0 = i * MathF.Tau / WheelSegments, a1 = (i + 1) * MathF.Tau / WheelSegments;
            RimQuad(b, Revolve(x, 0.075f, a0), Revolve(x, discR, a0), Revolve(x, discR, a1), Revolve(x, 0.075f, a1), Vec.right, steel);
            RimQuad(b, Revolve(x + 0.02f, 0f, a0), Revolve(x + 0.02f, 0.075f, a0), Revolve(x + 0.02f, 0.075f, a1), Revolve(x + 0.02f, 0f, a1), Vec.right, hat);
            RimQuad(b, Revolve(x, discR, a0), Revolve(x - 0.022f, discR, a0), Revolve(x - 0.022f, discR, a1), Revolve(x, discR, a1), Revolve(0f, 1f, (a0 + a1) * 0.5f), steel);
        }
        return b.Build("TaxiBrakeDisc");
    }

    static Vector3 Revolve(float x, float r, float angle) => new(x, r * MathF.Cos(angle), r * MathF.Sin(angle));

    static void RevolvedQuad(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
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

    /// <summary>A flat quad facing along outward (corners in either order).</summary>
    static void RimQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) b.AddQuad(p3, p2, p1, p0, color);
        else b.AddQuad(p0, p1, p2, p3, color);
    }

    // Steering wheel -----------------------------------------------------------------------------------------

    /// <summary>A three-spoke steering wheel in its own xy-plane, the column along z.</summary>
    public static Mesh BuildSteeringWheel()
    {
        var b = new MeshBuilder();
        var grip = new Color(0.09f, 0.09f, 0.1f);
        var metal = new Color(0.5f, 0.5f, 0.52f);
        const int ring = 16, tube = 6;
        const float R = 0.18f, t = 0.018f;
        for (int i = 0; i < ring; i++)
        {
            float a0 = i * MathF.Tau / ring, a1 = (i + 1) * MathF.Tau / ring;
            for (int j = 0; j < tube; j++)
            {
                float b0 = j * MathF.Tau / tube, b1 = (j + 1) * MathF.Tau / tube;
                Vector3 P(float a, float c) => new((R + t * MathF.Cos(c)) * MathF.Cos(a), (R + t * MathF.Cos(c)) * MathF.Sin(a), t * MathF.Sin(c));
                Vector3 N(float a, float c) => new(MathF.Cos(c) * MathF.Cos(a), MathF.Cos(c) * MathF.Sin(a), MathF.Sin(c));
                RevolvedQuad(b, P(a0, b0), P(a1, b0), P(a1, b1), P(a0, b1), N(a0, b0), N(a1, b0), N(a1, b1), N(a0, b1),
                    Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, grip);
            }
        }
        // Spokes to the left, right and bottom, and the hub.
        b.AddBox(new Vector3(0.095f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.012f), metal);
        b.AddBox(new Vector3(-0.095f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.012f), metal);
        b.AddBox(new Vector3(0f, -0.095f, 0f), new Vector3(0.03f, 0.17f, 0.012f), metal);
        b.AddBox(new Vector3(0f, 0f, 0.01f), new Vector3(0.08f, 0.07f, 0.04f), grip);
        b.AddCylinder(new Vector3(0f, 0f, -0.12f), 0.025f, 0.22f, 8, MeshAxis.Z, grip);
        return b.Build("TaxiSteeringWheel");
    }

    // Building blocks ----------------------------------------------------------------------------------------

    /// <summary>Adds flat faces to a builder, turning each so its front faces the given outward direction and
    /// giving it texture coordinates into the paint atlas (paint) or its white block (trim, lamps).</summary>
    sealed class Sculptor
    {
        readonly MeshBuilder _b = new();

        public Mesh Build(string name) => _b.Build(name);

        public void Paint(Vector3[] p, Vector3 outward) { _b.SetSubmesh(PaintSubmesh); Poly(p, outward, null, Color.white, true); }

        public void Trim(Vector3[] p, Vector3 outward, Color color) { _b.SetSubmesh(TrimSubmesh); Poly(p, outward, null, color, false); }

        public void Trim(Vector3[] p, Vector3 outward, Color[] colors) { _b.SetSubmesh(TrimSubmesh); Poly(p, outward, colors, Color.white, false); }

        public void Lamp(Vector3[] p, Vector3 outward, Color color) { _b.SetSubmesh(0); Poly(p, outward, null, color, false); }

        /// <summary>An upright rectangle across x and y at depth z, facing +z or −z.</summary>
        public void TrimRect(float x0, float y0, float x1, float y1, float z, Vector3 facing, Color color)
            => Trim(Rect(x0, y0, x1, y1, z), facing, color);

        public void LampRect(float x0, float y0, float x1, float y1, float z, Vector3 facing, Color color)
            => Lamp(Rect(x0, y0, x1, y1, z), facing, color);

        static Vector3[] Rect(float x0, float y0, float x1, float y1, float z)
            => new[] { new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z) };

        public void TrimBox(Vector3 centre, Vector3 size, Color color)
        {
            Vector3 h = size * 0.5f;
            Vector3 P(int x, int y, int z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
            Trim(new[] { P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1) }, Vec.right, color);
            Trim(new[] { P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1) }, Vec.left, color);
            Trim(new[] { P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1) }, Vec.up, color);
            Trim(new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1) }, Vec.down, color);
            Trim(new[] { P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) }, Vec.forward, color);
            Trim(new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1) }, Vec.back, color);
        }

        /// <summary>A convex profile in (z, y) swept across x from x0 to x1, with end caps.</summary>
        public void ExtrudeX(Vector2[] profile, float x0, float x1, Color color)
        {
            Vector2 c = Vector2.Zero;
            foreach (var p in profile) c += p;
            c /= profile.Length;
            for (int i = 0; i < profile.Length; i++)
            {
                Vector2 a = profile[i], b = profile[(i + 1) % profile.Length];
                Vector2 m = (a + b) * 0.5f - c;
                Trim(new[] { new Vector3(x0, a.Y, a.X), new Vector3(x1, a.Y, a.X), new Vector3(x1, b.Y, b.X), new Vector3(x0, b.Y, b.X) },
                    new Vector3(0f, m.Y, m.X), color);
            }
            var cap0 = new Vector3[profile.Length];
            var cap1 = new Vector3[profile.Length];
            for (int i = 0; i < profile.Length; i++)
            {
                cap0[i] = new Vector3(x0, profile[i].Y, profile[i].X);
                cap1[i] = new Vector3(x1, profile[i].Y, profile[i].X);
            }
            Trim(cap0, Vec.left, color);
            Trim(cap1, Vec.right, color);
        }

        /// <summary>An eight-sided tube along z around (x, y).</summary>
        public void TubeZ(Vector2 axis, float radius, float z0, float z1, Color color)
        {
            const int n = 8;
            var cap = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                var p0 = new Vector3(axis.X + radius * MathF.Cos(a0), axis.Y + radius * MathF.Sin(a0), 0f);
                var p1 = new Vector3(axis.X + radius * MathF.Cos(a1), axis.Y + radius * MathF.Sin(a1), 0f);
                Trim(new[] { p0 with { Z = z0 }, p1 with { Z = z0 }, p1 with { Z = z1 }, p0 with { Z = z1 } },
                    new Vector3(MathF.Cos((a0 + a1) * 0.5f), MathF.Sin((a0 + a1) * 0.5f), 0f), color);
                cap[i] = p0 with { Z = z0 };
            }
            Trim(cap, Vec.back, Underbody);
        }

        void Poly(Vector3[] p, Vector3 outward, Color[]? colors, Color color, bool paint)
        {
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
                Vector2 uv = paint ? PaintUV(p[i], normal) : TaxiPaintLayout.TrimUV;
                int idx = _b.AddVertex(p[i], normal, uv, colors != null ? colors[i] : color);
                if (k == 0) first = idx;
            }
            for (int k = 1; k + 1 < n; k++) _b.AddTriangle(first, first + k, first + k + 1);
        }

        /// <summary>Sides take the side livery, nose and tail the end livery, everything facing up the top colour.</summary>
        static Vector2 PaintUV(Vector3 p, Vector3 n)
        {
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            if (ax >= ay && ax >= az) return TaxiPaintLayout.SideUV(p.Z, p.Y);
            if (az >= ay) return TaxiPaintLayout.EndUV(p.X, p.Y);
            return TaxiPaintLayout.TopUV(p.X, p.Z);
        }
    }
}

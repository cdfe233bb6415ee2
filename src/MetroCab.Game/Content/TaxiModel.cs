using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Game.VehicleModelKit;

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
    static readonly CabinShape Cabin = new(CabinBaseY, CabinBaseHalf, RoofEdgeY, RoofEdgeHalf, RoofY, RoofTopHalf, GlassBaseHalf,
        WindshieldBaseZ, RoofFrontZ, RoofRearZ, RearWindowBaseZ);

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

    // The body -----------------------------------------------------------------------------------------------

    /// <summary>The body with its arches over the given axle positions (z of the wheel centres).</summary>
    public static Mesh BuildBody(float frontAxleZ, float rearAxleZ)
    {
        var s = Sculptor.ForBody();
        LowerBody(s, frontAxleZ, rearAxleZ);
        SkinGreenhouse(s, Cabin.Sections(), CabinInside, PaintSubmesh);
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
        return TidyStations(zs, TailZ, NoseZ);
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
        => SkinLowerBody(s, Stations(zf, zr), z => LowerSection(z, zf, zr), z => (BottomAt(z, zf, zr) + TopAt(z)) * 0.5f,
            PaintSubmesh, TrimSubmesh, Underbody, Charcoal);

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
            Vector3 P(float z, float y) => new(side * (Cabin.SideX(y) + 0.006f), y, z);
            var front = new[] { P(Cabin.APillarZ(y1) - 0.07f, y1), P(Cabin.APillarZ(y2) - 0.05f, y2), P(-0.40f, y2), P(-0.40f, y1) };
            var rear = new[] { P(-0.50f, y1), P(-0.50f, y2), P(Cabin.CPillarZ(y2) + 0.05f, y2), P(Cabin.CPillarZ(y1) + 0.07f, y1) };
            var outward = new Vector3(side, 0.25f, 0f);
            s.Trim(front, outward, GlassColors(front));
            s.Trim(rear, outward, GlassColors(rear));
        }
    }

    /// <summary>A glass pane on the quad bl, br, tr, tl, inset by fractions of its width (side), bottom and top,
    /// lifted off the face a few millimetres.</summary>
    static void Pane(Sculptor s, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, float side, float bottom, float top)
    {
        var pane = VehicleModelKit.Pane(bl, br, tr, tl, CabinInside, side, bottom, top, 0f, out var n);
        s.Trim(pane, n, GlassColors(pane));
    }

    /// <summary>Dark at the bottom, lighter toward the top, as glass mirrors the sky.</summary>
    static Color[] GlassColors(Vector3[] p) => GlassGradient(p, GlassLow, GlassHigh, CabinBaseY, RoofY);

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
        var s = Sculptor.ForLamps();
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

    /// <summary>Block letters cell by cell as small quads on the panel.</summary>
    static void Lettering(Sculptor s, string text, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector3 n)
    {
        const int w = BlockLetters.Columns, h = BlockLetters.Rows;
        int cols = text.Length * (w + 1) - 1;
        const float u0 = 0.12f, u1 = 0.88f, v0 = 0.16f, v1 = 0.84f;
        float cu = (u1 - u0) / cols, cv = (v1 - v0) / h;
        Vector3 lift = n * 0.004f;
        Vector3 B(float u, float v) => Vector3.Lerp(Vector3.Lerp(bl, br, u), Vector3.Lerp(tl, tr, u), v) + lift;
        for (int ch = 0; ch < text.Length; ch++)
        {
            if (!BlockLetters.TryGet(text[ch], out var rows)) continue;
            for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                {
                    if (rows[r][c] != '#') continue;
                    float ua = u0 + (ch * (w + 1) + c) * cu, va = v1 - (r + 1) * cv;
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
            LatheBand(b, x0, r0, x1, r1, WheelSegments, Color.white, textured: true, p0.v, p1.v);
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
            RingQuad(b, outer - 0.008f, lip, outer - 0.008f, rim, a0, a1, Vec.right, silver);
            RingQuad(b, outer - 0.008f, lip, faceX, lip, a0, a1, -Revolve(0f, 1f, (a0 + a1) * 0.5f), shade);
            // The inner face closes the wheel behind the spokes and toward the car.
            RingQuad(b, -outer + 0.01f, 0f, -outer + 0.01f, rim, a0, a1, Vec.right, new Color(0.06f, 0.06f, 0.065f));
            RingQuad(b, -outer + 0.008f, 0f, -outer + 0.008f, rim, a0, a1, Vec.left, new Color(0.06f, 0.06f, 0.065f));
        }
        // Five spokes from the hub to the lip, each a flat blade a little proud of the dish.
        const int spokes = 5;
        const float hub = 0.07f;
        for (int k = 0; k < spokes; k++)
        {
            float a = k * MathF.Tau / spokes;
            // Half-angles 0.26 at the hub and 0.12 at the lip.
            Spoke(b, a, faceX + 0.01f, hub, 0.26f, faceX, lip, 0.12f, 0.025f, silver, shade);
        }
        // Hub cap: a low cone.
        HubCap(b, faceX + 0.03f, faceX + 0.012f, hub + 0.01f, 10, bright);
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
            RingQuad(b, x, 0.075f, x, discR, a0, a1, Vec.right, steel);
            RingQuad(b, x + 0.02f, 0f, x + 0.02f, 0.075f, a0, a1, Vec.right, hat);
            RingQuad(b, x, discR, x - 0.022f, discR, a0, a1, Revolve(0f, 1f, (a0 + a1) * 0.5f), steel);
        }
        return b.Build("TaxiBrakeDisc");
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
    sealed class Sculptor : FaceSculptor
    {
        Sculptor(UVMap uv) : base(uv) { }

        /// <summary>For the body: paint and trim sub-meshes.</summary>
        public static Sculptor ForBody() => new(static (submesh, p, n) => submesh == PaintSubmesh ? PaintUV(p, n) : TaxiPaintLayout.TrimUV);

        /// <summary>For the lamp mesh: one sub-mesh of lenses.</summary>
        public static Sculptor ForLamps() => new(static (_, _, _) => TaxiPaintLayout.TrimUV);

        public void Paint(Vector3[] p, Vector3 outward) => Face(PaintSubmesh, p, outward, Color.white);

        public void Trim(Vector3[] p, Vector3 outward, Color color) => Face(TrimSubmesh, p, outward, color);

        public void Trim(Vector3[] p, Vector3 outward, Color[] colors) => FaceColors(TrimSubmesh, p, outward, colors);

        public void Lamp(Vector3[] p, Vector3 outward, Color color) => Face(0, p, outward, color);

        /// <summary>An upright rectangle across x and y at depth z, facing +z or −z.</summary>
        public void TrimRect(float x0, float y0, float x1, float y1, float z, Vector3 facing, Color color)
            => RectZ(TrimSubmesh, x0, y0, x1, y1, z, facing, color);

        public void LampRect(float x0, float y0, float x1, float y1, float z, Vector3 facing, Color color)
            => RectZ(0, x0, y0, x1, y1, z, facing, color);

        public void TrimBox(Vector3 centre, Vector3 size, Color color) => Box(TrimSubmesh, centre, size, color);

        /// <summary>A convex profile in (z, y) swept across x from x0 to x1, with end caps, in the trim.</summary>
        public void ExtrudeX(Vector2[] profile, float x0, float x1, Color color) => base.ExtrudeX(TrimSubmesh, profile, x0, x1, color);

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

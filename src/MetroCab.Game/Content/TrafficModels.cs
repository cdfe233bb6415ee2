using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Game.VehicleModelKit;

namespace MetroCab.Game;

/// <summary>The kinds of vehicle that share the streets with the taxi.</summary>
public enum TrafficVehicleKind { Sedan = 0, Hatchback = 1, Estate = 2, Suv = 3, Van = 4, Bus = 5, Coupe = 6 }

/// <summary>One vehicle kind as built: its shared meshes and the measures the scripts and colliders need.
/// The model's frame is the taxi's: metres, ground at y = 0, nose toward +z, x to the right.</summary>
public sealed class TrafficVehicleModel
{
    public TrafficVehicleKind kind { get; internal set; }
    /// <summary>Body: sub-meshes paint, trim, glass and lamps (see <see cref="TrafficModels"/>).</summary>
    public Mesh body { get; internal set; } = null!;
    /// <summary>The brake lenses, lit while the vehicle brakes or waits.</summary>
    public Mesh brakeLamps { get; internal set; } = null!;
    /// <summary>A wheel with its axle along x and its outer face toward +x, centred on the axle.</summary>
    public Mesh wheel { get; internal set; } = null!;
    public float length { get; internal set; }
    public float width { get; internal set; }
    public float height { get; internal set; }
    public float frontAxleZ { get; internal set; }
    public float rearAxleZ { get; internal set; }
    public float wheelRadius { get; internal set; }
    /// <summary>Distance of the wheel centres from the middle of the car, sideways.</summary>
    public float trackHalf { get; internal set; }
    /// <summary>The solid box of the body, from just above the ground to the roof, in the model's frame.</summary>
    public Vector3 boxCenter { get; internal set; }
    public Vector3 boxSize { get; internal set; }
    public float wheelbase => frontAxleZ - rearAxleZ;
}

/// <summary>Low-poly traffic vehicles modelled in code, in the taxi's style: bodies drawn as sections along the
/// car with wheel arches, a glazed greenhouse with pillars, bumpers, grilles, mirrors and plates; lamps as an
/// unlit sub-mesh so they glow in shade; wheels with tyres and spoked rims.
///
/// A body mesh has four sub-meshes: 0 the paint (white vertices, coloured by the car's own paint material),
/// 1 the trim (rubber, chrome, plates, coloured by its vertices), 2 the glass (a glossier material, coloured
/// by its vertices) and 3 the lamp lenses (unlit). Meshes are built once per kind and shared; only the paint
/// material is per car.</summary>
public static class TrafficModels
{
    public const int PaintSubmesh = 0, TrimSubmesh = 1, GlassSubmesh = 2, LampSubmesh = 3;

    /// <summary>Street paints: whites, silvers, greys and a few colours, none of them taxi yellow.</summary>
    public static readonly Color[] Paints =
    {
        new(0.93f, 0.93f, 0.92f), new(0.70f, 0.72f, 0.74f), new(0.16f, 0.17f, 0.19f), new(0.12f, 0.22f, 0.45f),
        new(0.62f, 0.08f, 0.08f), new(0.14f, 0.33f, 0.24f), new(0.78f, 0.70f, 0.55f), new(0.45f, 0.62f, 0.78f),
        new(0.85f, 0.42f, 0.12f), new(0.40f, 0.42f, 0.45f), new(0.33f, 0.12f, 0.30f), new(0.55f, 0.75f, 0.62f),
    };

    static readonly Dictionary<TrafficVehicleKind, TrafficVehicleModel> _models = new();
    static readonly Dictionary<Color, Material> _paints = new();
    static Material? _trim, _glass, _lamps, _brake;

    /// <summary>The model of a kind, built on first use.</summary>
    public static TrafficVehicleModel Get(TrafficVehicleKind kind)
    {
        if (_models.TryGetValue(kind, out var m)) return m;
        m = VehicleShapes.Build(kind);
        _models[kind] = m;
        return m;
    }

    /// <summary>A glossy paint of the given colour (one material per colour, shared by the cars wearing it).</summary>
    public static Material Paint(Color color)
    {
        if (_paints.TryGetValue(color, out var mat)) return mat;
        mat = new Material(Shader.Find("Standard")!) { name = "TrafficPaint", color = color };
        mat.SetFloat("_Glossiness", 0.72f);
        _paints[color] = mat;
        return mat;
    }

    public static Material Trim => _trim ??= Lit("TrafficTrim", 0.35f);
    public static Material Glass => _glass ??= Lit("TrafficGlass", 0.9f);
    public static Material Lamps => _lamps ??= new Material(Shader.Find("Unlit/Color")!) { name = "TrafficLamps" };
    public static Material Brake => _brake ??= new Material(Shader.Find("Unlit/Color")!) { name = "TrafficBrake" };

    static Material Lit(string name, float gloss)
    {
        var m = new Material(Shader.Find("Standard")!) { name = name };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>The materials of a body renderer, slot by sub-mesh.</summary>
    public static Material[] BodyMaterials(Color paint) => new[] { Paint(paint), Trim, Glass, Lamps };

    /// <summary>Builds the visible vehicle under parent: "Body" (body renderer), "BrakeLamps" (switched off),
    /// and the wheels "WheelFR", "WheelFL", "WheelRR", "WheelRL", each a pivot at the axle with its tyre child.
    /// bodyOffset moves the model in the parent's frame (the parent's origin need not be on the ground).</summary>
    public static VehicleVisual BuildVisual(Transform parent, TrafficVehicleKind kind, Color paint, Vector3 bodyOffset)
    {
        var model = Get(kind);
        var body = Child(parent, "Body", bodyOffset);
        AddRenderer(body.gameObject, model.body, BodyMaterials(paint));
        var brake = Child(body, "BrakeLamps", Vector3.Zero);
        var brakeRenderer = AddRenderer(brake.gameObject, model.brakeLamps, new[] { Brake });
        brakeRenderer.shadowCastingMode = ShadowCastingMode.Off;
        brakeRenderer.enabled = false;

        var wheels = new Transform[4];
        string[] names = { "FR", "FL", "RR", "RL" };
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 1, front = i < 2;
            var centre = new Vector3(left ? -model.trackHalf : model.trackHalf, model.wheelRadius, front ? model.frontAxleZ : model.rearAxleZ);
            var pivot = Child(parent, "Wheel" + names[i], centre + bodyOffset);
            var tyre = Child(pivot, "Tyre" + names[i], Vector3.Zero);
            if (left) tyre.localRotation = Quat.Euler(0f, 180f, 0f);
            // Wheels are the most detailed part of a car and the first not to be missed far away.
            AddRenderer(tyre.gameObject, model.wheel, new[] { Trim }).detailDistance = 60f;
            wheels[i] = pivot;
        }
        return new VehicleVisual(model, body, brakeRenderer, wheels);
    }

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.layer = parent.gameObject.layer;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    static MeshRenderer AddRenderer(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }
}

/// <summary>The parts of one built vehicle that its scripts move or switch.</summary>
public sealed class VehicleVisual
{
    public TrafficVehicleModel model { get; }
    public Transform body { get; }
    public Renderer brakeLamps { get; }
    /// <summary>Wheel pivots in the order right front, left front, right rear, left rear.</summary>
    public Transform[] wheels { get; }

    public VehicleVisual(TrafficVehicleModel model, Transform body, Renderer brakeLamps, Transform[] wheels)
    {
        this.model = model;
        this.body = body;
        this.brakeLamps = brakeLamps;
        this.wheels = wheels;
    }
}

/// <summary>The shape of one kind: outline along the car, greenhouse, glazing and details.</summary>
internal sealed class VehiclePlan
{
    public TrafficVehicleKind kind;
    public float noseZ, tailZ, halfWidth;
    public float frontAxleZ, rearAxleZ, wheelRadius, tyreWidth = 0.22f;
    /// <summary>Height of the body's top line (bonnet, deck, boot) along the car, as (z, y).</summary>
    public Vector2[] top = Array.Empty<Vector2>();
    /// <summary>Underside of the sills between the arches.</summary>
    public float sillY;
    // Greenhouse: its foot, the top of the side glass, the roof; half widths at each; and its four stations.
    public float cabinBaseY, roofEdgeY, roofY, cabinBaseHalf, roofEdgeHalf, roofTopHalf;
    public float windshieldBaseZ, roofFrontZ, roofRearZ, rearWindowBaseZ;
    /// <summary>Pillars between the side panes (z of their middles), front to back.</summary>
    public float[] pillars = Array.Empty<float>();
    /// <summary>Where the side glass stops toward the back (a van's cab); NaN: at the rear pillar.</summary>
    public float sideGlassRearZ = float.NaN;
    public bool paintedBumpers;
    public bool roofRails;
    public Color rimColor = new(0.78f, 0.79f, 0.81f);
}

/// <summary>Makes the meshes of each kind.</summary>
internal static class VehicleShapes
{
    // Trim colours.
    static readonly Color Underbody = new(0.07f, 0.07f, 0.075f);
    static readonly Color Charcoal = new(0.14f, 0.14f, 0.15f);
    static readonly Color SeamInk = new(0.05f, 0.05f, 0.05f);
    static readonly Color Chrome = new(0.74f, 0.75f, 0.77f);
    static readonly Color Grille = new(0.05f, 0.05f, 0.055f);
    static readonly Color Plate = new(0.93f, 0.93f, 0.88f);
    static readonly Color PlateInk = new(0.12f, 0.14f, 0.2f);
    static readonly Color ReverseLens = new(0.82f, 0.82f, 0.8f);
    static readonly Color GlassLow = new(0.07f, 0.1f, 0.14f);
    static readonly Color GlassHigh = new(0.34f, 0.41f, 0.5f);
    // Lamp colours (unlit).
    static readonly Color HeadLamp = new(1f, 0.97f, 0.86f);
    static readonly Color TailLamp = new(0.5f, 0.03f, 0.03f);
    static readonly Color BrakeLamp = new(1f, 0.1f, 0.08f);
    static readonly Color Indicator = new(1f, 0.55f, 0.07f);

    public static TrafficVehicleModel Build(TrafficVehicleKind kind)
    {
        var plan = Plan(kind);
        var s = new VehicleSculptor();
        LowerBody(s, plan);
        Greenhouse(s, plan);
        SideGlass(s, plan);
        FrontAndRearGlass(s, plan);
        Nose(s, plan);
        Tail(s, plan);
        Sides(s, plan);
        Extras(s, plan);

        var brake = new VehicleSculptor();
        BrakeLenses(brake, plan);

        float trackHalf = plan.halfWidth - plan.tyreWidth * 0.5f - 0.04f;
        float bottom = plan.sillY + 0.05f;
        return new TrafficVehicleModel
        {
            kind = kind,
            body = s.Build("Traffic" + kind),
            brakeLamps = brake.Build("Traffic" + kind + "Brake"),
            wheel = WheelMesh(plan.wheelRadius, plan.tyreWidth, plan.rimColor, kind == TrafficVehicleKind.Bus),
            length = plan.noseZ - plan.tailZ,
            width = plan.halfWidth * 2f,
            height = plan.roofY,
            frontAxleZ = plan.frontAxleZ,
            rearAxleZ = plan.rearAxleZ,
            wheelRadius = plan.wheelRadius,
            trackHalf = trackHalf,
            boxCenter = new Vector3(0f, (bottom + plan.roofY) * 0.5f, (plan.noseZ + plan.tailZ) * 0.5f),
            boxSize = new Vector3(plan.halfWidth * 2f, plan.roofY - bottom, plan.noseZ - plan.tailZ),
        };
    }

    // Plans ----------------------------------------------------------------------------------------------------

    static Vector2 V(float z, float y) => new(z, y);

    internal static VehiclePlan Plan(TrafficVehicleKind kind) => kind switch
    {
        TrafficVehicleKind.Sedan => new VehiclePlan
        {
            kind = kind, noseZ = 2.3f, tailZ = -2.3f, halfWidth = 0.9f, frontAxleZ = 1.4f, rearAxleZ = -1.3f, wheelRadius = 0.33f,
            top = new[] { V(-2.3f, 0.84f), V(-2.2f, 0.93f), V(-1.7f, 0.96f), V(-1.4f, 0.97f), V(0.75f, 0.97f), V(1.6f, 0.91f), V(2.18f, 0.85f), V(2.3f, 0.76f) },
            sillY = 0.3f, cabinBaseY = 0.97f, roofEdgeY = 1.38f, roofY = 1.45f, cabinBaseHalf = 0.82f, roofEdgeHalf = 0.71f, roofTopHalf = 0.6f,
            windshieldBaseZ = 0.75f, roofFrontZ = -0.1f, roofRearZ = -0.95f, rearWindowBaseZ = -1.45f, pillars = new[] { -0.5f },
            paintedBumpers = true,
        },
        TrafficVehicleKind.Hatchback => new VehiclePlan
        {
            kind = kind, noseZ = 2.0f, tailZ = -1.95f, halfWidth = 0.86f, frontAxleZ = 1.28f, rearAxleZ = -1.22f, wheelRadius = 0.31f,
            top = new[] { V(-1.95f, 0.9f), V(-1.86f, 0.98f), V(-1.8f, 0.99f), V(0.55f, 0.99f), V(1.4f, 0.9f), V(1.9f, 0.83f), V(2.0f, 0.74f) },
            sillY = 0.29f, cabinBaseY = 0.99f, roofEdgeY = 1.42f, roofY = 1.49f, cabinBaseHalf = 0.79f, roofEdgeHalf = 0.69f, roofTopHalf = 0.58f,
            windshieldBaseZ = 0.55f, roofFrontZ = -0.35f, roofRearZ = -1.55f, rearWindowBaseZ = -1.85f, pillars = new[] { -0.62f },
            rimColor = new Color(0.25f, 0.26f, 0.28f),
        },
        TrafficVehicleKind.Estate => new VehiclePlan
        {
            kind = kind, noseZ = 2.38f, tailZ = -2.35f, halfWidth = 0.9f, frontAxleZ = 1.45f, rearAxleZ = -1.35f, wheelRadius = 0.33f,
            top = new[] { V(-2.35f, 0.88f), V(-2.27f, 0.97f), V(-2.2f, 0.98f), V(0.8f, 0.98f), V(1.65f, 0.92f), V(2.25f, 0.85f), V(2.38f, 0.76f) },
            sillY = 0.3f, cabinBaseY = 0.98f, roofEdgeY = 1.42f, roofY = 1.49f, cabinBaseHalf = 0.82f, roofEdgeHalf = 0.71f, roofTopHalf = 0.6f,
            windshieldBaseZ = 0.8f, roofFrontZ = -0.05f, roofRearZ = -2.05f, rearWindowBaseZ = -2.24f, pillars = new[] { -0.45f, -1.5f },
            paintedBumpers = true, roofRails = true,
        },
        TrafficVehicleKind.Suv => new VehiclePlan
        {
            kind = kind, noseZ = 2.32f, tailZ = -2.3f, halfWidth = 0.96f, frontAxleZ = 1.42f, rearAxleZ = -1.38f, wheelRadius = 0.38f, tyreWidth = 0.26f,
            top = new[] { V(-2.3f, 1.02f), V(-2.22f, 1.12f), V(-2.15f, 1.13f), V(0.95f, 1.13f), V(1.7f, 1.09f), V(2.22f, 1.01f), V(2.32f, 0.9f) },
            sillY = 0.42f, cabinBaseY = 1.13f, roofEdgeY = 1.7f, roofY = 1.77f, cabinBaseHalf = 0.88f, roofEdgeHalf = 0.8f, roofTopHalf = 0.68f,
            windshieldBaseZ = 0.95f, roofFrontZ = 0.05f, roofRearZ = -2.0f, rearWindowBaseZ = -2.17f, pillars = new[] { -0.5f, -1.55f },
            roofRails = true, rimColor = new Color(0.55f, 0.56f, 0.58f),
        },
        TrafficVehicleKind.Van => new VehiclePlan
        {
            kind = kind, noseZ = 2.62f, tailZ = -2.6f, halfWidth = 1.0f, frontAxleZ = 1.75f, rearAxleZ = -1.55f, wheelRadius = 0.36f, tyreWidth = 0.24f,
            top = new[] { V(-2.6f, 1.05f), V(1.75f, 1.05f), V(2.3f, 0.99f), V(2.55f, 0.92f), V(2.62f, 0.82f) },
            sillY = 0.38f, cabinBaseY = 1.05f, roofEdgeY = 2.2f, roofY = 2.3f, cabinBaseHalf = 0.97f, roofEdgeHalf = 0.93f, roofTopHalf = 0.82f,
            windshieldBaseZ = 1.75f, roofFrontZ = 0.95f, roofRearZ = -2.57f, rearWindowBaseZ = -2.6f, sideGlassRearZ = 0.3f,
            rimColor = new Color(0.6f, 0.61f, 0.63f),
        },
        TrafficVehicleKind.Bus => new VehiclePlan
        {
            kind = kind, noseZ = 5.25f, tailZ = -5.25f, halfWidth = 1.27f, frontAxleZ = 3.3f, rearAxleZ = -2.55f, wheelRadius = 0.5f, tyreWidth = 0.3f,
            top = new[] { V(-5.25f, 1.18f), V(5.25f, 1.18f) },
            sillY = 0.33f, cabinBaseY = 1.18f, roofEdgeY = 2.86f, roofY = 3.0f, cabinBaseHalf = 1.27f, roofEdgeHalf = 1.25f, roofTopHalf = 1.12f,
            windshieldBaseZ = 5.22f, roofFrontZ = 5.02f, roofRearZ = -5.12f, rearWindowBaseZ = -5.25f,
            pillars = new[] { 3.7f, 2.45f, 1.2f, -0.05f, -1.3f, -2.55f, -3.8f },
            rimColor = new Color(0.7f, 0.71f, 0.73f),
        },
        _ => new VehiclePlan // Coupe
        {
            kind = TrafficVehicleKind.Coupe, noseZ = 2.25f, tailZ = -2.22f, halfWidth = 0.93f, frontAxleZ = 1.38f, rearAxleZ = -1.3f, wheelRadius = 0.34f, tyreWidth = 0.25f,
            top = new[] { V(-2.22f, 0.84f), V(-2.12f, 0.92f), V(-1.7f, 0.94f), V(-1.55f, 0.93f), V(0.5f, 0.93f), V(1.5f, 0.84f), V(2.15f, 0.76f), V(2.25f, 0.68f) },
            sillY = 0.25f, cabinBaseY = 0.93f, roofEdgeY = 1.22f, roofY = 1.29f, cabinBaseHalf = 0.84f, roofEdgeHalf = 0.72f, roofTopHalf = 0.6f,
            windshieldBaseZ = 0.5f, roofFrontZ = -0.35f, roofRearZ = -0.95f, rearWindowBaseZ = -1.62f,
            paintedBumpers = true, rimColor = new Color(0.2f, 0.2f, 0.22f),
        },
    };

    // Outline ----------------------------------------------------------------------------------------------

    static float TopAt(VehiclePlan p, float z) => Piecewise(p.top, z);

    static float HalfWidthAt(VehiclePlan p, float z)
    {
        float hw = p.halfWidth;
        bool boxy = p.kind == TrafficVehicleKind.Bus;
        float ends = boxy ? 0.03f : 0.08f, reach = boxy ? 0.12f : 0.5f;
        float fromTail = z - p.tailZ, fromNose = p.noseZ - z;
        float shrink = 0f;
        if (fromTail < reach) shrink = MathF.Max(shrink, ends * (1f - fromTail / reach) * (1f - fromTail / reach));
        if (fromNose < reach) shrink = MathF.Max(shrink, ends * (1f - fromNose / reach) * (1f - fromNose / reach));
        return hw - shrink;
    }

    static float BottomAt(VehiclePlan p, float z)
    {
        float y = p.sillY;
        float fromTail = z - p.tailZ, fromNose = p.noseZ - z;
        if (fromTail < 0.5f) y = MathF.Max(y, p.sillY + 0.12f * (1f - fromTail / 0.5f));
        if (fromNose < 0.5f) y = MathF.Max(y, p.sillY + 0.1f * (1f - fromNose / 0.5f));
        return MathF.Max(y, MathF.Max(Arch(p, z - p.frontAxleZ), Arch(p, z - p.rearAxleZ)));
    }

    /// <summary>The arch over a wheel: flat over most of the tyre, sloping down to the sill.</summary>
    static float Arch(VehiclePlan p, float dz)
    {
        float r = p.wheelRadius, d = MathF.Abs(dz);
        float topY = 2f * r + 0.06f;
        float flat = 0.7f * r, mid = 1.17f * r, end = 1.45f * r;
        if (d <= flat) return topY;
        if (d <= mid) return Mathf.Lerp(topY, topY - 0.45f * r, (d - flat) / (mid - flat));
        if (d <= end) return Mathf.Lerp(topY - 0.45f * r, p.sillY, (d - mid) / (end - mid));
        return 0f;
    }

    static List<float> Stations(VehiclePlan p)
    {
        var zs = new List<float> { p.tailZ, p.noseZ, p.windshieldBaseZ, p.rearWindowBaseZ };
        foreach (var t in p.top) zs.Add(t.X);
        float r = p.wheelRadius;
        foreach (float axle in new[] { p.frontAxleZ, p.rearAxleZ })
            foreach (float d in new[] { -1.45f, -1.17f, -0.7f, 0f, 0.7f, 1.17f, 1.45f })
                zs.Add(axle + d * r);
        foreach (float d in new[] { 0.12f, 0.5f })
        {
            zs.Add(p.tailZ + d);
            zs.Add(p.noseZ - d);
        }
        return TidyStations(zs, p.tailZ - 1e-4f, p.noseZ + 1e-4f);
    }

    /// <summary>Cross-section of the lower body at z, from the bottom left round over the top to the bottom right.</summary>
    static Vector3[] LowerSection(VehiclePlan p, float z)
    {
        float yb = BottomAt(p, z), ysill = yb + 0.04f, ytop = TopAt(p, z);
        float shoulder = p.kind == TrafficVehicleKind.Bus || p.kind == TrafficVehicleKind.Van ? 0.03f : 0.065f;
        float yshoulder = ytop - shoulder;
        float w = HalfWidthAt(p, z), wt = w - (p.kind == TrafficVehicleKind.Bus ? 0.02f : 0.09f), wb = w - 0.03f;
        return new[]
        {
            new Vector3(-wb, yb, z), new Vector3(-w, ysill, z), new Vector3(-w, yshoulder, z), new Vector3(-wt, ytop, z),
            new Vector3(wt, ytop, z), new Vector3(w, yshoulder, z), new Vector3(w, ysill, z), new Vector3(wb, yb, z),
        };
    }

    static void LowerBody(VehicleSculptor s, VehiclePlan p)
        => SkinLowerBody(s, Stations(p), z => LowerSection(p, z), z => (BottomAt(p, z) + TopAt(p, z)) * 0.5f,
            VehicleSculptor.Paint, VehicleSculptor.Trim, Underbody, Charcoal);

    // Greenhouse -------------------------------------------------------------------------------------------

    static Vector3 CabinInside(VehiclePlan p) => new(0f, (p.cabinBaseY + p.roofY) * 0.5f, (p.roofFrontZ + p.roofRearZ) * 0.5f);

    static CabinShape Cabin(VehiclePlan p) => new(p.cabinBaseY, p.cabinBaseHalf, p.roofEdgeY, p.roofEdgeHalf, p.roofY, p.roofTopHalf,
        p.roofTopHalf, p.windshieldBaseZ, p.roofFrontZ, p.roofRearZ, p.rearWindowBaseZ);

    static void Greenhouse(VehicleSculptor s, VehiclePlan p) => SkinGreenhouse(s, Cabin(p).Sections(), CabinInside(p), VehicleSculptor.Paint);

    static float SideX(VehiclePlan p, float y) => Cabin(p).SideX(y);

    static void SideGlass(VehicleSculptor s, VehiclePlan p)
    {
        bool bus = p.kind == TrafficVehicleKind.Bus;
        float y1 = p.cabinBaseY + (bus ? 0.12f : 0.045f), y2 = p.roofEdgeY - (bus ? 0.12f : 0.04f);
        float pillarHalf = bus ? 0.06f : 0.05f;
        // Pane edges along the car, front to back: the A pillar, each pillar's two sides, the rear end.
        var edges = new List<(float front, float rear)>();
        float front = float.NaN;
        foreach (float z in p.pillars)
        {
            edges.Add((front, z + pillarHalf));
            front = z - pillarHalf;
        }
        edges.Add((front, float.IsNaN(p.sideGlassRearZ) ? float.NaN : p.sideGlassRearZ));
        var cabin = Cabin(p);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 P(float z, float y) => new(side * (cabin.SideX(y) + 0.006f), y, z);
            var outward = new Vector3(side, 0.2f, 0f);
            foreach (var (f, r) in edges)
            {
                float f1 = float.IsNaN(f) ? cabin.APillarZ(y1) - 0.07f : f, f2 = float.IsNaN(f) ? cabin.APillarZ(y2) - 0.05f : f;
                float r1 = float.IsNaN(r) ? cabin.CPillarZ(y1) + 0.07f : r, r2 = float.IsNaN(r) ? cabin.CPillarZ(y2) + 0.05f : r;
                if (f1 - r1 < 0.1f || f2 - r2 < 0.05f) continue;
                var pane = new[] { P(r1, y1), P(r2, y2), P(f2, y2), P(f1, y1) };
                s.FaceColors(VehicleSculptor.Glass, pane, outward, GlassColors(p, pane));
            }
        }
    }

    static Color[] GlassColors(VehiclePlan p, Vector3[] pts) => GlassGradient(pts, GlassLow, GlassHigh, p.cabinBaseY, p.roofY);

    /// <summary>The windscreen and the rear glass: the middle faces of the greenhouse, inset to leave pillars.</summary>
    static void FrontAndRearGlass(VehicleSculptor s, VehiclePlan p)
    {
        float y0 = p.cabinBaseY, ty = p.roofY, th = p.roofTopHalf;
        bool bus = p.kind == TrafficVehicleKind.Bus, van = p.kind == TrafficVehicleKind.Van;
        Pane(s, p, new Vector3(-th, y0, p.windshieldBaseZ), new Vector3(th, y0, p.windshieldBaseZ), new Vector3(th, ty, p.roofFrontZ),
            new Vector3(-th, ty, p.roofFrontZ), bus ? 0.01f : 0.035f, bus ? 0.02f : 0.05f, bus ? 0.16f : 0.08f);
        var bl = new Vector3(th, y0, p.rearWindowBaseZ);
        var br = new Vector3(-th, y0, p.rearWindowBaseZ);
        var tr = new Vector3(-th, ty, p.roofRearZ);
        var tl = new Vector3(th, ty, p.roofRearZ);
        if (van)
        {
            // Two windows in the rear doors, high up.
            Pane(s, p, bl, br, tr, tl, 0.04f, 0.45f, 0.1f, 0.52f);
            Pane(s, p, bl, br, tr, tl, 0.04f, 0.45f, 0.1f, -0.52f);
        }
        else if (bus) Pane(s, p, bl, br, tr, tl, 0.06f, 0.3f, 0.14f);
        else Pane(s, p, bl, br, tr, tl, 0.045f, 0.07f, 0.08f);
    }

    /// <summary>A pane on the quad bl, br, tr, tl inset by fractions of its width (side), bottom and top, lifted
    /// off the face. split keeps only the left (negative) or right (positive) part up to that fraction of the
    /// width from the middle.</summary>
    static void Pane(VehicleSculptor s, VehiclePlan p, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, float side, float bottom, float top, float split = 0f)
    {
        var pane = VehicleModelKit.Pane(bl, br, tr, tl, CabinInside(p), side, bottom, top, split, out var n);
        s.FaceColors(VehicleSculptor.Glass, pane, n, GlassColors(p, pane));
    }

    // Nose and tail -------------------------------------------------------------------------------------------

    static void Nose(VehicleSculptor s, VehiclePlan p)
    {
        float z = p.noseZ;
        float hw = HalfWidthAt(p, z);
        float noseTop = TopAt(p, z), bottom = BottomAt(p, z);
        bool bus = p.kind == TrafficVehicleKind.Bus;
        if (bus)
        {
            // A flat front: black band under the windscreen with the lamps in it, a bumper, a route sign above.
            s.RectZ(VehicleSculptor.Trim, -hw + 0.05f, 0.5f, hw - 0.05f, 0.95f, z + 0.004f, Vec.forward, Charcoal);
            for (int sideSign = -1; sideSign <= 1; sideSign += 2)
            {
                s.RectZ(VehicleSculptor.Lamp, sideSign * (hw - 0.12f), 0.62f, sideSign * (hw - 0.42f), 0.82f, z + 0.008f, Vec.forward, HeadLamp);
                s.RectZ(VehicleSculptor.Lamp, sideSign * (hw - 0.46f), 0.66f, sideSign * (hw - 0.56f), 0.78f, z + 0.008f, Vec.forward, Indicator);
            }
            s.RectZ(VehicleSculptor.Trim, -0.3f, 0.4f, 0.3f, 0.5f, z + 0.012f, Vec.forward, Plate);
            Bumper(s, p, z, 1f, 0.32f, 0.46f, false);
            s.RectZ(VehicleSculptor.Trim, -0.95f, p.roofY - 0.34f, 0.95f, p.roofY - 0.1f, p.roofFrontZ + 0.05f, Vec.forward, SeamInk);
            s.RectZ(VehicleSculptor.Lamp, -0.88f, p.roofY - 0.31f, 0.88f, p.roofY - 0.13f, p.roofFrontZ + 0.056f, Vec.forward, new Color(1f, 0.62f, 0.1f));
            return;
        }
        float midY = (bottom + noseTop) * 0.5f;
        float lampTop = noseTop - 0.05f, lampBottom = MathF.Max(midY + 0.02f, lampTop - 0.14f);
        float grilleHalf = p.kind == TrafficVehicleKind.Van ? 0.55f : p.kind == TrafficVehicleKind.Suv ? 0.5f : 0.38f;
        float grilleTop = lampTop - 0.01f, grilleBottom = midY - (p.kind == TrafficVehicleKind.Coupe ? 0.1f : 0.04f);
        s.RectZ(VehicleSculptor.Trim, -grilleHalf - 0.02f, grilleBottom - 0.015f, grilleHalf + 0.02f, grilleTop + 0.015f, z + 0.003f, Vec.forward, Chrome);
        s.RectZ(VehicleSculptor.Trim, -grilleHalf, grilleBottom, grilleHalf, grilleTop, z + 0.006f, Vec.forward, Grille);
        int bars = p.kind == TrafficVehicleKind.Suv || p.kind == TrafficVehicleKind.Van ? 3 : 2;
        for (int i = 1; i <= bars; i++)
        {
            float y = Mathf.Lerp(grilleBottom, grilleTop, i / (bars + 1f));
            s.RectZ(VehicleSculptor.Trim, -grilleHalf, y - 0.006f, grilleHalf, y + 0.006f, z + 0.009f, Vec.forward, Chrome);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * (grilleHalf + 0.06f), x1 = side * (hw - 0.08f);
            s.RectZ(VehicleSculptor.Trim, x0, lampBottom - 0.012f, x1, lampTop + 0.012f, z + 0.003f, Vec.forward, Charcoal);
            s.RectZ(VehicleSculptor.Lamp, x0 + side * 0.02f, lampBottom, x1 - side * 0.02f, lampTop, z + 0.008f, Vec.forward, HeadLamp);
            s.RectZ(VehicleSculptor.Lamp, x1 - side * 0.12f, lampBottom - 0.05f, x1 - side * 0.01f, lampBottom - 0.018f, z + 0.006f, Vec.forward, Indicator);
        }
        float bumperTop = bottom + 0.24f;
        Bumper(s, p, z, 1f, bottom + 0.02f, bumperTop, p.paintedBumpers);
        s.RectZ(VehicleSculptor.Trim, -0.18f, bottom + 0.07f, 0.18f, bottom + 0.16f, z + 0.1f, Vec.forward, Plate);
        s.RectZ(VehicleSculptor.Trim, -0.14f, bottom + 0.095f, 0.14f, bottom + 0.135f, z + 0.103f, Vec.forward, PlateInk);
    }

    static void Tail(VehicleSculptor s, VehiclePlan p)
    {
        float z = p.tailZ;
        float hw = HalfWidthAt(p, z);
        float bottom = BottomAt(p, z), tailTop = TopAt(p, z);
        bool bus = p.kind == TrafficVehicleKind.Bus, van = p.kind == TrafficVehicleKind.Van;
        if (bus || van)
        {
            // Tall lamp clusters up the rear corners; a van's door seam down the middle.
            float lampBottom = bottom + 0.3f, lampTop = bus ? 1.05f : 0.95f;
            for (int side = -1; side <= 1; side += 2)
            {
                s.RectZ(VehicleSculptor.Trim, side * (hw - 0.04f), lampBottom - 0.02f, side * (hw - 0.26f), lampTop + 0.02f, z - 0.003f, Vec.back, Charcoal);
                s.RectZ(VehicleSculptor.Lamp, side * (hw - 0.06f), lampBottom + 0.16f, side * (hw - 0.24f), lampTop, z - 0.006f, Vec.back, TailLamp);
                s.RectZ(VehicleSculptor.Trim, side * (hw - 0.06f), lampBottom, side * (hw - 0.24f), lampBottom + 0.14f, z - 0.006f, Vec.back, ReverseLens);
            }
            if (van)
            {
                s.RectZ(VehicleSculptor.Trim, -0.006f, bottom + 0.1f, 0.006f, p.roofEdgeY - 0.05f, z - 0.004f, Vec.back, SeamInk);
                s.RectZ(VehicleSculptor.Trim, -0.16f, 0.82f, -0.04f, 0.86f, z - 0.006f, Vec.back, Chrome);
            }
            else
            {
                // Engine grille low on the back of the bus.
                s.RectZ(VehicleSculptor.Trim, -0.8f, 0.55f, 0.8f, 0.95f, z - 0.004f, Vec.back, Grille);
                for (int i = 1; i < 6; i++)
                    s.RectZ(VehicleSculptor.Trim, -0.8f, 0.55f + i * 0.066f - 0.008f, 0.8f, 0.55f + i * 0.066f + 0.008f, z - 0.007f, Vec.back, Charcoal);
            }
            s.RectZ(VehicleSculptor.Trim, -0.18f, bottom + 0.3f, 0.18f, bottom + 0.42f, z - 0.006f, Vec.back, Plate);
            s.RectZ(VehicleSculptor.Trim, -0.14f, bottom + 0.33f, 0.14f, bottom + 0.39f, z - 0.009f, Vec.back, PlateInk);
            Bumper(s, p, z, -1f, bottom - 0.02f, bottom + 0.22f, false);
            return;
        }
        float lt = tailTop - 0.04f, lb = lt - 0.16f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * (hw - 0.04f), x1 = side * (hw - (p.kind == TrafficVehicleKind.Coupe ? 0.5f : 0.34f));
            s.RectZ(VehicleSculptor.Trim, x0, lb - 0.015f, x1, lt + 0.015f, z - 0.003f, Vec.back, Charcoal);
            s.RectZ(VehicleSculptor.Lamp, x0 - side * 0.02f, lb + 0.05f, x1 + side * 0.02f, lt, z - 0.006f, Vec.back, TailLamp);
            s.RectZ(VehicleSculptor.Trim, x0 - side * 0.02f, lb, x1 + side * 0.02f, lb + 0.045f, z - 0.006f, Vec.back, ReverseLens);
        }
        float plateY = Mathf.Lerp(bottom, tailTop, 0.45f);
        s.RectZ(VehicleSculptor.Trim, -0.18f, plateY, 0.18f, plateY + 0.11f, z - 0.004f, Vec.back, Plate);
        s.RectZ(VehicleSculptor.Trim, -0.14f, plateY + 0.03f, 0.14f, plateY + 0.08f, z - 0.007f, Vec.back, PlateInk);
        Bumper(s, p, z, -1f, bottom - 0.01f, bottom + 0.22f, p.paintedBumpers);
        if (p.kind == TrafficVehicleKind.Coupe)
        {
            // A rear wing on two stalks.
            float wy = tailTop + 0.16f, wz = p.tailZ + 0.2f;
            s.Box(VehicleSculptor.Paint, new Vector3(0f, wy, wz), new Vector3(hw * 2f - 0.12f, 0.035f, 0.26f), Color.white);
            for (int side = -1; side <= 1; side += 2)
                s.Box(VehicleSculptor.Trim, new Vector3(side * (hw - 0.3f), (tailTop + wy) * 0.5f, wz), new Vector3(0.04f, wy - tailTop, 0.12f), Charcoal);
        }
    }

    /// <summary>A bumper across the car at one end (dir 1 the nose, −1 the tail), from y0 to y1, wrapping round.</summary>
    static void Bumper(VehicleSculptor s, VehiclePlan p, float z, float dir, float y0, float y1, bool painted)
    {
        float hw = HalfWidthAt(p, z) + 0.02f;
        float depth = p.kind == TrafficVehicleKind.Bus ? 0.09f : 0.1f;
        var profile = new[]
        {
            new Vector2(z - dir * 0.12f, y0), new Vector2(z + dir * (depth - 0.02f), y0 + 0.01f), new Vector2(z + dir * depth, (y0 + y1) * 0.5f),
            new Vector2(z + dir * (depth - 0.02f), y1 - 0.005f), new Vector2(z - dir * 0.12f, y1),
        };
        if (dir < 0f) Array.Reverse(profile);
        s.ExtrudeX(painted ? VehicleSculptor.Paint : VehicleSculptor.Trim, profile, -hw, hw, painted ? Color.white : Charcoal);
        // A rubbing strip along it.
        float ym = (y0 + y1) * 0.5f;
        s.RectZ(VehicleSculptor.Trim, -hw + 0.05f, ym - 0.018f, hw - 0.05f, ym + 0.018f, z + dir * (depth + 0.002f), dir > 0f ? Vec.forward : Vec.back, painted ? Charcoal : SeamInk);
    }

    // Sides ----------------------------------------------------------------------------------------------------

    static void Sides(VehicleSculptor s, VehiclePlan p)
    {
        bool bus = p.kind == TrafficVehicleKind.Bus, van = p.kind == TrafficVehicleKind.Van;
        for (int side = -1; side <= 1; side += 2)
        {
            var outward = new Vector3(side, 0f, 0f);
            if (!bus)
            {
                // Door seams: behind the front wheel, at the B pillar, ahead of the rear wheel.
                var seams = new List<float> { p.frontAxleZ - 1.5f * p.wheelRadius - 0.04f };
                if (p.pillars.Length > 0) seams.Add(p.pillars[0] - 0.04f);
                if (p.pillars.Length > 0 || p.kind == TrafficVehicleKind.Coupe) seams.Add(p.rearAxleZ + 1.5f * p.wheelRadius + 0.04f);
                if (van) { seams.Clear(); seams.Add(p.sideGlassRearZ - 0.02f); seams.Add(-0.95f); seams.Add(p.frontAxleZ - 1.5f * p.wheelRadius - 0.03f); }
                foreach (float zs in seams)
                {
                    float top = (van ? p.roofEdgeY - 0.08f : TopAt(p, zs) - 0.075f);
                    float x = side * (HalfWidthAt(p, zs) + 0.003f);
                    float yb = BottomAt(p, zs) + 0.06f;
                    s.Face(VehicleSculptor.Trim, new[] { new Vector3(x, yb, zs - 0.006f), new Vector3(x, top, zs - 0.006f), new Vector3(x, top, zs + 0.006f), new Vector3(x, yb, zs + 0.006f) }, outward, SeamInk);
                }
                // Door handles and mirrors.
                float handleY = TopAt(p, 0f) - 0.13f;
                float hx = side * (p.halfWidth + 0.008f);
                if (!van)
                {
                    s.Box(VehicleSculptor.Trim, new Vector3(hx, handleY, p.pillars.Length > 0 ? p.pillars[0] + 0.2f : p.frontAxleZ - 1.3f), new Vector3(0.018f, 0.026f, 0.13f), Chrome);
                    if (p.pillars.Length > 0) s.Box(VehicleSculptor.Trim, new Vector3(hx, handleY, p.rearAxleZ + 0.75f), new Vector3(0.018f, 0.026f, 0.13f), Chrome);
                }
                else s.Box(VehicleSculptor.Trim, new Vector3(hx, 1.0f, -0.6f), new Vector3(0.018f, 0.03f, 0.16f), Charcoal);
                float my = p.cabinBaseY + (van ? 0.35f : 0.06f), mz = p.windshieldBaseZ - (van ? 0.1f : 0.12f);
                float mx = SideX(p, my);
                s.Box(VehicleSculptor.Trim, new Vector3(side * (mx + 0.05f), my, mz), new Vector3(0.1f, 0.03f, 0.05f), Charcoal);
                var mirror = new Vector3(side * (mx + 0.14f), my + 0.04f, mz);
                var mirrorSize = van ? new Vector3(0.1f, 0.26f, 0.07f) : new Vector3(0.15f, 0.1f, 0.07f);
                s.Box(p.paintedBumpers ? VehicleSculptor.Paint : VehicleSculptor.Trim, mirror, mirrorSize, p.paintedBumpers ? Color.white : Charcoal);
                s.RectZ(VehicleSculptor.Glass, mirror.X - mirrorSize.X * 0.4f, mirror.Y - mirrorSize.Y * 0.4f, mirror.X + mirrorSize.X * 0.4f,
                    mirror.Y + mirrorSize.Y * 0.4f, mz - 0.036f, Vec.back, GlassHigh);
                // Side repeater behind the front wheel.
                float rz = p.frontAxleZ - 1.5f * p.wheelRadius - 0.15f, ry = TopAt(p, rz) - 0.2f;
                s.Face(VehicleSculptor.Lamp, new[] { new Vector3(side * (HalfWidthAt(p, rz) + 0.005f), ry, rz - 0.05f), new Vector3(side * (HalfWidthAt(p, rz) + 0.005f), ry + 0.03f, rz - 0.05f),
                    new Vector3(side * (HalfWidthAt(p, rz) + 0.005f), ry + 0.03f, rz + 0.05f), new Vector3(side * (HalfWidthAt(p, rz) + 0.005f), ry, rz + 0.05f) }, outward, Indicator);
            }
            else
            {
                // A bus: a skirt stripe, doors on the kerb side, a mirror on a long arm at the front.
                float x = side * (p.halfWidth + 0.004f);
                s.RectX(VehicleSculptor.Trim, p.tailZ + 0.1f, 0.38f, p.noseZ - 0.1f, 0.46f, x, outward, Charcoal);
                if (side > 0)
                {
                    foreach (var (z0, z1) in new[] { (4.15f, 5.05f), (-0.25f, 0.85f) })
                    {
                        s.RectX(VehicleSculptor.Trim, z0 - 0.04f, 0.36f, z1 + 0.04f, p.roofEdgeY - 0.08f, x + 0.002f, outward, Charcoal);
                        float zm = (z0 + z1) * 0.5f;
                        s.RectX(VehicleSculptor.Glass, z0, 0.42f, zm - 0.02f, p.roofEdgeY - 0.14f, x + 0.006f, outward, GlassLow);
                        s.RectX(VehicleSculptor.Glass, zm + 0.02f, 0.42f, z1, p.roofEdgeY - 0.14f, x + 0.006f, outward, GlassLow);
                    }
                }
                s.Box(VehicleSculptor.Trim, new Vector3(side * (p.halfWidth + 0.2f), 2.4f, p.noseZ - 0.05f), new Vector3(0.4f, 0.03f, 0.03f), Charcoal);
                s.Box(VehicleSculptor.Trim, new Vector3(side * (p.halfWidth + 0.38f), 2.1f, p.noseZ - 0.05f), new Vector3(0.06f, 0.4f, 0.14f), Charcoal);
            }
        }
    }

    static void Extras(VehicleSculptor s, VehiclePlan p)
    {
        if (p.roofRails)
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (p.roofTopHalf - 0.06f);
                s.Box(VehicleSculptor.Trim, new Vector3(x, p.roofY + 0.05f, (p.roofFrontZ + p.roofRearZ) * 0.5f), new Vector3(0.04f, 0.03f, p.roofFrontZ - p.roofRearZ - 0.3f), Chrome);
                foreach (float z in new[] { p.roofFrontZ - 0.2f, p.roofRearZ + 0.2f })
                    s.Box(VehicleSculptor.Trim, new Vector3(x, p.roofY + 0.02f, z), new Vector3(0.05f, 0.05f, 0.08f), Charcoal);
            }
        switch (p.kind)
        {
            case TrafficVehicleKind.Bus:
                // Air-conditioning pod and a light roof.
                s.Box(VehicleSculptor.Trim, new Vector3(0f, p.roofY + 0.12f, -0.6f), new Vector3(1.6f, 0.24f, 2.6f), new Color(0.82f, 0.83f, 0.84f));
                s.Box(VehicleSculptor.Trim, new Vector3(0f, p.roofY + 0.245f, -0.6f), new Vector3(1.2f, 0.01f, 2.0f), Charcoal);
                break;
            case TrafficVehicleKind.Van:
                // A livery stripe along the load area and a roof rack.
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * (SideX(p, 1.45f) + 0.005f);
                    s.Face(VehicleSculptor.Trim, new[] { new Vector3(x, 1.35f, p.tailZ + 0.15f), new Vector3(x, 1.55f, p.tailZ + 0.15f), new Vector3(x, 1.55f, 0.1f), new Vector3(x, 1.35f, 0.1f) },
                        new Vector3(side, 0f, 0f), new Color(0.95f, 0.72f, 0.1f));
                }
                for (int i = 0; i < 3; i++)
                    s.Box(VehicleSculptor.Trim, new Vector3(0f, p.roofY + 0.06f, -2.0f + i * 1.2f), new Vector3(p.roofTopHalf * 2f - 0.1f, 0.04f, 0.05f), Charcoal);
                break;
        }
        // Wipers resting at the foot of the windscreen.
        if (p.kind != TrafficVehicleKind.Bus)
        {
            float wz = p.windshieldBaseZ - 0.05f, wy = p.cabinBaseY + 0.015f;
            s.Box(VehicleSculptor.Trim, new Vector3(-p.roofTopHalf * 0.5f, wy, wz), new Vector3(p.roofTopHalf * 0.85f, 0.012f, 0.02f), SeamInk);
            s.Box(VehicleSculptor.Trim, new Vector3(p.roofTopHalf * 0.45f, wy, wz), new Vector3(p.roofTopHalf * 0.85f, 0.012f, 0.02f), SeamInk);
        }
    }

    /// <summary>The brake lenses, a little proud of the tail lamps, plus a high stop lamp.</summary>
    static void BrakeLenses(VehicleSculptor s, VehiclePlan p)
    {
        float z = p.tailZ - 0.01f;
        float hw = HalfWidthAt(p, p.tailZ);
        float bottom = BottomAt(p, p.tailZ), tailTop = TopAt(p, p.tailZ);
        if (p.kind == TrafficVehicleKind.Bus || p.kind == TrafficVehicleKind.Van)
        {
            float lampBottom = bottom + 0.3f, lampTop = p.kind == TrafficVehicleKind.Bus ? 1.05f : 0.95f;
            for (int side = -1; side <= 1; side += 2)
                s.RectZ(VehicleSculptor.Paint, side * (hw - 0.06f), lampBottom + 0.16f, side * (hw - 0.24f), lampTop, z, Vec.back, BrakeLamp);
            s.RectZ(VehicleSculptor.Paint, -0.25f, p.roofEdgeY - 0.02f, 0.25f, p.roofEdgeY + 0.04f, p.roofRearZ - 0.01f, Vec.back, BrakeLamp);
            return;
        }
        float lt = tailTop - 0.04f, lb = lt - 0.16f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * (hw - 0.06f), x1 = side * (hw - (p.kind == TrafficVehicleKind.Coupe ? 0.48f : 0.32f));
            s.RectZ(VehicleSculptor.Paint, x0, lb + 0.05f, x1, lt, z, Vec.back, BrakeLamp);
        }
        // High stop lamp at the top of the rear glass.
        float t = 0.86f;
        float y = Mathf.Lerp(p.cabinBaseY, p.roofY, t);
        float zz = Mathf.Lerp(p.rearWindowBaseZ, p.roofRearZ, t) - 0.02f;
        s.RectZ(VehicleSculptor.Paint, -0.18f, y, 0.18f, y + 0.035f, zz, Vec.back, BrakeLamp);
    }

    // Wheels -------------------------------------------------------------------------------------------------

    const int WheelSegments = 16;

    /// <summary>A tyre with a spoked rim, all coloured by its vertices; axle along x, the outer face toward +x.</summary>
    static Mesh WheelMesh(float radius, float width, Color rimColor, bool steel)
    {
        var b = new MeshBuilder();
        var tread = new Color(0.07f, 0.07f, 0.075f);
        var wall = new Color(0.12f, 0.12f, 0.125f);
        float rim = radius * (steel ? 0.58f : 0.66f);
        float hx = width * 0.5f;
        // Tyre: outer wall, shoulder, tread, shoulder, inner wall.
        (float x, float r, Color c)[] profile =
        {
            (hx, rim, wall), (hx, radius - 0.035f, wall), (hx * 0.8f, radius - 0.005f, tread),
            (-hx * 0.8f, radius - 0.005f, tread), (-hx, radius - 0.035f, wall), (-hx, rim, wall),
        };
        for (int j = 0; j + 1 < profile.Length; j++)
        {
            var p0 = profile[j];
            var p1 = profile[j + 1];
            LatheBand(b, p0.x, p0.r, p1.x, p1.r, WheelSegments, p0.c);
        }
        var shade = rimColor * 0.6f;
        shade.a = 1f;
        float face = hx - 0.03f;
        for (int i = 0; i < WheelSegments; i++)
        {
            float a0 = i * MathF.Tau / WheelSegments, a1 = (i + 1) * MathF.Tau / WheelSegments;
            // Rim lip, the dish behind the spokes, and the closed inner face.
            RingQuad(b, hx - 0.005f, rim - 0.02f, hx - 0.005f, rim, a0, a1, Vec.right, rimColor);
            RingQuad(b, face - 0.03f, 0f, face - 0.03f, rim - 0.02f, a0, a1, Vec.right, new Color(0.1f, 0.1f, 0.11f));
            RingQuad(b, -hx + 0.005f, 0f, -hx + 0.005f, rim, a0, a1, Vec.left, new Color(0.06f, 0.06f, 0.065f));
        }
        int spokes = steel ? 8 : 5;
        float hub = radius * 0.2f;
        for (int k = 0; k < spokes; k++)
        {
            float a = k * MathF.Tau / spokes;
            float hi = steel ? 0.2f : 0.28f, ho = steel ? 0.08f : 0.13f;
            Spoke(b, a, face, hub, hi, face, rim - 0.02f, ho, 0.03f, rimColor, shade);
        }
        HubCap(b, face + 0.02f, face, hub + 0.01f, 8, rimColor);
        return b.Build("TrafficWheel");
    }
}

/// <summary>Adds flat faces to the traffic's meshes in one of the body's sub-meshes, each turned so its front faces
/// the given outward direction. The meshes are coloured by their vertices; every corner maps to the middle of the
/// texture.</summary>
internal sealed class VehicleSculptor : FaceSculptor
{
    public const int Paint = TrafficModels.PaintSubmesh, Trim = TrafficModels.TrimSubmesh;
    public const int Glass = TrafficModels.GlassSubmesh, Lamp = TrafficModels.LampSubmesh;

    public VehicleSculptor() : base(static (_, _, _) => new Vector2(0.5f, 0.5f)) { }
}

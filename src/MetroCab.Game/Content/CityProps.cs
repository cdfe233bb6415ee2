using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Where a prop's geometry goes: painted surfaces (vertex colours on the plain texture), foliage, and
/// lamps that glow (drawn unlit).</summary>
internal readonly struct PropSink
{
    public readonly MeshBuilder paint, foliage, glow;
    public PropSink(MeshBuilder paint, MeshBuilder foliage, MeshBuilder glow) { this.paint = paint; this.foliage = foliage; this.glow = glow; }

    /// <summary>Everything added from now on is placed at 'foot' turned to 'heading' (local +z along heading).</summary>
    public void Place(Vector3 foot, float heading)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, heading, 0f)) * Matrix4x4.CreateTranslation(foot);
        paint.transform = m;
        foliage.transform = m;
        glow.transform = m;
    }

    public void Reset()
    {
        paint.transform = Matrix4x4.Identity;
        foliage.transform = Matrix4x4.Identity;
        glow.transform = Matrix4x4.Identity;
    }
}

/// <summary>Street furniture: street lights, trees, benches, bins, bus shelters, traffic signals, and the
/// hydrant and post box that the round turns into bonus objects. Each is modelled with its foot at the local
/// origin, facing local +z (toward the road for things at the kerb).</summary>
public static class CityProps
{
    internal static readonly Color PoleGreen = new(0.16f, 0.2f, 0.19f);
    internal static readonly Color Metal = new(0.42f, 0.44f, 0.46f);
    internal static readonly Color DarkMetal = new(0.14f, 0.15f, 0.16f);
    internal static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    internal static readonly Color Bark = new(0.33f, 0.24f, 0.17f);
    internal static readonly Color LampGlow = new(1f, 0.96f, 0.82f);

    public const string HydrantName = "hydrant";
    public const string PostBoxName = "PB_upper";

    /// <summary>A street light 7.5 m tall, its arm reaching over the road (+z).</summary>
    internal static void StreetLight(in PropSink s)
    {
        var p = s.paint;
        p.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.32f, 0.7f, 0.32f), PoleGreen);
        p.AddCylinder(new Vector3(0f, 3.85f, 0f), 0.085f, 6.9f, 7, MeshAxis.Y, PoleGreen, smooth: true, caps: false);
        // The arm rises gently out toward the road.
        p.AddBox(new Vector3(0f, 7.2f, 0.8f), new Vector3(0.1f, 0.1f, 1.7f), PoleGreen, Quat.Euler(-6f, 0f, 0f));
        p.AddBox(new Vector3(0f, 7.35f, 1.75f), new Vector3(0.42f, 0.16f, 0.8f), DarkMetal);
        s.glow.AddBox(new Vector3(0f, 7.26f, 1.75f), new Vector3(0.34f, 0.02f, 0.66f), LampGlow, Quaternion.Identity, BoxFaces.Bottom);
    }

    /// <summary>A broad-leaved tree; size scales it (1 is about 7 m tall).</summary>
    internal static void Tree(in PropSink s, float size, Color leaves, int variant)
    {
        s.paint.AddCylinder(new Vector3(0f, 1.4f * size, 0f), 0.17f * size, 2.8f * size, 6, MeshAxis.Y, Bark, caps: false);
        var f = s.foliage;
        Color l2 = Shade(leaves, 1.12f), l3 = Shade(leaves, 0.9f);
        f.AddSphere(new Vector3(0f, 3.9f * size, 0f), 2.0f * size, leaves, 8, 5);
        if ((variant & 1) == 0)
        {
            f.AddSphere(new Vector3(0.9f * size, 4.6f * size, 0.4f * size), 1.45f * size, l2, 7, 5);
            f.AddSphere(new Vector3(-0.8f * size, 4.9f * size, -0.5f * size), 1.3f * size, l3, 7, 5);
        }
        else
        {
            f.AddSphere(new Vector3(0f, 5.3f * size, 0f), 1.45f * size, l2, 7, 5);
        }
    }

    /// <summary>A slim conifer for parks.</summary>
    internal static void Conifer(in PropSink s, float size, Color leaves)
    {
        s.paint.AddCylinder(new Vector3(0f, 0.8f * size, 0f), 0.16f * size, 1.6f * size, 6, MeshAxis.Y, Bark, caps: false);
        Cone(s.foliage, new Vector3(0f, 1.3f * size, 0f), 1.9f * size, 3.4f * size, leaves, 8);
        Cone(s.foliage, new Vector3(0f, 3.1f * size, 0f), 1.4f * size, 3.2f * size, Shade(leaves, 1.1f), 8);
    }

    /// <summary>A round bush for hedges and planters.</summary>
    internal static void Bush(in PropSink s, float size, Color leaves)
    {
        s.foliage.AddSphere(new Vector3(0f, 0.45f * size, 0f), 0.8f * size, leaves, 7, 4);
    }

    /// <summary>A park bench facing +z.</summary>
    internal static void Bench(in PropSink s)
    {
        var p = s.paint;
        for (int i = -1; i <= 1; i += 2)
        {
            p.AddBox(new Vector3(i * 0.8f, 0.22f, 0f), new Vector3(0.07f, 0.44f, 0.5f), DarkMetal);
            p.AddBox(new Vector3(i * 0.8f, 0.62f, -0.24f), new Vector3(0.07f, 0.5f, 0.06f), DarkMetal);
        }
        for (int k = 0; k < 3; k++) p.AddBox(new Vector3(0f, 0.46f, -0.16f + k * 0.15f), new Vector3(1.8f, 0.04f, 0.12f), Wood);
        for (int k = 0; k < 2; k++) p.AddBox(new Vector3(0f, 0.66f + k * 0.18f, -0.26f), new Vector3(1.8f, 0.12f, 0.04f), Wood);
    }

    /// <summary>A litter bin.</summary>
    internal static void Bin(in PropSink s)
    {
        s.paint.AddCylinder(new Vector3(0f, 0.45f, 0f), 0.28f, 0.9f, 9, MeshAxis.Y, new Color(0.14f, 0.3f, 0.2f), smooth: true);
        s.paint.AddCylinder(new Vector3(0f, 0.93f, 0f), 0.31f, 0.07f, 9, MeshAxis.Y, DarkMetal);
    }

    /// <summary>A bus shelter 4 m long with its open side toward the road (+z).</summary>
    internal static void BusShelter(in PropSink s, Color advert)
    {
        var p = s.paint;
        var glass = new Color(0.55f, 0.66f, 0.72f);
        for (int i = -1; i <= 1; i += 2)
        {
            p.AddBox(new Vector3(i * 1.95f, 1.2f, -0.7f), new Vector3(0.08f, 2.4f, 0.08f), Metal);
            p.AddBox(new Vector3(i * 1.95f, 1.2f, 0.6f), new Vector3(0.08f, 2.4f, 0.08f), Metal);
            // Side panes; the far one carries a lit advert.
            if (i < 0) p.AddBox(new Vector3(i * 1.95f, 1.25f, -0.05f), new Vector3(0.04f, 1.9f, 1.2f), glass);
            else s.glow.AddBox(new Vector3(i * 1.95f, 1.25f, -0.05f), new Vector3(0.05f, 1.8f, 1.15f), advert);
        }
        p.AddBox(new Vector3(0f, 2.45f, -0.05f), new Vector3(4.2f, 0.12f, 1.7f), Metal);
        p.AddBox(new Vector3(0f, 1.3f, -0.72f), new Vector3(3.8f, 2.0f, 0.04f), glass);
        p.AddBox(new Vector3(0f, 0.45f, -0.5f), new Vector3(3.2f, 0.06f, 0.35f), Wood);
        p.AddBox(new Vector3(0f, 0.22f, -0.5f), new Vector3(0.1f, 0.44f, 0.3f), DarkMetal);
        // The stop's sign on its own post at the kerb.
        p.AddCylinder(new Vector3(2.6f, 1.4f, 0.9f), 0.04f, 2.8f, 6, MeshAxis.Y, Metal, caps: false);
        p.AddBox(new Vector3(2.6f, 2.65f, 0.9f), new Vector3(0.5f, 0.5f, 0.04f), new Color(0.1f, 0.35f, 0.7f));
    }

    /// <summary>A signal on a post at the right-hand kerb of an approach: the heads face local +z (toward the
    /// drivers) and the mast arm reaches 'reach' metres along local +x over the approach lanes.
    /// 'state' 0 red, 1 amber, 2 green.</summary>
    internal static void TrafficSignal(in PropSink s, float reach, int state)
    {
        var p = s.paint;
        p.AddBox(new Vector3(0f, 0.3f, 0f), new Vector3(0.4f, 0.6f, 0.4f), DarkMetal);
        p.AddCylinder(new Vector3(0f, 3.1f, 0f), 0.12f, 6.2f, 8, MeshAxis.Y, DarkMetal, smooth: true, caps: false);
        p.AddBox(new Vector3(reach * 0.5f, 5.9f, 0f), new Vector3(reach, 0.14f, 0.12f), DarkMetal);
        p.AddBox(new Vector3(reach * 0.25f, 5.55f, 0f), new Vector3(reach * 0.5f, 0.06f, 0.06f), DarkMetal, Quat.Euler(0f, 0f, 14f));
        // A head hanging near the arm's end, and a small one on the pole for those standing close.
        SignalHead(s, new Vector3(reach - 0.6f, 5.25f, 0f), state, 1f);
        SignalHead(s, new Vector3(0f, 2.8f, 0.3f), state, 0.7f);
    }

    static void SignalHead(in PropSink s, Vector3 at, int state, float k)
    {
        var housing = new Color(0.09f, 0.09f, 0.08f);
        s.paint.AddBox(at, new Vector3(0.32f, 0.95f, 0.32f) * k, housing);
        s.paint.AddBox(at + new Vector3(0f, 0f, -0.17f * k), new Vector3(0.5f, 1.15f, 0.02f) * k, new Color(0.05f, 0.05f, 0.05f));
        var red = new Color(1f, 0.16f, 0.1f);
        var amber = new Color(1f, 0.7f, 0.1f);
        var green = new Color(0.2f, 1f, 0.5f);
        for (int i = 0; i < 3; i++)
        {
            Color c = i == 0 ? red : i == 1 ? amber : green;
            bool lit = i == 0 ? state == 0 : i == 1 ? state == 1 : state == 2;
            if (!lit) c = new Color(c.r * 0.16f, c.g * 0.16f, c.b * 0.16f);
            Vector3 lens = at + new Vector3(0f, (0.3f - i * 0.3f) * k, 0.165f * k);
            s.glow.AddCylinder(lens, 0.11f * k, 0.02f, 8, MeshAxis.Z, c);
            // A visor above each lens.
            s.paint.AddBox(lens + new Vector3(0f, 0.13f * k, 0.08f * k), new Vector3(0.26f, 0.02f, 0.16f) * k, housing);
        }
    }

    /// <summary>A red fire hydrant, 0.75 m tall.</summary>
    internal static void Hydrant(MeshBuilder b)
    {
        var red = new Color(0.78f, 0.1f, 0.08f);
        var cap = new Color(0.9f, 0.82f, 0.2f);
        b.AddCylinder(new Vector3(0f, 0.04f, 0f), 0.2f, 0.08f, 10, MeshAxis.Y, red);
        b.AddCylinder(new Vector3(0f, 0.34f, 0f), 0.14f, 0.52f, 10, MeshAxis.Y, red, smooth: true);
        b.AddCylinder(new Vector3(0f, 0.62f, 0f), 0.17f, 0.05f, 10, MeshAxis.Y, red);
        b.AddSphere(new Vector3(0f, 0.64f, 0f), 0.13f, cap, 10, 6);
        b.AddCylinder(new Vector3(0f, 0.79f, 0f), 0.035f, 0.06f, 5, MeshAxis.Y, cap);
        // Outlets: two at the sides, a bigger one facing the road.
        b.AddCylinder(new Vector3(0.18f, 0.44f, 0f), 0.055f, 0.12f, 8, MeshAxis.X, red);
        b.AddCylinder(new Vector3(-0.18f, 0.44f, 0f), 0.055f, 0.12f, 8, MeshAxis.X, red);
        b.AddCylinder(new Vector3(0f, 0.42f, 0.17f), 0.08f, 0.12f, 8, MeshAxis.Z, cap);
    }

    /// <summary>A blue post box with a red band, 1.3 m tall, its slot toward +z.</summary>
    internal static void PostBox(MeshBuilder b)
    {
        var blue = new Color(0.1f, 0.25f, 0.62f);
        var red = new Color(0.8f, 0.12f, 0.1f);
        var white = new Color(0.95f, 0.95f, 0.95f);
        // Legs and body with a rounded top.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                b.AddBox(new Vector3(i * 0.2f, 0.1f, j * 0.18f), new Vector3(0.06f, 0.2f, 0.06f), DarkMetal);
        b.AddBox(new Vector3(0f, 0.62f, 0f), new Vector3(0.52f, 0.84f, 0.48f), blue);
        b.AddCylinder(new Vector3(0f, 1.04f, 0f), 0.26f, 0.48f, 12, MeshAxis.Z, blue, smooth: true);
        b.AddBox(new Vector3(0f, 0.62f, 0.245f), new Vector3(0.53f, 0.12f, 0.02f), red);
        b.AddBox(new Vector3(0f, 0.73f, 0.245f), new Vector3(0.53f, 0.04f, 0.02f), white);
        b.AddBox(new Vector3(0f, 0.98f, 0.25f), new Vector3(0.3f, 0.05f, 0.03f), DarkMetal);   // slot
        b.AddBox(new Vector3(0f, 0.84f, 0.25f), new Vector3(0.16f, 0.1f, 0.02f), white);       // label
    }

    /// <summary>How near hydrants and post boxes are drawn at low quality: beyond it they are a few pixels.</summary>
    const float SmallPropDetailDistance = 60f;

    static Mesh? _hydrant, _postBox;
    static Material? _propMaterial;

    internal static Material PropMaterial
    {
        get
        {
            if (_propMaterial == null)
            {
                _propMaterial = new Material(Shader.Find("Standard")!) { name = "city props", mainTexture = CityTextures.Plain() };
                _propMaterial.SetFloat("_Glossiness", 0.35f);
            }
            return _propMaterial;
        }
    }

    /// <summary>The hydrant mesh, foot at the origin.</summary>
    public static Mesh HydrantMesh
    {
        get
        {
            if (_hydrant == null) { var b = new MeshBuilder(); Hydrant(b); _hydrant = b.Build("hydrant"); }
            return _hydrant;
        }
    }

    public static Mesh PostBoxMesh
    {
        get
        {
            if (_postBox == null) { var b = new MeshBuilder(); PostBox(b); _postBox = b.Build("post box"); }
            return _postBox;
        }
    }

    /// <summary>A red hydrant named "hydrant": a renderer and a solid box collider, its foot at the object's
    /// origin. Place it at a hydrant spot of the city.</summary>
    public static GameObject MakeHydrant()
    {
        var go = new GameObject(HydrantName);
        go.AddComponent<MeshFilter>().sharedMesh = HydrantMesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = PropMaterial;
        go.GetComponent<MeshRenderer>()!.detailDistance = SmallPropDetailDistance;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.4f, 0f);
        box.size = new Vector3(0.42f, 0.8f, 0.42f);
        return go;
    }

    /// <summary>A blue and red post box named "PB_upper": a renderer and a solid box collider, its foot at the
    /// object's origin and its slot facing the object's forward.</summary>
    public static GameObject MakePostBox()
    {
        var go = new GameObject(PostBoxName);
        go.AddComponent<MeshFilter>().sharedMesh = PostBoxMesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = PropMaterial;
        go.GetComponent<MeshRenderer>()!.detailDistance = SmallPropDetailDistance;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.65f, 0f);
        box.size = new Vector3(0.56f, 1.3f, 0.52f);
        return go;
    }

    // Helpers ----------------------------------------------------------------------------------------------

    internal static Color Shade(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    /// <summary>A cone of 'segs' facets standing on baseCentre, with a floor.</summary>
    internal static void Cone(MeshBuilder b, Vector3 baseCentre, float radius, float height, Color color, int segs)
    {
        Vector3 tip = baseCentre + new Vector3(0f, height, 0f);
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            Vector3 outward = (p0 + p1) * 0.5f - baseCentre;
            if (Vector3.Dot(MeshBuilder.FaceNormal(p0, tip, p1), outward) >= 0f) b.AddTriangle(p0, tip, p1, color);
            else b.AddTriangle(p1, tip, p0, color);
            if (MeshBuilder.FaceNormal(p0, p1, baseCentre).Y <= 0f) b.AddTriangle(p0, p1, baseCentre, Shade(color, 0.7f));
            else b.AddTriangle(p1, p0, baseCentre, Shade(color, 0.7f));
        }
    }
}

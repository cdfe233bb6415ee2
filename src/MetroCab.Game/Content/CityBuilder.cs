using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Builds the round's city into the current scene: merged meshes per material and per 125 m tile (so the
/// view culls what it cannot see), static colliders for the ground, sidewalks, buildings and solid props, the sun,
/// sky and fog. The meshes and textures are made once per process and shared by later builds (a restarted round
/// builds the scene again in a few milliseconds).
///
/// Scene objects: "City" with children "Meshes" (the renderers), "Ground", "Sidewalks", "Buildings" (one child per
/// block, box colliders on the layer <see cref="BuildingLayerName"/>), "Props" (box colliders of lamp posts,
/// trees, signals, shelters) and "Sun".</summary>
public static class CityBuilder
{
    public const string RootName = "City";
    public const string BuildingLayerName = "BUILDING";
    /// <summary>The layer buildings use when no layer has that name yet.</summary>
    public const int DefaultBuildingLayer = 9;
    /// <summary>Ground, road and sidewalks carry this tag (the AI car's probes ignore them).</summary>
    public const string TerrainTag = "Terrain";

    static CityArt? _art;

    /// <summary>Milliseconds the last build took (meshes included when they were made by it).</summary>
    public static double LastBuildMilliseconds { get; private set; }

    /// <summary>The layer of the building colliders (registering its name on first use).</summary>
    public static int BuildingLayer
    {
        get
        {
            int l = LayerMask.NameToLayer(BuildingLayerName);
            if (l >= 0) return l;
            if (LayerMask.LayerToName(DefaultBuildingLayer).Length == 0)
            {
                LayerMask.SetLayerName(DefaultBuildingLayer, BuildingLayerName);
                return DefaultBuildingLayer;
            }
            for (int i = 10; i < 32; i++)
                if (LayerMask.LayerToName(i).Length == 0) { LayerMask.SetLayerName(i, BuildingLayerName); return i; }
            return 0;
        }
    }

    /// <summary>Builds the city's objects into the current world and returns the city with its data.</summary>
    public static City Build()
    {
        var sw = Stopwatch.StartNew();
        var art = _art ??= CityArt.Make();
        var city = art.plan.city.CopyPlan();
        var root = new GameObject(RootName);
        city.root = root;

        var meshes = new GameObject("Meshes");
        meshes.transform.SetParent(root.transform, false);
        foreach (var part in art.parts)
        {
            var go = new GameObject(part.name);
            go.transform.SetParent(meshes.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = part.mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = part.material;
            r.shadowCastingMode = part.castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            r.detailDistance = part.detailDistance;
        }
        city.triangleCount = art.triangles;

        CityColliders.Build(art, root.transform);
        city.sun = MakeSky(root.transform);
        sw.Stop();
        LastBuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return city;
    }

    /// <summary>A sunny afternoon: a warm sun from the south-west with soft shadows, a clear blue sky, light haze.</summary>
    static Light MakeSky(Transform parent) => new Daylight
    {
        sunEuler = new Vector3(42f, 58f, 0f),
        sunColor = new Color(1f, 0.94f, 0.84f),
        sunIntensity = 1.12f,
        shadowStrength = 0.72f,
        ambientSky = new Color(0.56f, 0.64f, 0.76f),
        ambientEquator = new Color(0.50f, 0.51f, 0.52f),
        ambientGround = new Color(0.33f, 0.31f, 0.29f),
        skyTop = new Color(0.20f, 0.42f, 0.80f),
        skyHorizon = new Color(0.76f, 0.84f, 0.93f),
        skyBottom = new Color(0.55f, 0.56f, 0.56f),
        fogColor = new Color(0.76f, 0.83f, 0.91f),
        fogStart = 180f,
        fogEnd = 1400f,
        shadowDistance = 110f,
        shadowResolution = 2048,
    }.Apply(parent);
}

/// <summary>The materials of the city.</summary>
internal enum CitySlot
{
    Asphalt, Markings, Paving, Kerb, Grass, Path, Water, Roof, Ground,
    FacadeGlass, FacadeOffice, FacadeBrick, FacadeStucco, FacadeModern,
    Props, Foliage, Glow,
}

/// <summary>A box collider of a prop, axis-aligned (streets run along the axes).</summary>
internal readonly struct SolidBox
{
    public readonly Vector3 center, size;
    public SolidBox(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
}

/// <summary>The city's meshes and materials, made once.</summary>
internal sealed class CityArt
{
    public readonly struct Part
    {
        public readonly string name;
        public readonly Mesh mesh;
        public readonly Material material;
        public readonly bool castShadows;
        /// <summary>Props, trees and lamps: lower graphics qualities stop drawing them at a distance.</summary>
        public float detailDistance { get; init; }
        public Part(string name, Mesh mesh, Material material, bool castShadows) { this.name = name; this.mesh = mesh; this.material = material; this.castShadows = castShadows; }
    }

    public CityPlan plan = null!;
    public readonly List<Part> parts = new();
    public readonly List<SolidBox> solidProps = new();
    /// <summary>Triangles of the raised sidewalks (tops and kerb faces) for their collider.</summary>
    public List<Vector3> sidewalkVertices = new();
    public List<int> sidewalkTriangles = new();
    /// <summary>Boxes under the lots, their tops level with the sidewalks.</summary>
    public readonly List<SolidBox> lotBoxes = new();
    public int triangles;
    public Material[] materials = null!;

    const float Tile = 125f;
    /// <summary>How near (to a tile's edge) props, trees and lamps are drawn at low quality: the tile the camera
    /// is in and its neighbours.</summary>
    const float DetailDistance = 110f;
    readonly Dictionary<(int slot, int tx, int tz), MeshBuilder> _builders = new();

    public static CityArt Make()
    {
        var art = new CityArt { plan = CityLayout.GeneratePlan() };
        art.materials = CityLooks.Make();
        var geo = new CityGeometry(art);
        geo.BuildAll();
        art.Finish();
        return art;
    }

    public MeshBuilder At(CitySlot slot, float x, float z)
    {
        // Flat layers cost little per pixel and gain little from culling: bigger tiles, fewer draws.
        float tile = Flat(slot) ? Tile * 2f : Tile;
        int tx = (int)MathF.Floor(x / tile), tz = (int)MathF.Floor(z / tile);
        int max = (int)(City.Size / tile);
        tx = Math.Clamp(tx, -1, max);
        tz = Math.Clamp(tz, -1, max);
        var key = ((int)slot, tx, tz);
        if (!_builders.TryGetValue(key, out var b)) { b = new MeshBuilder(); _builders[key] = b; }
        return b;
    }

    public PropSink Props(float x, float z) => new(At(CitySlot.Props, x, z), At(CitySlot.Foliage, x, z), At(CitySlot.Glow, x, z));

    static bool Flat(CitySlot s) => s is CitySlot.Asphalt or CitySlot.Markings or CitySlot.Paving or CitySlot.Kerb
        or CitySlot.Grass or CitySlot.Path or CitySlot.Water or CitySlot.Ground;

    static bool CastsShadows(CitySlot s) => s switch
    {
        CitySlot.Asphalt or CitySlot.Markings or CitySlot.Paving or CitySlot.Grass or CitySlot.Path or CitySlot.Water
            or CitySlot.Ground or CitySlot.Kerb or CitySlot.Glow => false,
        _ => true,
    };

    void Finish()
    {
        var keys = new List<(int slot, int tx, int tz)>(_builders.Keys);
        keys.Sort();
        foreach (var k in keys)
        {
            var b = _builders[k];
            if (b.vertexCount == 0) continue;
            var slot = (CitySlot)k.slot;
            string name = slot + "_" + k.tx + "_" + k.tz;
            var mesh = b.Build(name);
            triangles += mesh.GetIndexCount(0) / 3;
            parts.Add(new Part(name, mesh, materials[k.slot], CastsShadows(slot))
            {
                detailDistance = slot is CitySlot.Props or CitySlot.Foliage or CitySlot.Glow ? DetailDistance : 0f,
            });
        }
        _builders.Clear();
    }
}

/// <summary>The city's materials, one per <see cref="CitySlot"/>.</summary>
internal static class CityLooks
{
    public static Material[] Make()
    {
        var lit = Shader.Find("Standard")!;
        var slots = Enum.GetValues<CitySlot>();
        var m = new Material[slots.Length];
        Material L(string name, Texture2D tex, float gloss, Color? color = null)
        {
            var mat = new Material(lit) { name = name, mainTexture = tex, color = color ?? Color.white };
            mat.SetFloat("_Glossiness", gloss);
            return mat;
        }
        var plain = CityTextures.Plain();
        m[(int)CitySlot.Asphalt] = L("city asphalt", CityTextures.Asphalt(), 0.12f);
        m[(int)CitySlot.Markings] = L("city markings", CityTextures.Paint(), 0.2f);
        m[(int)CitySlot.Paving] = L("city paving", CityTextures.Paving(), 0.06f);
        m[(int)CitySlot.Kerb] = L("city kerb", plain, 0.08f);
        m[(int)CitySlot.Grass] = L("city grass", CityTextures.Grass(), 0f);
        m[(int)CitySlot.Path] = L("city path", CityTextures.Gravel("city path", new Color(0.72f, 0.64f, 0.5f), new Color(0.84f, 0.77f, 0.62f), 131), 0.02f);
        m[(int)CitySlot.Water] = L("city water", CityTextures.Water(), 0.9f);
        m[(int)CitySlot.Roof] = L("city roof", CityTextures.Gravel("city roof", new Color(0.42f, 0.42f, 0.41f), new Color(0.58f, 0.57f, 0.55f), 141), 0.04f);
        // A huge plane seen at grazing angles: anisotropic filtering there costs a software renderer dearly.
        var outskirts = CityTextures.Asphalt();
        outskirts.anisoLevel = 1;
        m[(int)CitySlot.Ground] = L("city outskirts", outskirts, 0.05f, new Color(1.05f, 1.05f, 1.05f));
        m[(int)CitySlot.FacadeGlass] = L("city facade glass", CityTextures.Facade(FacadeStyle.Glass), 0.75f);
        m[(int)CitySlot.FacadeOffice] = L("city facade office", CityTextures.Facade(FacadeStyle.Office), 0.3f);
        m[(int)CitySlot.FacadeBrick] = L("city facade brick", CityTextures.Facade(FacadeStyle.Brick), 0.12f);
        m[(int)CitySlot.FacadeStucco] = L("city facade stucco", CityTextures.Facade(FacadeStyle.Stucco), 0.12f);
        m[(int)CitySlot.FacadeModern] = L("city facade modern", CityTextures.Facade(FacadeStyle.Modern), 0.55f);
        m[(int)CitySlot.Props] = L("city props", plain, 0.35f);
        m[(int)CitySlot.Foliage] = L("city foliage", CityTextures.Leaves(), 0.05f);
        var glow = new Material(Shader.Find("Unlit/Color")!) { name = "city lamps" };
        m[(int)CitySlot.Glow] = glow;
        return m;
    }
}

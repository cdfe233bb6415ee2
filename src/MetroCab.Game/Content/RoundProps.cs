using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The round's own props, modelled in code: pick-up and drop-off points with their markers, the two
/// route beacons, the waiting customer figure and its two looks, the time-bonus token, the direction arrow
/// and the blue hit effect "Prefabs/CFX_Hit_B Blue". Meshes and materials are made once and shared.</summary>
public static class RoundProps
{
    public const string HitEffectPath = Controller_TimeBonus_OnRoad.EffectPath;
    /// <summary>Radius of a drop-off point's trigger volume around its spot, metres. The point turns, so its
    /// volume is round; it is wide enough that a taxi stopping a few metres past the spot still delivers.</summary>
    public const float PointRadius = 7f;
    /// <summary>Length along the road and width across it of a pick-up point's trigger volume, metres: the kerb
    /// side, the kerb lane and half the next, long enough that a keyboard driver who overshoots a little still stops
    /// in it.</summary>
    public const float PickLength = 14f, PickWidth = 6.5f;
    /// <summary>Height of the points' trigger volumes, from a little under the road.</summary>
    const float VolumeHeight = 9f, VolumeCentreY = 1.5f;
    /// <summary>Height of the pick-up marker arrow above the road.</summary>
    public const float ArrowHeight = 4.2f;
    /// <summary>Layer of the trigger volumes: skipped by ray casts (cameras, wheels).</summary>
    const int IgnoreRaycastLayer = 2;

    static Mesh? _arrowMesh, _pickRingMesh, _dropRingMesh, _beaconMesh, _figureMesh, _bonusMesh, _bonusHaloMesh, _guideArrowMesh;
    static Material? _arrowMat, _pickRingMat, _dropRingMat, _pickBeaconMat, _dropBeaconMat, _skinMat, _bonusMat, _haloMat, _guideMat, _sparkMat;
    static Texture2D? _look1, _look2;
    static Prefab? _hitEffect;

    static Shader Lit => Shader.Find("Standard")!;
    static Shader Additive => Shader.Find("Particles/Additive")!;
    static Shader Unlit => Shader.Find("Unlit/Color")!;

    /// <summary>Registers the hit effect template. Safe to call more than once.</summary>
    public static void Register()
    {
        if (!Resources.Has(HitEffectPath)) Resources.Register(HitEffectPath, HitEffect);
    }

    // Points -------------------------------------------------------------------------------------------------

    /// <summary>A pick-up point for customer id at a kerb spot: the trigger volume round the spot, a glowing
    /// ring on the road, the bobbing red arrow "arrow_red" above it and the waiting customer on the sidewalk.
    /// The point starts switched on; the pool switches it off before the first frame.</summary>
    public static GameObject MakePickUpPoint(int id, Vector3 spot, float heading, Vector3 waitingAt, int look)
    {
        var point = new GameObject("PickUp_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = IgnoreRaycastLayer };
        point.SetActive(false);
        point.transform.SetPositionAndRotation(spot, Quat.Euler(0f, heading, 0f));
        // A box along the road: the point never turns.
        var volume = point.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(PickWidth, VolumeHeight, PickLength);
        volume.center = new Vector3(0f, VolumeCentreY, 0f);

        AddVisual(point.transform, "ring", new Vector3(0f, 0.04f, 0f), PickRingMesh, PickRingMat);
        var arrow = AddVisual(point.transform, "arrow_red", new Vector3(0f, ArrowHeight, 0f), ArrowMesh, ArrowMat);
        arrow.shadowCastingMode = ShadowCastingMode.Off;

        var figure = MakeCustomerFigure(look);
        figure.name = "Customer";
        figure.transform.SetParent(point.transform, false);
        Vector3 local = point.transform.InverseTransformPoint(waitingAt);
        figure.transform.localPosition = local;
        // Face the road: toward the spot from where the customer waits.
        Vector3 toSpot = -new Vector3(local.X, 0f, local.Z);
        if (toSpot.LengthSquared() > 1e-4f) figure.transform.localRotation = Quat.LookRotation(toSpot);

        point.AddComponent<Controller_CustomerLocation>().id = id;
        point.SetActive(true);
        return point;
    }

    /// <summary>A drop-off point named with the customer's id: the trigger volume, a turning green ring with
    /// four pennants on the road. Fare class cat (1..3 pay more).</summary>
    public static GameObject MakeDropOffPoint(int id, Vector3 spot, float heading, byte cat)
    {
        var point = new GameObject(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = IgnoreRaycastLayer };
        point.SetActive(false);
        point.transform.SetPositionAndRotation(spot, Quat.Euler(0f, heading, 0f));
        AddTrigger(point);
        var ring = AddVisual(point.transform, "ring", new Vector3(0f, 0.04f, 0f), DropRingMesh, DropRingMat);
        ring.shadowCastingMode = ShadowCastingMode.Off;
        point.AddComponent<Controller_CustomerDestination>().cat = cat;
        point.SetActive(true);
        return point;
    }

    static void AddTrigger(GameObject point)
    {
        // Round about the vertical, so a turning point keeps the same volume.
        var volume = point.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.radius = PointRadius;
        volume.height = VolumeHeight;
        volume.center = new Vector3(0f, VolumeCentreY, 0f);
    }

    static MeshRenderer AddVisual(Transform parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { layer = IgnoreRaycastLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    // Beacons ------------------------------------------------------------------------------------------------

    /// <summary>A route beacon: a tall striped column of light rising from its origin (the route places it 11 m
    /// below the street, so it shows from the road up to the sky), turning with <see cref="Controller_Beacon"/>.
    /// The pick-up beacon glows amber, the destination beacon green.</summary>
    public static GameObject MakeBeacon(string name, bool destination)
    {
        var beacon = new GameObject(name) { layer = IgnoreRaycastLayer };
        var r = AddVisual(beacon.transform, "column", Vector3.Zero, BeaconMesh, destination ? DropBeaconMat : PickBeaconMat);
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
        var glow = new GameObject("glow");
        glow.transform.SetParent(beacon.transform, false);
        glow.transform.localPosition = new Vector3(0f, -Controller_PositionFinder.BeaconHeight + 1.5f, 0f);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 14f;
        light.intensity = 1.6f;
        light.color = destination ? new Color(0.35f, 1f, 0.45f) : new Color(1f, 0.75f, 0.25f);
        beacon.AddComponent<Controller_Beacon>();
        beacon.AddComponent<BeaconCameraFade>().column = r;
        return beacon;
    }

    // The customer ------------------------------------------------------------------------------------------

    /// <summary>The two looks of the customer figure (its clothes).</summary>
    public static Texture2D CustomerLook1 => _look1 ??= ClothTexture("customer_look_1", new Color(0.78f, 0.16f, 0.2f), new Color(0.95f, 0.86f, 0.78f), false);
    public static Texture2D CustomerLook2 => _look2 ??= ClothTexture("customer_look_2", new Color(0.16f, 0.3f, 0.62f), new Color(0.75f, 0.8f, 0.9f), true);

    /// <summary>A standing customer, 1.7 m tall, feet at its origin, facing +z. Its renderer's first material
    /// (its own copy) carries the clothes' texture; the second is skin, hair and shoes.</summary>
    public static GameObject MakeCustomerFigure(int look)
    {
        var go = new GameObject("lady");
        go.AddComponent<MeshFilter>().sharedMesh = FigureMesh;
        var r = go.AddComponent<MeshRenderer>();
        var clothes = new Material(Lit) { name = "CustomerClothes", mainTexture = look % 2 == 0 ? CustomerLook2 : CustomerLook1 };
        clothes.SetFloat("_Glossiness", 0.1f);
        r.sharedMaterials = new Material?[] { clothes, SkinMat };
        return go;
    }

    // Bonus, arrow, effect -----------------------------------------------------------------------------------

    /// <summary>A time bonus: a turning blue clock token above the lane with a soft halo, a trigger round it
    /// and <see cref="Controller_TimeBonus_OnRoad"/>.</summary>
    public static GameObject MakeTimeBonus(Vector3 at, float heading)
    {
        var bonus = new GameObject("TimeBonus") { layer = IgnoreRaycastLayer };
        bonus.SetActive(false);
        bonus.transform.SetPositionAndRotation(at + new Vector3(0f, 1.3f, 0f), Quat.Euler(0f, heading, 0f));
        bonus.AddComponent<MeshFilter>().sharedMesh = BonusMesh;
        var r = bonus.AddComponent<MeshRenderer>();
        r.sharedMaterial = BonusMat;
        var trigger = bonus.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.5f;
        var halo = AddVisual(bonus.transform, "halo", Vector3.Zero, BonusHaloMesh, HaloMat);
        halo.shadowCastingMode = ShadowCastingMode.Off;
        bonus.AddComponent<Controller_TimeBonus_OnRoad>();
        bonus.SetActive(true);
        return bonus;
    }

    /// <summary>The direction arrow: a bright arrow pointing along its +z, for the space above the taxi's bonnet.</summary>
    public static GameObject MakeDirectionArrow()
    {
        var arrow = new GameObject("DirectionArrow") { layer = IgnoreRaycastLayer };
        var r = AddVisual(arrow.transform, "arrow", Vector3.Zero, GuideArrowMesh, GuideMat);
        r.shadowCastingMode = ShadowCastingMode.Off;
        // Nose down a little, so the chase camera behind and above the taxi sees its face rather than its edge.
        r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 26f * MathF.PI / 180f);
        r.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        arrow.AddComponent<Controller_ArrowDirection>();
        return arrow;
    }

    /// <summary>The blue hit effect: a short burst of blue sparks that clears itself away.</summary>
    public static Prefab HitEffect => _hitEffect ??= new Prefab("CFX_Hit_B Blue", BuildHitEffect);

    static GameObject BuildHitEffect()
    {
        var go = new GameObject("CFX_Hit_B Blue(Clone)");
        var ps = ParticleBursts.Add(go, count: 36, duration: 0.15f, lifetime: 0.7f, speed: 5f, size: 0.22f, endSize: 0.3f,
            from: new Color(0.45f, 0.75f, 1f, 1f), to: new Color(0.1f, 0.3f, 1f, 0f),
            gravity: 0.35f, drag: 1.5f, randomness: 0.45f, radius: 0.4f, stretch: 0.03f);
        ps.material = SparkMat;
        go.AddComponent<DestroyTimerScript>().destroyAfter = 1.5f;
        return go;
    }

    // Meshes -------------------------------------------------------------------------------------------------

    static Mesh ArrowMesh => _arrowMesh ??= BuildMarkerArrow();
    static Mesh PickRingMesh => _pickRingMesh ??= BuildFrame(PickWidth, PickLength, 0.35f, new Color(1f, 0.7f, 0.2f));
    static Mesh DropRingMesh => _dropRingMesh ??= BuildRing(PointRadius - 0.4f, PointRadius, 56, 4, new Color(0.3f, 1f, 0.45f));
    static Mesh BeaconMesh => _beaconMesh ??= BuildBeaconColumn();
    static Mesh FigureMesh => _figureMesh ??= BuildFigure();
    static Mesh BonusMesh => _bonusMesh ??= BuildBonusToken();
    static Mesh BonusHaloMesh => _bonusHaloMesh ??= BuildHalo();
    static Mesh GuideArrowMesh => _guideArrowMesh ??= BuildGuideArrow();

    static Material ArrowMat => _arrowMat ??= Glossy("MarkerArrow", new Color(0.95f, 0.1f, 0.08f), new Color(0.5f, 0.02f, 0.02f));
    static Material PickRingMat => _pickRingMat ??= Glow("PickUpRing");
    static Material DropRingMat => _dropRingMat ??= Glow("DropOffRing");
    static Material PickBeaconMat => _pickBeaconMat ??= Glow("PickUpBeacon", new Color(1f, 0.72f, 0.22f));
    static Material DropBeaconMat => _dropBeaconMat ??= Glow("DestinationBeacon", new Color(0.3f, 1f, 0.42f));
    static Material SkinMat => _skinMat ??= new Material(Lit) { name = "CustomerSkin" };
    static Material BonusMat => _bonusMat ??= Glossy("TimeBonus", Color.white, new Color(0.05f, 0.15f, 0.35f));
    static Material HaloMat => _haloMat ??= Glow("TimeBonusHalo", new Color(0.35f, 0.6f, 1f));
    static Material GuideMat => _guideMat ??= new Material(Unlit) { name = "DirectionArrow", color = new Color(0.35f, 1f, 0.3f) };
    static Material SparkMat => _sparkMat ??= Glow("BlueSparks");

    static Material Glow(string name) => Glow(name, Color.white);

    static Material Glow(string name, Color tint)
    {
        var m = new Material(Additive) { name = name, color = tint, doubleSided = true };
        return m;
    }

    static Material Glossy(string name, Color color, Color emission)
    {
        var m = new Material(Lit) { name = name, color = color };
        m.SetFloat("_Glossiness", 0.7f);
        m.SetColor("_EmissionColor", emission);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    /// <summary>A downward arrow: a square shaft over a four-sided head whose tip is at the origin's level
    /// minus 1.4 m.</summary>
    static Mesh BuildMarkerArrow()
    {
        var b = new MeshBuilder();
        var c = Color.white;
        b.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 1.1f, 0.42f), c);
        Vector3 tip = new(0f, -1.4f, 0f);
        const float w = 0.62f, y = -0.1f;
        Vector3 p0 = new(-w, y, -w), p1 = new(w, y, -w), p2 = new(w, y, w), p3 = new(-w, y, w);
        b.AddTriangle(p0, p1, tip, c);
        b.AddTriangle(p1, p2, tip, c);
        b.AddTriangle(p2, p3, tip, c);
        b.AddTriangle(p3, p0, tip, c);
        b.AddQuad(p0, p3, p2, p1, c);
        return b.Build("marker arrow");
    }

    /// <summary>A flat rectangular frame on the ground, width across and length along, its band 'band' wide,
    /// bright at its outer edge: the outline of a box volume standing on the road.</summary>
    static Mesh BuildFrame(float width, float length, float band, Color color)
    {
        var b = new MeshBuilder();
        Color dim = color * 0.35f;
        dim.a = 1f;
        float ox = width * 0.5f, oz = length * 0.5f, ix = ox - band, iz = oz - band;
        // Corners outer and inner, going round; each side is a quad from the outer edge to the inner.
        Vector3[] outer = { new(-ox, 0f, -oz), new(ox, 0f, -oz), new(ox, 0f, oz), new(-ox, 0f, oz) };
        Vector3[] inner = { new(-ix, 0f, -iz), new(ix, 0f, -iz), new(ix, 0f, iz), new(-ix, 0f, iz) };
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            int k = b.AddVertex(inner[i], Vector3.UnitY, new Vector2(0f, 0f), dim);
            b.AddVertex(outer[i], Vector3.UnitY, new Vector2(1f, 0f), color);
            b.AddVertex(outer[j], Vector3.UnitY, new Vector2(1f, 1f), color);
            b.AddVertex(inner[j], Vector3.UnitY, new Vector2(0f, 1f), dim);
            b.AddTriangle(k, k + 3, k + 2);
            b.AddTriangle(k, k + 2, k + 1);
        }
        return b.Build("point frame");
    }

    /// <summary>A flat ring on the ground, bright at its outer edge; with pennants > 0 it carries that many small
    /// upright flags round it, so its turning shows.</summary>
    static Mesh BuildRing(float inner, float outer, int segments, int pennants, Color color)
    {
        var b = new MeshBuilder();
        Color dim = color * 0.35f;
        dim.a = 1f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 i0 = new(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner), i1 = new(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            Vector3 o0 = new(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer), o1 = new(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            int k = b.AddVertex(i0, Vector3.UnitY, new Vector2(0f, 0f), dim);
            b.AddVertex(o0, Vector3.UnitY, new Vector2(1f, 0f), color);
            b.AddVertex(o1, Vector3.UnitY, new Vector2(1f, 1f), color);
            b.AddVertex(i1, Vector3.UnitY, new Vector2(0f, 1f), dim);
            b.AddTriangle(k, k + 3, k + 2);
            b.AddTriangle(k, k + 2, k + 1);
        }
        for (int p = 0; p < pennants; p++)
        {
            float a = p * MathF.Tau / pennants;
            Vector3 foot = new(MathF.Cos(a) * outer, 0f, MathF.Sin(a) * outer);
            Vector3 along = new(-MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddBox(foot + new Vector3(0f, 0.9f, 0f), new Vector3(0.06f, 1.8f, 0.06f), color * 0.8f);
            b.AddQuad(foot + new Vector3(0f, 1.2f, 0f), foot + new Vector3(0f, 1.75f, 0f),
                foot + along * 0.7f + new Vector3(0f, 1.5f, 0f), foot + along * 0.7f + new Vector3(0f, 1.45f, 0f), color);
        }
        return b.Build("point ring");
    }

    /// <summary>A column 70 m tall from the origin up, of alternating bright and dim stripes round it (so its
    /// turn shows) fading to nothing toward the top, with a brighter core.</summary>
    static Mesh BuildBeaconColumn()
    {
        var b = new MeshBuilder();
        AddStripedColumn(b, 1.3f, 70f, 16, 0.55f);
        AddStripedColumn(b, 0.45f, 70f, 8, 1f);
        return b.Build("beacon column");
    }

    static void AddStripedColumn(MeshBuilder b, float radius, float height, int segments, float brightness)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            float stripe = (i & 1) == 0 ? brightness : brightness * 0.4f;
            Color bottom = new(stripe, stripe, stripe, 1f);
            Color top = new(0f, 0f, 0f, 1f);
            int k = b.AddVertex(d0 * radius, d0, new Vector2(0f, 0f), bottom);
            b.AddVertex(d0 * radius + new Vector3(0f, height, 0f), d0, new Vector2(0f, 1f), top);
            b.AddVertex(d1 * radius + new Vector3(0f, height, 0f), d1, new Vector2(1f, 1f), top);
            b.AddVertex(d1 * radius, d1, new Vector2(1f, 0f), bottom);
            b.AddTriangle(k, k + 1, k + 2);
            b.AddTriangle(k, k + 2, k + 3);
        }
    }

    /// <summary>A standing figure: clothes in sub-mesh 0 (textured), skin, hair and shoes in sub-mesh 1.</summary>
    static Mesh BuildFigure()
    {
        var b = new MeshBuilder();
        Color white = Color.white;
        b.SetSubmesh(0);
        b.AddBox(new Vector3(-0.1f, 0.5f, 0f), new Vector3(0.15f, 0.82f, 0.17f), white);   // legs
        b.AddBox(new Vector3(0.1f, 0.5f, 0f), new Vector3(0.15f, 0.82f, 0.17f), white);
        b.AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(0.42f, 0.3f, 0.24f), white);       // hips and skirt
        b.AddBox(new Vector3(0f, 1.24f, 0f), new Vector3(0.4f, 0.34f, 0.22f), white);       // torso
        b.AddBox(new Vector3(-0.26f, 1.14f, 0f), new Vector3(0.1f, 0.52f, 0.11f), white, Quat.Euler(0f, 0f, -6f)); // arms
        b.AddBox(new Vector3(0.26f, 1.14f, 0f), new Vector3(0.1f, 0.52f, 0.11f), white, Quat.Euler(0f, 0f, 6f));
        b.SetSubmesh(1);
        var skin = new Color(0.93f, 0.74f, 0.6f);
        var hair = new Color(0.22f, 0.13f, 0.07f);
        var shoe = new Color(0.1f, 0.1f, 0.12f);
        b.AddBox(new Vector3(0f, 1.46f, 0f), new Vector3(0.1f, 0.09f, 0.1f), skin);          // neck
        b.AddSphere(new Vector3(0f, 1.58f, 0.01f), 0.12f, skin, 12, 8);                      // head
        b.AddSphere(new Vector3(0f, 1.62f, -0.025f), 0.125f, hair, 12, 8);                   // hair
        b.AddBox(new Vector3(0f, 1.5f, -0.08f), new Vector3(0.2f, 0.2f, 0.08f), hair);
        b.AddBox(new Vector3(-0.28f, 0.84f, 0.01f), new Vector3(0.08f, 0.1f, 0.08f), skin);  // hands
        b.AddBox(new Vector3(0.28f, 0.84f, 0.01f), new Vector3(0.08f, 0.1f, 0.08f), skin);
        b.AddBox(new Vector3(-0.1f, 0.05f, 0.03f), new Vector3(0.14f, 0.1f, 0.26f), shoe);   // shoes
        b.AddBox(new Vector3(0.1f, 0.05f, 0.03f), new Vector3(0.14f, 0.1f, 0.26f), shoe);
        return b.Build("customer");
    }

    /// <summary>A clock token: a thick blue disc standing upright with a white face and two hands.</summary>
    static Mesh BuildBonusToken()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.72f, 0.18f, 24, MeshAxis.Z, new Color(0.2f, 0.5f, 1f), true);
        var face = Color.white;
        b.AddCylinder(new Vector3(0f, 0f, 0.1f), 0.5f, 0.04f, 24, MeshAxis.Z, face);
        b.AddCylinder(new Vector3(0f, 0f, -0.1f), 0.5f, 0.04f, 24, MeshAxis.Z, face);
        var hand = new Color(0.05f, 0.1f, 0.3f);
        foreach (float side in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(0f, 0.17f, 0.13f * side), new Vector3(0.06f, 0.34f, 0.02f), hand);
            b.AddBox(new Vector3(0.11f, 0f, 0.13f * side), new Vector3(0.22f, 0.06f, 0.02f), hand);
        }
        return b.Build("time bonus");
    }

    /// <summary>Two crossed soft discs of light round the token.</summary>
    static Mesh BuildHalo()
    {
        var b = new MeshBuilder();
        for (int plane = 0; plane < 2; plane++)
        {
            var turn = Quat.Euler(0f, plane * 90f, 0f);
            const int n = 24;
            int centre = b.AddVertex(Vector3.Zero, Vector3.Transform(Vector3.UnitZ, turn), new Vector2(0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f));
            int first = b.vertexCount;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                Vector3 p = Vector3.Transform(new Vector3(MathF.Cos(a) * 1.25f, MathF.Sin(a) * 1.25f, 0f), turn);
                b.AddVertex(p, Vector3.Transform(Vector3.UnitZ, turn), new Vector2(0.5f, 0.5f), Color.black);
            }
            for (int i = 0; i < n; i++) b.AddTriangle(centre, first + i, first + (i + 1) % n);
        }
        return b.Build("time bonus halo");
    }

    /// <summary>A flat arrow 1.1 m long pointing along +z, with a little thickness so it reads from the side.</summary>
    static Mesh BuildGuideArrow()
    {
        var b = new MeshBuilder();
        var c = Color.white;
        var edge = new Color(0.16f, 0.42f, 0.16f);
        const float t = 0.14f;
        b.AddBox(new Vector3(0f, 0f, -0.2f), new Vector3(0.24f, t, 0.6f), c);
        Vector3 l = new(-0.36f, 0f, 0.1f), r = new(0.36f, 0f, 0.1f), tip = new(0f, 0f, 0.55f);
        Vector3 up = new(0f, t * 0.5f, 0f);
        b.AddTriangle(l + up, tip + up, r + up, c);
        b.AddTriangle(l - up, r - up, tip - up, c);
        b.AddQuad(l - up, l + up, r + up, r - up, edge);
        b.AddQuad(r - up, r + up, tip + up, tip - up, edge);
        b.AddQuad(tip - up, tip + up, l + up, l - up, edge);
        return b.Build("direction arrow");
    }

    /// <summary>A cloth pattern: a base colour with dots (a dress) or pinstripes (a suit).</summary>
    static Texture2D ClothTexture(string name, Color cloth, Color pattern, bool stripes)
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool mark = stripes ? x % 8 == 0 : ((x / 4 + y / 4) % 2 == 0 && (x % 4 == 1 || x % 4 == 2) && (y % 4 == 1 || y % 4 == 2));
                px[y * size + x] = mark ? Color.Lerp(cloth, pattern, 0.6f) : cloth;
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

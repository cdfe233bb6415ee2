namespace MetroCab.Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
public enum AmbientMode { Flat = 3, Trilight = 1 }

/// <summary>Scene-wide look: ambient light, fog, the gradient sky, and shadow reach. Each runtime starts from
/// the defaults below; <see cref="Reset"/> goes back to them (a scene builder may call it first).</summary>
public static class RenderSettings
{
    sealed class Values
    {
        public Color ambientSky = new(0.44f, 0.49f, 0.58f);
        public Color ambientEquator = new(0.36f, 0.37f, 0.39f);
        public Color ambientGround = new(0.24f, 0.22f, 0.20f);
        public AmbientMode ambientMode = AmbientMode.Trilight;
        public float ambientIntensity = 1f;
        public bool fog;
        public Color fogColor = new(0.72f, 0.78f, 0.85f);
        public FogMode fogMode = FogMode.ExponentialSquared;
        public float fogDensity = 0.01f;
        public float fogStart;
        public float fogEnd = 300f;
        public Color skyTop = new(0.25f, 0.45f, 0.80f);
        public Color skyHorizon = new(0.72f, 0.80f, 0.90f);
        public Color skyBottom = new(0.45f, 0.45f, 0.47f);
        public Light? sun;
        public float shadowDistance = 60f;
        public int shadowResolution = 2048;
    }

    static Runtime? _owner;
    static Values _v = new();

    static Values V
    {
        get
        {
            var rt = Runtime.Current;
            if (!ReferenceEquals(rt, _owner)) { _owner = rt; _v = new Values(); }
            return _v;
        }
    }

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => _v = new Values();

    /// <summary>Ambient from above (and the only ambient colour in flat mode).</summary>
    public static Color ambientSkyColor { get => V.ambientSky; set => V.ambientSky = value; }
    /// <summary>Ambient from the side (trilight mode).</summary>
    public static Color ambientEquatorColor { get => V.ambientEquator; set => V.ambientEquator = value; }
    /// <summary>Ambient from below, for surfaces facing the ground (trilight mode).</summary>
    public static Color ambientGroundColor { get => V.ambientGround; set => V.ambientGround = value; }
    /// <summary>The flat ambient colour; the same as the sky ambient.</summary>
    public static Color ambientLight { get => V.ambientSky; set => V.ambientSky = value; }
    public static AmbientMode ambientMode { get => V.ambientMode; set => V.ambientMode = value; }
    public static float ambientIntensity { get => V.ambientIntensity; set => V.ambientIntensity = value; }

    public static bool fog { get => V.fog; set => V.fog = value; }
    public static Color fogColor { get => V.fogColor; set => V.fogColor = value; }
    public static FogMode fogMode { get => V.fogMode; set => V.fogMode = value; }
    public static float fogDensity { get => V.fogDensity; set => V.fogDensity = value; }
    public static float fogStartDistance { get => V.fogStart; set => V.fogStart = value; }
    public static float fogEndDistance { get => V.fogEnd; set => V.fogEnd = value; }

    /// <summary>The sky behind everything: a gradient from the bottom colour through the horizon to the top.</summary>
    public static Color skyboxTopColor { get => V.skyTop; set => V.skyTop = value; }
    public static Color skyboxHorizonColor { get => V.skyHorizon; set => V.skyHorizon = value; }
    public static Color skyboxBottomColor { get => V.skyBottom; set => V.skyBottom = value; }

    /// <summary>The light that acts as the sun; null takes the strongest enabled directional light.</summary>
    public static Light? sun { get => V.sun; set => V.sun = value; }

    /// <summary>Shadows reach this far from the camera, in world units.</summary>
    public static float shadowDistance { get => V.shadowDistance; set => V.shadowDistance = value; }
    /// <summary>Shadow map size in texels (square, 512..4096); the back end remakes its map when it changes.</summary>
    public static int shadowResolution { get => V.shadowResolution; set => V.shadowResolution = Mathf.Clamp(value, 512, 4096); }

    /// <summary>The sun: the chosen light if it is enabled and directional, else the strongest such light.</summary>
    internal static Light? ActiveSun(RenderWorld world)
    {
        var s = V.sun;
        if (s != null && s._destroyed) { V.sun = null; s = null; }
        if (s != null && s.isActiveAndEnabled && s.type == LightType.Directional) return s;
        Light? best = null;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional) continue;
            if (best == null || l.intensity > best.intensity) best = l;
        }
        return best;
    }
}

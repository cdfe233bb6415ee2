namespace MetroCab.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>A light: the sun (directional, shining along its object's forward) or a point light with a range.
/// The first enabled directional light is the sun, which alone casts shadows.</summary>
public sealed class Light : Behaviour, IEngineComponent, IRegistered
{
    RenderWorld? _world;
    int _registryIndex = -1;

    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.956f, 0.839f, 1f);
    public float intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; } = LightShadows.None;
    /// <summary>How dark shadows are, 0..1.</summary>
    public float shadowStrength { get; set; } = 1f;
    public float shadowBias { get; set; } = 0.05f;
    public float shadowNormalBias { get; set; } = 0.4f;
    public int cullingMask { get; set; } = -1;

    protected internal override void OnEnable()
    {
        _world = RenderWorld.Current;
        _world.Lights.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Lights.Remove(this);
        _world = null;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (Light)base.CloneFor(target);
        c._world = null;
        c._registryIndex = -1;
        return c;
    }
}

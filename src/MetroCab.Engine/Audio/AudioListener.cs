namespace MetroCab.Engine;

/// <summary>The ears of the scene, usually on the active camera. Positional sounds fade with their distance
/// from it and pan by the side of it they are on. When several listeners are enabled, the one enabled last
/// hears; with none, positional sounds are heard at full volume from the centre.</summary>
public sealed class AudioListener : Behaviour, IEngineComponent
{
    static float _volume = 1f;
    internal int _systemIndex = -1;

    /// <summary>Master volume of every sound, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
    }

    /// <summary>Holds every source (except those that ignore it) where it is, as a game's pause does.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener that hears, or null.</summary>
    public static AudioListener? Current => AudioSystem.CurrentListener;

    protected internal override void OnEnable() => AudioSystem.RegisterListener(this);
    protected internal override void OnDisable() => AudioSystem.UnregisterListener(this);
    protected internal override void OnDestroy() => AudioSystem.UnregisterListener(this);

    internal override Component CloneFor(GameObject target)
    {
        var c = (AudioListener)base.CloneFor(target);
        c._systemIndex = -1;
        return c;
    }
}

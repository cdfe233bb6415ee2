using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A named picture of an atlas: its rectangle in texture pixels (top-left origin), its size in canvas
/// units and, for pictures that stretch (panels, buttons), the border kept unstretched on each side.</summary>
public sealed class UIAtlasSprite
{
    public string name = "";
    /// <summary>Rectangle in the atlas texture, in pixels from its top-left corner.</summary>
    public Rect rect;
    /// <summary>Unstretched borders in texture pixels.</summary>
    public float borderLeft, borderTop, borderRight, borderBottom;
    /// <summary>Canvas units per texture pixel (pictures are painted at twice the canvas resolution).</summary>
    public float pixelSize = 1f;

    public bool hasBorder => borderLeft > 0f || borderTop > 0f || borderRight > 0f || borderBottom > 0f;

    /// <summary>Natural size in canvas units.</summary>
    public Vector2 size => new(rect.width * pixelSize, rect.height * pixelSize);

    public override string ToString() => $"{name} {rect}";
}

/// <summary>One texture holding many named pictures. <see cref="Default"/> is painted procedurally at first use
/// from the toolkit's own pictures and those a game adds with <see cref="AddPictures"/>, and is registered in
/// <see cref="Resources"/> under "UI/Atlas".</summary>
public sealed class UIAtlas
{
    public const string ResourcePath = "UI/Atlas";

    readonly Dictionary<string, UIAtlasSprite> _sprites = new(StringComparer.Ordinal);
    readonly List<string> _names = new();

    public Texture2D texture { get; }

    public UIAtlas(Texture2D texture) => this.texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public IReadOnlyList<string> spriteNames => _names;

    public int spriteCount => _names.Count;

    /// <summary>The picture of that name, or null.</summary>
    public UIAtlasSprite? GetSprite(string? name)
        => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    public bool Has(string name) => _sprites.ContainsKey(name);

    /// <summary>Adds (or replaces) a named rectangle of the texture.</summary>
    public UIAtlasSprite Add(string name, Rect pixels, float borderLeft = 0f, float borderTop = 0f, float borderRight = 0f, float borderBottom = 0f, float pixelSize = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new UIAtlasSprite
        {
            name = name, rect = pixels, pixelSize = pixelSize,
            borderLeft = borderLeft, borderTop = borderTop, borderRight = borderRight, borderBottom = borderBottom,
        };
        if (!_sprites.ContainsKey(name)) _names.Add(name);
        _sprites[name] = s;
        return s;
    }

    static UIAtlas? _default;
    static readonly object _gate = new();
    static readonly List<Action<UIAtlasBuilder>> _contributors = new();

    /// <summary>Adds a game's pictures to the default atlas. Call it at start-up, before the atlas is first
    /// used; adding the same painter twice adds its pictures once.</summary>
    public static void AddPictures(Action<UIAtlasBuilder> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        lock (_gate)
        {
            if (_default != null) throw new InvalidOperationException("the default atlas is already painted; add pictures at start-up");
            if (!_contributors.Contains(add)) _contributors.Add(add);
        }
    }

    static UIAtlas PaintDefault()
    {
        var b = new UIAtlasBuilder();
        UISkinArt.AddTo(b);
        foreach (var add in _contributors) add(b);
        return b.Paint();
    }

    /// <summary>The game's atlas, painted once per process.</summary>
    public static UIAtlas Default
    {
        get
        {
            if (_default != null) return _default;
            lock (_gate) return _default ??= PaintDefault();
        }
    }

    static System.Threading.Tasks.Task? _warming;

    /// <summary>Starts painting the default atlas on a worker thread (a host calls it at start-up so the first
    /// screen does not wait for it); <see cref="Default"/> then waits for that work instead of repeating it.</summary>
    public static void Prewarm()
    {
        if (_default != null || _warming != null) return;
        _warming = System.Threading.Tasks.Task.Run(static () => { _ = Default; });
    }

    /// <summary>Registers the default atlas under <see cref="ResourcePath"/> (painted when first loaded).</summary>
    public static void EnsureRegistered()
    {
        if (!Resources.Has(ResourcePath)) Resources.Register(ResourcePath, static () => Default);
    }
}

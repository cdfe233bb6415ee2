using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>How a surface looks: a shader, a main colour and texture, and named properties. A material draws
/// opaque unless its colour's alpha is below 1, <see cref="transparent"/> is set, its shader blends, or its
/// render queue is in the transparent range (above 2500).
///
/// Known properties: "_Color", "_MainTex" (with "_MainTex_ST" scale and offset), "_EmissionColor" (used when
/// the keyword "_EMISSION" is on), "_Glossiness" (0..1, the size and strength of the sun's highlight),
/// "_Metallic", "_Cutoff" (alpha-test threshold when the keyword "_ALPHATEST_ON" is on). Others are kept for
/// scripts to read back.</summary>
public sealed class Material : EngineObject
{
    static int _nextId;

    Shader _shader;
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    int _renderQueue = -1;

    // The properties the back end reads every draw, kept in fields.
    internal Color _color = Color.white;
    internal Texture? _mainTexture;
    internal Vector2 _mainScale = Vector2.One, _mainOffset = Vector2.Zero;
    internal Color _emission = Color.black;
    internal bool _emissionOn;
    internal float _glossiness = 0.5f;
    internal float _cutoff = 0.5f;
    internal bool _alphaTest;

    /// <summary>A number unique to this material (sorting draws by material).</summary>
    internal readonly int _id = ++_nextId;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy of another material with all its properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draws blended by alpha even with an opaque colour.</summary>
    public bool transparent { get; set; }

    /// <summary>Draws both sides of each face (thin things: leaves, signs, skid marks seen from below).</summary>
    public bool doubleSided { get; set; }

    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public Color color { get => _color; set => _color = value; }

    public Texture? mainTexture { get => _mainTexture; set => _mainTexture = value; }

    public Vector2 mainTextureScale { get => _mainScale; set => _mainScale = value; }
    public Vector2 mainTextureOffset { get => _mainOffset; set => _mainOffset = value; }

    /// <summary>True when this material is drawn in the blended pass.</summary>
    internal bool IsBlended => transparent || _color.a < 0.999f || renderQueue > 2500
        || _shader.Kind == ShaderKind.Additive || _shader.Kind == ShaderKind.AlphaBlended;

    // Named properties -------------------------------------------------------------------------------------

    public bool HasProperty(string name) => name switch
    {
        "_Color" or "_MainTex" or "_MainTex_ST" or "_EmissionColor" or "_Glossiness" or "_Metallic" or "_Cutoff" => true,
        _ => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name),
    };

    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_Glossiness": _glossiness = Mathf.Clamp01(value); break;
            case "_Cutoff": _cutoff = value; break;
        }
        _floats[name] = value;
    }

    public float GetFloat(string name) => name switch
    {
        "_Glossiness" => _glossiness,
        "_Cutoff" => _cutoff,
        _ => _floats.TryGetValue(name, out var v) ? v : 0f,
    };

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": _color = value; return;
            case "_EmissionColor": _emission = value; break;
        }
        _colors[name] = value;
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" => _color,
        "_EmissionColor" => _emission,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.clear,
    };

    public void SetTexture(string name, Texture? value)
    {
        if (name == "_MainTex") { _mainTexture = value; return; }
        _textures[name] = value;
    }

    public Texture? GetTexture(string name) => name == "_MainTex" ? _mainTexture : _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == "_MainTex") _mainScale = scale;
        else _vectors[name + "_ST"] = new Vector4(scale, GetTextureOffset(name).X, GetTextureOffset(name).Y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == "_MainTex") _mainOffset = offset;
        else { var s = GetTextureScale(name); _vectors[name + "_ST"] = new Vector4(s.X, s.Y, offset.X, offset.Y); }
    }

    public Vector2 GetTextureScale(string name)
        => name == "_MainTex" ? _mainScale : _vectors.TryGetValue(name + "_ST", out var v) ? new Vector2(v.X, v.Y) : Vector2.One;

    public Vector2 GetTextureOffset(string name)
        => name == "_MainTex" ? _mainOffset : _vectors.TryGetValue(name + "_ST", out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;

    public void SetVector(string name, Vector4 value)
    {
        if (name == "_MainTex_ST") { _mainScale = new Vector2(value.X, value.Y); _mainOffset = new Vector2(value.Z, value.W); return; }
        if (name == "_Color" || name == "_EmissionColor") { SetColor(name, value); return; }
        _vectors[name] = value;
    }

    public Vector4 GetVector(string name)
    {
        if (name == "_MainTex_ST") return new Vector4(_mainScale, _mainOffset.X, _mainOffset.Y);
        if (name == "_Color" || name == "_EmissionColor") return GetColor(name);
        return _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    }

    public void EnableKeyword(string keyword)
    {
        _keywords.Add(keyword);
        Keywords();
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        Keywords();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    void Keywords()
    {
        _emissionOn = _keywords.Contains("_EMISSION");
        _alphaTest = _keywords.Contains("_ALPHATEST_ON");
    }

    /// <summary>Copies every property (not the shader) from another material.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        _color = source._color;
        _mainTexture = source._mainTexture;
        _mainScale = source._mainScale;
        _mainOffset = source._mainOffset;
        _emission = source._emission;
        _glossiness = source._glossiness;
        _cutoff = source._cutoff;
        _floats.Clear(); foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        _colors.Clear(); foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _vectors.Clear(); foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        _keywords.Clear(); foreach (var k in source._keywords) _keywords.Add(k);
        Keywords();
    }
}

using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>How a shader colours a surface.</summary>
internal enum ShaderKind
{
    /// <summary>Sun, ambient, point lights, fog and shadows; vertex colour × colour × texture.</summary>
    Lit,
    /// <summary>Vertex colour × colour, no lighting.</summary>
    UnlitColor,
    /// <summary>Vertex colour × colour × texture, no lighting.</summary>
    UnlitTexture,
    /// <summary>Unlit, added onto what is behind it (glows, sparks).</summary>
    Additive,
    /// <summary>Unlit, blended by alpha (smoke, sprites).</summary>
    AlphaBlended,
    /// <summary>Lit and blended by alpha, drawn from both sides and a little toward the camera so it never
    /// fights the surface it lies on; "_NormalMap" (brightness as relief, "_NormFactor" its depth) shades it
    /// (tyre marks, decals on the road).</summary>
    Decal,
}

/// <summary>A named way of drawing. The engine has a fixed set; <see cref="Find"/> returns null for others.</summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    internal ShaderKind Kind { get; }

    /// <summary>Draw order of materials that don't set their own (2000 opaque, 3000 transparent).</summary>
    public int renderQueue { get; }
    public bool isSupported => true;

    Shader(string name, ShaderKind kind, int queue)
    {
        this.name = name;
        Kind = kind;
        renderQueue = queue;
    }

    static Shader()
    {
        var standard = Add("Standard", ShaderKind.Lit, 2000);
        Alias("Diffuse", standard);
        Alias("Legacy Shaders/Diffuse", standard);
        Alias("Mobile/Diffuse", standard);
        Alias("Specular", standard);
        Alias("Bumped Diffuse", standard);
        var transparentLit = Add("Transparent/Diffuse", ShaderKind.Lit, 3000);
        Alias("Legacy Shaders/Transparent/Diffuse", transparentLit);
        Add("Unlit/Color", ShaderKind.UnlitColor, 2000);
        var unlitTex = Add("Unlit/Texture", ShaderKind.UnlitTexture, 2000);
        Alias("Mobile/Unlit (Supports Lightmap)", unlitTex);
        Add("Unlit/Transparent", ShaderKind.AlphaBlended, 3000);
        var additive = Add("Particles/Additive", ShaderKind.Additive, 3000);
        Alias("Legacy Shaders/Particles/Additive", additive);
        Alias("Mobile/Particles/Additive", additive);
        var alpha = Add("Particles/Alpha Blended", ShaderKind.AlphaBlended, 3000);
        Alias("Legacy Shaders/Particles/Alpha Blended", alpha);
        Alias("Mobile/Particles/Alpha Blended", alpha);
        Alias("Sprites/Default", alpha);
        // Before the other blended surfaces, so glass and smoke over a road mark blend onto it.
        Add("Custom/SkidMarks", ShaderKind.Decal, 2900);
    }

    static Shader Add(string name, ShaderKind kind, int queue)
    {
        var s = new Shader(name, kind, queue);
        _byName[name] = s;
        return s;
    }

    static void Alias(string name, Shader s) => _byName[name] = s;

    /// <summary>The shader of that name: "Standard" (lit), "Unlit/Color", "Unlit/Texture", "Unlit/Transparent",
    /// "Particles/Additive", "Particles/Alpha Blended", "Transparent/Diffuse", "Custom/SkidMarks" (road decals) and a
    /// few familiar aliases.
    /// Unknown names give null.</summary>
    public static Shader? Find(string name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    internal static Shader Standard => _byName["Standard"];

    /// <summary>The names Find knows.</summary>
    public static IEnumerable<string> Names => _byName.Keys;
}

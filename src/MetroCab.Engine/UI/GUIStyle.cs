using System;

namespace MetroCab.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Space on each side of a rectangle, in pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);
    public Rect Add(Rect r) => new(r.x - left, r.y - top, r.width + horizontal, r.height + vertical);

    public RectOffset Clone() => new(left, right, top, bottom);
}

/// <summary>The look of one state of a style: a background (a texture, or a picture of the interface atlas by
/// name) and a text colour.</summary>
public sealed class GUIStyleState
{
    public Texture? background;
    /// <summary>A picture of the style's atlas (the default atlas when the style has none), used when no texture is set.</summary>
    public string? sprite;
    public Color textColor = Color.white;
    /// <summary>Tint of the background.</summary>
    public Color backgroundTint = Color.white;

    public bool hasBackground => background != null || !string.IsNullOrEmpty(sprite);

    public GUIStyleState Clone() => new() { background = background, sprite = sprite, textColor = textColor, backgroundTint = backgroundTint };
}

/// <summary>How an immediate-mode GUI element looks: backgrounds by state (normal, hover, pressed), a nine-slice
/// border for texture backgrounds, padding, text size, style, colour and alignment.</summary>
public sealed class GUIStyle
{
    public string name = "";
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    /// <summary>Unstretched border of a texture background, in texture pixels (atlas pictures carry their own).</summary>
    public RectOffset border = new();
    public RectOffset padding = new();
    /// <summary>Text size in screen pixels; 0 uses the skin's size.</summary>
    public int fontSize;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    /// <summary>Clip the text to the rectangle.</summary>
    public bool clipText = true;
    public UIAtlas? atlas;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        normal = other.normal.Clone();
        hover = other.hover.Clone();
        active = other.active.Clone();
        border = other.border.Clone();
        padding = other.padding.Clone();
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        clipText = other.clipText;
        atlas = other.atlas;
    }

    static readonly GUIStyle _none = new() { name = "none" };

    /// <summary>A style that draws nothing of its own (one shared instance: copy it before changing it).</summary>
    public static GUIStyle none => _none;

    /// <summary>A style whose background is the named atlas picture.</summary>
    public static GUIStyle FromSprite(string sprite, string? name = null) => new() { name = name ?? sprite, normal = { sprite = sprite } };

    /// <summary>A style whose background is the texture, stretched or nine-sliced by the border.</summary>
    public static GUIStyle FromTexture(Texture texture, RectOffset? border = null)
        => new() { name = texture?.name ?? "", normal = { background = texture }, border = border ?? new RectOffset() };

    public override string ToString() => name;
}

/// <summary>The default styles of the immediate-mode GUI.</summary>
public sealed class GUISkin
{
    public GUIStyle box;
    public GUIStyle button;
    public GUIStyle label;
    /// <summary>Text size for styles that leave it at 0, in screen pixels at 720 lines (scaled with the window).</summary>
    public int fontSize = 18;

    public GUISkin()
    {
        box = new GUIStyle
        {
            name = "box",
            normal = { sprite = "panel_glass", textColor = Color.white },
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(8, 8, 6, 6),
        };
        button = new GUIStyle
        {
            name = "button",
            normal = { sprite = "button", textColor = new Color(0.1f, 0.1f, 0.12f, 1f) },
            hover = { sprite = "button_hover", textColor = new Color(0.1f, 0.1f, 0.12f, 1f) },
            active = { sprite = "button_pressed", textColor = new Color(0.1f, 0.1f, 0.12f, 1f) },
            alignment = TextAnchor.MiddleCenter,
            fontStyle = FontStyle.Bold,
            padding = new RectOffset(10, 10, 4, 6),
        };
        label = new GUIStyle
        {
            name = "label",
            normal = { textColor = Color.white },
            alignment = TextAnchor.UpperLeft,
            wordWrap = true,
            padding = new RectOffset(2, 2, 2, 2),
        };
    }
}

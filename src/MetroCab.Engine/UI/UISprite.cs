using System;
using System.Numerics;

namespace MetroCab.Engine;

public enum UISpriteType { Simple, Sliced, Filled }

public enum UIFillDirection { Horizontal, Vertical, Radial360 }

public enum UIFlip { Nothing, Horizontally, Vertically, Both }

/// <summary>A named picture of an atlas in the widget's rectangle: stretched (simple), nine-sliced with its
/// borders kept (panels, buttons), or partly filled (bars, timers).
///
/// Fill: horizontal fills from the left (from the right when inverted), vertical from the bottom (from the top
/// when inverted), radial from twelve o'clock clockwise (anticlockwise when inverted). The drawn part shows
/// the matching part of the picture, so a filled bar is not squashed.</summary>
public sealed class UISprite : UIWidget
{
    UIAtlas? _atlas;
    string? _spriteName;
    UIAtlasSprite? _sprite;
    bool _resolved;
    float _fill = 1f;

    public UISpriteType type = UISpriteType.Simple;
    public UIFillDirection fillDirection = UIFillDirection.Horizontal;
    public bool invert;
    public UIFlip flip = UIFlip.Nothing;
    /// <summary>Sliced: draw the middle part (off for frames).</summary>
    public bool fillCenter = true;

    /// <summary>The atlas; the default atlas when not set.</summary>
    public UIAtlas? atlas
    {
        get => _atlas ?? UIAtlas.Default;
        set { if (!ReferenceEquals(_atlas, value)) { _atlas = value; _resolved = false; } }
    }

    public string? spriteName
    {
        get => _spriteName;
        set { if (!string.Equals(_spriteName, value, StringComparison.Ordinal)) { _spriteName = value; _resolved = false; } }
    }

    /// <summary>0..1 of the picture shown when <see cref="type"/> is Filled.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The picture named by <see cref="spriteName"/>, or null when the atlas has none of that name.</summary>
    public UIAtlasSprite? sprite
    {
        get
        {
            if (!_resolved)
            {
                _sprite = string.IsNullOrEmpty(_spriteName) ? null : atlas?.GetSprite(_spriteName);
                _resolved = true;
                if (_sprite == null && !string.IsNullOrEmpty(_spriteName))
                    Debug.LogWarning($"UI: the atlas has no picture '{_spriteName}' (sprite on '{(_gameObject != null ? name : "?")}')");
            }
            return _sprite;
        }
    }

    /// <summary>Sets the size to the picture's natural size in canvas units.</summary>
    public void MakePixelPerfect()
    {
        var s = sprite;
        if (s == null) return;
        width = s.size.X;
        height = s.size.Y;
    }

    internal override void Draw()
    {
        var s = sprite;
        var tex = atlas?.texture;
        if (s == null || tex == null) return;
        Color c = DrawColor(color);
        if (c.a <= 0.001f) return;
        Rect lr = localRect;
        float u0 = s.rect.xMin, v0 = s.rect.yMin, u1 = s.rect.xMax, v1 = s.rect.yMax;
        bool fx = flip == UIFlip.Horizontally || flip == UIFlip.Both, fy = flip == UIFlip.Vertically || flip == UIFlip.Both;

        switch (type)
        {
            case UISpriteType.Sliced when s.hasBorder:
                DrawSliced(tex, s, lr, c, fx, fy);
                break;
            case UISpriteType.Filled:
                DrawFilled(tex, lr, u0, v0, u1, v1, c, fx, fy);
                break;
            default:
                Quad(tex, lr.xMin, lr.yMin, lr.xMax, lr.yMax, u0, v0, u1, v1, c, fx, fy, lr);
                break;
        }
    }

    /// <summary>Draws a part of the rectangle with the matching part of the picture, mirrored as asked.</summary>
    void Quad(Texture tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c, bool fx, bool fy, Rect lr)
    {
        if (fx)
        {
            // Mirror the part's place inside the rectangle, and the picture with it.
            float nx0 = lr.xMin + lr.xMax - x1, nx1 = lr.xMin + lr.xMax - x0;
            x0 = nx0; x1 = nx1;
            (u0, u1) = (u1, u0);
        }
        if (fy)
        {
            float ny0 = lr.yMin + lr.yMax - y1, ny1 = lr.yMin + lr.yMax - y0;
            y0 = ny0; y1 = ny1;
            (v0, v1) = (v1, v0);
        }
        DrawQuad(tex, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    void DrawSliced(Texture tex, UIAtlasSprite s, Rect lr, Color c, bool fx, bool fy)
    {
        float ps = s.pixelSize;
        float bl = s.borderLeft * ps, br = s.borderRight * ps, bt = s.borderTop * ps, bb = s.borderBottom * ps;
        // Borders shrink together when the rectangle is smaller than they are.
        float kx = bl + br > lr.width && bl + br > 0f ? lr.width / (bl + br) : 1f;
        float ky = bt + bb > lr.height && bt + bb > 0f ? lr.height / (bt + bb) : 1f;
        bl *= kx; br *= kx; bt *= ky; bb *= ky;

        Span<float> xs = stackalloc float[4] { lr.xMin, lr.xMin + bl, lr.xMax - br, lr.xMax };
        Span<float> ys = stackalloc float[4] { lr.yMin, lr.yMin + bt, lr.yMax - bb, lr.yMax };
        Span<float> us = stackalloc float[4] { s.rect.xMin, s.rect.xMin + s.borderLeft, s.rect.xMax - s.borderRight, s.rect.xMax };
        Span<float> vs = stackalloc float[4] { s.rect.yMin, s.rect.yMin + s.borderTop, s.rect.yMax - s.borderBottom, s.rect.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(tex, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c, fx, fy, lr);
            }
    }

    void DrawFilled(Texture tex, Rect lr, float u0, float v0, float u1, float v1, Color c, bool fx, bool fy)
    {
        float f = _fill;
        if (f <= 0f) return;
        if (fx) (u0, u1) = (u1, u0);
        if (fy) (v0, v1) = (v1, v0);
        switch (fillDirection)
        {
            case UIFillDirection.Horizontal:
            {
                float w = lr.width * f;
                if (!invert) DrawQuad(tex, lr.xMin, lr.yMin, lr.xMin + w, lr.yMax, u0, v0, u0 + (u1 - u0) * f, v1, c);
                else DrawQuad(tex, lr.xMax - w, lr.yMin, lr.xMax, lr.yMax, u1 - (u1 - u0) * f, v0, u1, v1, c);
                break;
            }
            case UIFillDirection.Vertical:
            {
                float h = lr.height * f;
                if (!invert) DrawQuad(tex, lr.xMin, lr.yMax - h, lr.xMax, lr.yMax, u0, v1 - (v1 - v0) * f, u1, v1, c);
                else DrawQuad(tex, lr.xMin, lr.yMin, lr.xMax, lr.yMin + h, u0, v0, u1, v0 + (v1 - v0) * f, c);
                break;
            }
            default:
                if (f >= 1f) { DrawQuad(tex, lr.xMin, lr.yMin, lr.xMax, lr.yMax, u0, v0, u1, v1, c); break; }
                DrawRadial(tex, lr, u0, v0, u1, v1, c, f);
                break;
        }
    }

    /// <summary>The filled pie: a fan from the centre through the rectangle's edge, from twelve o'clock through
    /// the corners the sweep passes to its end.</summary>
    void DrawRadial(Texture tex, Rect lr, float u0, float v0, float u1, float v1, Color c, float f)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = RadialOutline(lr, f, invert, pts);
        var centre = lr.center;
        Vector2 uc = Uv(centre, lr, u0, v0, u1, v1);
        for (int i = 0; i + 1 < n; i++)
            DrawTriangle(tex, centre, pts[i], pts[i + 1], uc, Uv(pts[i], lr, u0, v0, u1, v1), Uv(pts[i + 1], lr, u0, v0, u1, v1), c);
    }

    static Vector2 Uv(Vector2 p, Rect lr, float u0, float v0, float u1, float v1)
        => new(u0 + (u1 - u0) * (p.X - lr.xMin) / lr.width, v0 + (v1 - v0) * (p.Y - lr.yMin) / lr.height);

    /// <summary>The edge points of a radial fill of fraction f (0..1): twelve o'clock, each corner passed, and the
    /// end point, in sweep order. Returns how many were written (2 to 6).</summary>
    internal static int RadialOutline(Rect lr, float f, bool anticlockwise, Span<Vector2> pts)
    {
        var c = lr.center;
        float hw = lr.width * 0.5f, hh = lr.height * 0.5f;
        float end = Math.Clamp(f, 0f, 1f) * MathF.PI * 2f;
        int n = 0;
        pts[n++] = new Vector2(c.X, lr.yMin);
        // Corner angles measured clockwise from twelve o'clock (y down on the canvas).
        float aTR = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[4] { aTR, MathF.PI - aTR, MathF.PI + aTR, 2f * MathF.PI - aTR };
        float mirror = anticlockwise ? -1f : 1f;
        for (int i = 0; i < 4; i++)
        {
            if (corners[i] >= end) break;
            // Clockwise the corners come top-right, bottom-right, bottom-left, top-left; anticlockwise mirrors x.
            float sx = i < 2 ? 1f : -1f, sy = i == 0 || i == 3 ? -1f : 1f;
            pts[n++] = new Vector2(c.X + mirror * sx * hw, c.Y + sy * hh);
        }
        float dx = MathF.Sin(end) * mirror, dy = -MathF.Cos(end);
        // Where the ray from the centre at the end angle leaves the rectangle.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        pts[n++] = new Vector2(c.X + dx * t, c.Y + dy * t);
        return n;
    }
}

using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Immediate 2D drawing over the world, for the interface. Coordinates are pixels with the origin at
/// the top left, mapped through <see cref="SetTransform"/> (the interface sets a scale and offset that fit its
/// virtual canvas into the window). Source rectangles of textures are in texture pixels with the origin at the
/// top left of the picture as one looks at it.</summary>
public static class Canvas2D
{
    static float _scale = 1f;
    static Vector2 _offset;

    public static float scale => _scale;
    public static Vector2 offset => _offset;

    /// <summary>From now on, a point p is drawn at p × scale + offset screen pixels.</summary>
    public static void SetTransform(float scale, Vector2 offset)
    {
        _scale = scale > 0f ? scale : 1f;
        _offset = offset;
    }

    public static void ResetTransform() { _scale = 1f; _offset = Vector2.Zero; }

    /// <summary>Canvas point to screen pixels (top-left origin).</summary>
    public static Vector2 ToScreen(Vector2 p) => p * _scale + _offset;

    /// <summary>Screen pixels (top-left origin) to a canvas point.</summary>
    public static Vector2 FromScreen(Vector2 p) => (p - _offset) / _scale;

    static Rect Map(Rect r) => new(r.x * _scale + _offset.X, r.y * _scale + _offset.Y, r.width * _scale, r.height * _scale);

    static IRenderBackend B => Graphics.Backend;

    /// <summary>Draws the part source of the texture into destination, tinted, turned by rotation degrees
    /// (clockwise on screen) about the destination's centre.</summary>
    public static void DrawTexture(Texture? texture, Rect source, Rect destination, Color color, float rotation = 0f)
    {
        if (texture == null || B.IsHeadless) return;
        Rect d = Map(destination);
        B.DrawTexture(texture, source, d, color, rotation, new Vector2(d.width * 0.5f, d.height * 0.5f));
    }

    /// <summary>Draws the whole texture into destination.</summary>
    public static void DrawTexture(Texture? texture, Rect destination, Color color)
    {
        if (texture == null) return;
        DrawTexture(texture, new Rect(0f, 0f, texture.width, texture.height), destination, color);
    }

    public static void DrawTexture(Texture? texture, Rect destination) => DrawTexture(texture, destination, Color.white);

    /// <summary>A textured triangle (uv 0..1 from the picture's top left); null texture draws plain colour.</summary>
    public static void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color)
    {
        if (B.IsHeadless) return;
        B.DrawTexturedTriangle(texture, ToScreen(p0), ToScreen(p1), ToScreen(p2), uv0, uv1, uv2, color);
    }

    public static void DrawRect(Rect rect, Color color)
    {
        if (B.IsHeadless) return;
        B.DrawRect(Map(rect), color);
    }

    public static void DrawRectLines(Rect rect, Color color, float thickness = 1f)
    {
        if (B.IsHeadless) return;
        B.DrawRectLines(Map(rect), thickness * _scale, color);
    }

    public static void DrawLine(Vector2 from, Vector2 to, Color color, float thickness = 1f)
    {
        if (B.IsHeadless) return;
        B.DrawLine(ToScreen(from), ToScreen(to), thickness * _scale, color);
    }

    /// <summary>Draws text with its top-left corner at position; size is the line height in canvas pixels.
    /// Line breaks start new lines.</summary>
    public static void DrawText(string? text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text) || B.IsHeadless) return;
        B.DrawText(text, ToScreen(position), size * _scale, color, style);
    }

    /// <summary>Size of the text in canvas pixels.</summary>
    public static Vector2 MeasureText(string? text, float size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, size);
        return B.MeasureText(text, size * _scale, style) / _scale;
    }

    /// <summary>Clips drawing to the rectangle until <see cref="EndScissor"/>.</summary>
    public static void BeginScissor(Rect rect)
    {
        if (B.IsHeadless) return;
        B.BeginScissor(Map(rect));
    }

    public static void EndScissor()
    {
        if (B.IsHeadless) return;
        B.EndScissor();
    }
}

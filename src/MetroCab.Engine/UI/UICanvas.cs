using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>The interface's virtual canvas: 1280 × 720 units, origin at the top left, y down, laid onto the
/// window with one uniform scale, centred, with bars on the two sides that are left over.</summary>
public static class UICanvas
{
    public const float Width = 1280f, Height = 720f;

    /// <summary>The canvas centre, where the origin of a "UI Root" sits.</summary>
    public static Vector2 Center => new(Width * 0.5f, Height * 0.5f);

    /// <summary>The largest uniform scale that fits the canvas into the window, and the window pixel of the
    /// canvas's top-left corner (the canvas is centred). A window with no area maps at scale 1.</summary>
    public static void Letterbox(float windowWidth, float windowHeight, out float scale, out Vector2 offset)
    {
        if (!(windowWidth > 0f) || !(windowHeight > 0f) || !float.IsFinite(windowWidth) || !float.IsFinite(windowHeight))
        {
            scale = 1f;
            offset = Vector2.Zero;
            return;
        }
        scale = MathF.Min(windowWidth / Width, windowHeight / Height);
        offset = new Vector2((windowWidth - Width * scale) * 0.5f, (windowHeight - Height * scale) * 0.5f);
    }

    /// <summary>The scale of the current mapping (window pixels per canvas unit).</summary>
    public static float scale { get; private set; } = 1f;

    /// <summary>The window pixel of the canvas's top-left corner in the current mapping.</summary>
    public static Vector2 offset { get; private set; }

    /// <summary>The whole window in canvas units (top-left origin): the canvas itself plus what a window of
    /// another shape shows beyond its two sides (negative x or y, or beyond 1280 × 720).</summary>
    public static Rect visibleRect { get; private set; } = new(0f, 0f, Width, Height);

    /// <summary>The window of the given size in canvas units, as <see cref="visibleRect"/>.</summary>
    public static Rect VisibleRect(float windowWidth, float windowHeight)
    {
        Letterbox(windowWidth, windowHeight, out float s, out Vector2 o);
        if (!(windowWidth > 0f) || !(windowHeight > 0f) || !float.IsFinite(windowWidth) || !float.IsFinite(windowHeight))
            return new Rect(0f, 0f, Width, Height);
        return new Rect(-o.X / s, -o.Y / s, windowWidth / s, windowHeight / s);
    }

    /// <summary>The canvas's area in window pixels.</summary>
    public static Rect screenRect => new(offset.X, offset.Y, Width * scale, Height * scale);

    /// <summary>Recomputes the mapping for the current window and hands it to the input system, so a pointer at
    /// window pixels and a scripted click at canvas units meet at the same canvas point.</summary>
    public static void UpdateMapping()
    {
        Letterbox(Screen.width, Screen.height, out float s, out Vector2 o);
        scale = s;
        offset = o;
        visibleRect = VisibleRect(Screen.width, Screen.height);
        Input.CanvasScale = s;
        Input.CanvasOffset = o;
    }

    /// <summary>Window pixel (top-left origin) to canvas point.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) => (screen - offset) / scale;

    /// <summary>Canvas point to window pixel (top-left origin).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * scale + offset;
}

using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Which edge or corner of the window an anchored object keeps to. <see cref="Fill"/> stretches the
/// object's widget over the whole window.</summary>
public enum UIAnchorSide { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Fill }

/// <summary>Keeps an object of the interface at an edge or corner of the window rather than of the 1280 × 720
/// canvas. The canvas is laid into the window whole; a window of another shape shows more than the canvas on two
/// sides (the visible canvas extent, <see cref="UICanvas.visibleRect"/>). An anchored object, built where it
/// belongs on the canvas, moves by the distance between the canvas's edge and the window's on its side, so the
/// money stays in the top-left corner of a 21:9 window and the pedals in the bottom-right one of a 4:3 window.
/// Everything below it moves with it. With <see cref="UIAnchorSide.Fill"/> the object's widget covers the whole
/// window (a dimming behind a pause screen).</summary>
public sealed class UIAnchor : Behaviour
{
    public UIAnchorSide side = UIAnchorSide.TopLeft;

    /// <summary>Canvas units by which the object is moved in a window whose visible canvas extent is
    /// <paramref name="visible"/> (zero for the canvas's own shape).</summary>
    public static Vector2 Shift(UIAnchorSide side, Rect visible)
    {
        float left = visible.xMin, right = visible.xMax - UICanvas.Width;
        float top = visible.yMin, bottom = visible.yMax - UICanvas.Height;
        return side switch
        {
            UIAnchorSide.TopLeft => new Vector2(left, top),
            UIAnchorSide.Top => new Vector2(0f, top),
            UIAnchorSide.TopRight => new Vector2(right, top),
            UIAnchorSide.Left => new Vector2(left, 0f),
            UIAnchorSide.Right => new Vector2(right, 0f),
            UIAnchorSide.BottomLeft => new Vector2(left, bottom),
            UIAnchorSide.Bottom => new Vector2(0f, bottom),
            UIAnchorSide.BottomRight => new Vector2(right, bottom),
            _ => Vector2.Zero,
        };
    }

    /// <summary>The anchor of an object, if it has an enabled one.</summary>
    internal static UIAnchor? Of(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIAnchor a && a.enabled && !a._destroyed) return a;
        return null;
    }
}

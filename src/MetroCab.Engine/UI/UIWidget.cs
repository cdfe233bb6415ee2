using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Where a widget's own origin (its transform's position) lies on its rectangle.</summary>
public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Something on the canvas with an alpha that multiplies everything drawn at and below its object.</summary>
public abstract class UIRect : Behaviour
{
    float _alpha = 1f;

    /// <summary>Opacity 0..1 of this object and its whole subtree (multiplied with the parents').</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>The placement of an object on the canvas after its parents: where its origin lies (canvas units,
/// top-left origin, y down), its scale, its turn (degrees, anticlockwise as seen), its opacity and its clip.</summary>
public struct UIFrame
{
    public Vector2 origin;
    public Vector2 scale;
    public float angle;
    public float alpha;
    public Rect clip;
    public bool clipped;

    /// <summary>The frame of a "UI Root": the canvas centre, unscaled.</summary>
    public static UIFrame Root => new() { origin = UICanvas.Center, scale = Vector2.One, angle = 0f, alpha = 1f };

    /// <summary>A vector of the object's own units (x right, y down) in canvas units.</summary>
    public readonly Vector2 Apply(Vector2 local)
    {
        var v = new Vector2(local.X * scale.X, local.Y * scale.Y);
        if (angle != 0f) v = Rotate(v, angle);
        return origin + v;
    }

    /// <summary>A canvas point in the object's own units (x right, y down); NaN when the scale is zero.</summary>
    public readonly Vector2 Inverse(Vector2 canvas)
    {
        var v = canvas - origin;
        if (angle != 0f) v = Rotate(v, -angle);
        return new Vector2(scale.X == 0f ? float.NaN : v.X / scale.X, scale.Y == 0f ? float.NaN : v.Y / scale.Y);
    }

    /// <summary>Turns a canvas vector (y down) anticlockwise as seen by the given degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(c * v.X + s * v.Y, -s * v.X + c * v.Y);
    }

    /// <summary>The frame of a child with the given local position (x right, y UP), scale and turn.</summary>
    public readonly UIFrame Child(Vector3 localPosition, Vector3 localScale, float localAngle)
    {
        var f = this;
        f.origin = Apply(new Vector2(localPosition.X, -localPosition.Y));
        f.scale = new Vector2(scale.X * localScale.X, scale.Y * localScale.Y);
        f.angle = angle + localAngle;
        return f;
    }
}

/// <summary>A rectangle on the interface canvas, the base of everything that draws.
///
/// Placement follows the familiar retained toolkit: the object's <c>transform.localPosition</c> is in canvas
/// units from the parent's origin with x to the right and y UP (a "UI Root" sits at the canvas centre), its
/// <c>localScale</c> scales it and everything below it, and a turn about z turns it (anticlockwise for a
/// positive angle). <see cref="pivot"/> says which point of the rectangle the origin is. Screen builders who
/// think in top-left canvas pixels use <see cref="SetCanvasRect"/>.
///
/// Widgets under every active <see cref="UIRoot"/> are drawn each frame in the order of their panel's depth,
/// then their <see cref="depth"/>, then the hierarchy (parents before children, siblings in order).</summary>
public abstract class UIWidget : UIRect
{
    UIPivot _pivot = UIPivot.Center;
    float _width = 100f, _height = 100f;

    /// <summary>Tint and opacity of this widget alone.</summary>
    public Color color = Color.white;

    /// <summary>Draw order within the panel: higher draws on top.</summary>
    public int depth;

    /// <summary>When set, a press on this widget is kept from the buttons beneath it (for modal panels).</summary>
    public bool blocksPointer;

    // Filled by the layout pass each frame.
    internal UIFrame _frame;
    internal int _panelDepth, _seq, _layoutStamp;
    internal UIButton? _hitButton;

    public UIPivot pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; OnShapeChanged(); } }
    }

    public float width
    {
        get => _width;
        set { float v = Sane(value); if (v != _width) { _width = v; OnShapeChanged(); } }
    }

    public float height
    {
        get => _height;
        set { float v = Sane(value); if (v != _height) { _height = v; OnShapeChanged(); } }
    }

    static float Sane(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>Size in the widget's own units.</summary>
    public Vector2 localSize
    {
        get => new(_width, _height);
        set { width = value.X; height = value.Y; }
    }

    /// <summary>The pivot as a fraction of the size from the top-left corner (0,0) to the bottom-right (1,1).</summary>
    public Vector2 pivotOffset => PivotOffset(_pivot);

    public static Vector2 PivotOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => new Vector2(0f, 0f),
        UIPivot.Top => new Vector2(0.5f, 0f),
        UIPivot.TopRight => new Vector2(1f, 0f),
        UIPivot.Left => new Vector2(0f, 0.5f),
        UIPivot.Right => new Vector2(1f, 0.5f),
        UIPivot.BottomLeft => new Vector2(0f, 1f),
        UIPivot.Bottom => new Vector2(0.5f, 1f),
        UIPivot.BottomRight => new Vector2(1f, 1f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>The rectangle in the widget's own units relative to its origin (x right, y down).</summary>
    public Rect localRect
    {
        get
        {
            var p = pivotOffset;
            return new Rect(-p.X * _width, -p.Y * _height, _width, _height);
        }
    }

    /// <summary>Called when the size or pivot changes (labels lay their text out again).</summary>
    protected virtual void OnShapeChanged() { }

    /// <summary>The widget's place on the canvas as of the last layout pass.</summary>
    public UIFrame frame => _frame;

    /// <summary>The opacity the widget is drawn with: its colour's alpha times every alpha above it.</summary>
    public float finalAlpha => _frame.alpha * color.a;

    /// <summary>The canvas-axis bounds of the widget as last laid out (top-left origin, y down).</summary>
    public Rect canvasRect
    {
        get
        {
            var lr = localRect;
            Vector2 a = _frame.Apply(new Vector2(lr.xMin, lr.yMin)), b = _frame.Apply(new Vector2(lr.xMax, lr.yMin));
            Vector2 c = _frame.Apply(new Vector2(lr.xMax, lr.yMax)), d = _frame.Apply(new Vector2(lr.xMin, lr.yMax));
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the canvas point lies on the widget as last laid out (and inside its clip).</summary>
    public bool ContainsCanvasPoint(Vector2 canvas, float padding = 0f)
    {
        if (_frame.clipped && !_frame.clip.Contains(canvas)) return false;
        var l = _frame.Inverse(canvas);
        if (float.IsNaN(l.X) || float.IsNaN(l.Y)) return false;
        var lr = localRect;
        float px = _frame.scale.X == 0f ? 0f : padding / MathF.Abs(_frame.scale.X);
        float py = _frame.scale.Y == 0f ? 0f : padding / MathF.Abs(_frame.scale.Y);
        return l.X >= lr.xMin - px && l.X < lr.xMax + px && l.Y >= lr.yMin - py && l.Y < lr.yMax + py;
    }

    /// <summary>Places and sizes the widget so that it covers the rectangle (x, y, w, h) given in canvas units
    /// from the canvas's top-left corner, whatever its pivot and its parents' placement.</summary>
    public void SetCanvasRect(float x, float y, float w, float h)
    {
        UIFrame parent = UIManager.FrameOf(transform.parent);
        var ls = transform.localScale;
        float sx = parent.scale.X * ls.X, sy = parent.scale.Y * ls.Y;
        width = sx != 0f ? w / MathF.Abs(sx) : w;
        height = sy != 0f ? h / MathF.Abs(sy) : h;
        var p = pivotOffset;
        var target = new Vector2(x + p.X * w, y + p.Y * h);
        var local = parent.Inverse(target);
        if (float.IsNaN(local.X)) local.X = 0f;
        if (float.IsNaN(local.Y)) local.Y = 0f;
        transform.localPosition = new Vector3(local.X, -local.Y, transform.localPosition.Z);
    }

    /// <summary>The same with the rectangle in one value.</summary>
    public void SetCanvasRect(Rect r) => SetCanvasRect(r.x, r.y, r.width, r.height);

    /// <summary>Called by the layout pass before the widget is placed (a label that sizes itself does it here).</summary>
    internal virtual void BeforeLayout() { }

    /// <summary>Draws the widget; the frame and final alpha are fresh from this frame's layout.</summary>
    internal abstract void Draw();

    /// <summary>The colour drawn: the tint with the final alpha.</summary>
    protected Color DrawColor(Color tint)
    {
        tint.a *= _frame.alpha;
        return tint;
    }

    /// <summary>Draws part of a texture into a rectangle given in the widget's own units (y down, relative to
    /// its origin), turned and scaled with the widget. u0..u1 and v0..v1 are texture pixels (v from the top);
    /// swapping them mirrors the picture.</summary>
    internal void DrawQuad(Texture? tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        if (tex == null || c.a <= 0.001f || x1 <= x0 || y1 <= y0) return;
        bool mirrored = u1 < u0 || v1 < v0;
        if (_frame.angle == 0f && !mirrored && _frame.scale.X > 0f && _frame.scale.Y > 0f)
        {
            var a = _frame.Apply(new Vector2(x0, y0));
            var dst = new Rect(a.X, a.Y, (x1 - x0) * _frame.scale.X, (y1 - y0) * _frame.scale.Y);
            Canvas2D.DrawTexture(tex, new Rect(u0, v0, u1 - u0, v1 - v0), dst, c);
            return;
        }
        float iw = 1f / tex.width, ih = 1f / tex.height;
        Vector2 p0 = _frame.Apply(new Vector2(x0, y0)), p1 = _frame.Apply(new Vector2(x1, y0));
        Vector2 p2 = _frame.Apply(new Vector2(x1, y1)), p3 = _frame.Apply(new Vector2(x0, y1));
        var t0 = new Vector2(u0 * iw, v0 * ih); var t1 = new Vector2(u1 * iw, v0 * ih);
        var t2 = new Vector2(u1 * iw, v1 * ih); var t3 = new Vector2(u0 * iw, v1 * ih);
        Canvas2D.DrawTexturedTriangle(tex, p0, p1, p2, t0, t1, t2, c);
        Canvas2D.DrawTexturedTriangle(tex, p0, p2, p3, t0, t2, t3, c);
    }

    /// <summary>One textured triangle with corners in the widget's own units and uvs in texture pixels.</summary>
    internal void DrawTriangle(Texture tex, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color col)
    {
        var inv = new Vector2(1f / tex.width, 1f / tex.height);
        Canvas2D.DrawTexturedTriangle(tex, _frame.Apply(a), _frame.Apply(b), _frame.Apply(c), ua * inv, ub * inv, uc * inv, col);
    }
}

/// <summary>Groups widgets: an alpha for the whole group, a draw depth above or below other panels, and an
/// optional clip rectangle (in the panel's own units around its origin) outside which nothing below it draws
/// or takes the pointer.</summary>
public sealed class UIPanel : UIRect
{
    /// <summary>Panels draw in depth order; the widgets of a deeper panel cover those of a shallower one.</summary>
    public int depth;

    public bool clipping;

    /// <summary>The clip rectangle in the panel's own units relative to its origin (x right, y down).</summary>
    public Rect clipRect = new(-320f, -180f, 640f, 360f);
}

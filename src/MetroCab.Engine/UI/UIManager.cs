using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>The retained interface's frame work: at frame start (after input sampling) it lays out every
/// widget under the active roots and hands pointer presses, releases and clicks to the top-most button under
/// the pointer; in the draw pass (after the world) it lays out again and draws the widgets in order.
/// Hooks itself into each runtime when the first root is enabled.</summary>
public static class UIManager
{
    static readonly List<UIRoot> _roots = new(4);
    static readonly List<UIWidget> _drawList = new(512);
    static UIWidget[] _sortA = new UIWidget[256], _sortB = new UIWidget[256];
    static readonly Action _frameStart = FrameStart, _draw = DrawPass;
    static Runtime? _hooked;
    static int _stamp, _seq;
    static UIButton? _pressed, _hovered;
    static bool _overBlocker;

    /// <summary>The button being held down, if any.</summary>
    public static UIButton? pressedButton => _pressed;

    /// <summary>The button under the pointer (while nothing is held, or the held one when over it).</summary>
    public static UIButton? hoveredButton => _hovered;

    /// <summary>True while the pointer is over a button of the interface or one is held (so a script can
    /// tell a tap on the interface from a tap on the world).</summary>
    public static bool pointerOverInterface => _hovered != null || _pressed != null || _overBlocker;

    /// <summary>The widgets drawn in the last pass, bottom first.</summary>
    public static IReadOnlyList<UIWidget> drawList => _drawList;

    /// <summary>The roots currently enabled.</summary>
    public static IReadOnlyList<UIRoot> roots => _roots;

    internal static void Register(UIRoot root)
    {
        EnsureHooked();
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    internal static void Unregister(UIRoot root)
    {
        _roots.Remove(root);
    }

    /// <summary>Makes sure the current runtime runs the interface's frame-start and draw work (and the GUI's).</summary>
    public static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _hooked)) return;
        _hooked = rt;
        _roots.Clear();
        _drawList.Clear();
        _pressed = _hovered = null;
        // Input must sample before the pointer is dispatched: have it hook itself in first (keeping its source),
        // or its lazy hook would be inserted in front of ours while the hooks run.
        Input.SetSource(Input.Source);
        rt.FrameStartHooks.Add(_frameStart);
        rt.DrawHooks.Add(_draw);
        UICanvas.UpdateMapping();
        GUI.EnsureHooked();
    }

    // Layout ---------------------------------------------------------------------------------------------

    /// <summary>Places every widget under the active roots and sorts them into draw order.</summary>
    public static void Layout()
    {
        _stamp++;
        _seq = 0;
        _drawList.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r._destroyed || !r.isActiveAndEnabled) continue;
            Walk(r.transform, UIFrame.Root, 0, null, true);
        }
        SortDrawList();
    }

    static void Walk(Transform t, UIFrame parent, int panelDepth, UIButton? pendingButton, bool isRoot)
    {
        var go = t.gameObject;
        if (go._destroyed || !go._activeInHierarchy) return;
        UIFrame f = isRoot ? parent : parent.Child(t.localPosition, t.localScale, ZAngle(t.localRotation));
        var anchor = isRoot ? null : UIAnchor.Of(go);
        if (anchor != null) f.origin += UIAnchor.Shift(anchor.side, UICanvas.visibleRect);

        var comps = go.Components;
        UIWidget? widget = null;
        UIButton? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case UIWidget w when w.enabled:
                    // The first widget of an object carries the alpha of its subtree.
                    if (widget == null) { widget = w; f.alpha *= w.alpha; }
                    break;
                case UIPanel p when p.enabled:
                    f.alpha *= p.alpha;
                    panelDepth = p.depth;
                    if (p.clipping) ClipTo(ref f, p.clipRect);
                    break;
                case UIButton b when b.enabled:
                    button ??= b;
                    break;
            }
        }

        if (button != null)
        {
            // The held look: a slight shrink about the middle of the button's picture.
            float k = button.VisualScale;
            if (k != 1f)
            {
                Vector2 mid = widget != null ? widget.localRect.center : Vector2.Zero;
                Vector2 c0 = f.Apply(mid);
                f.scale *= k;
                f.origin = c0 + (f.origin - c0) * k;
            }
            button._hitWidget = null;
            pendingButton = button;
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIWidget w || w._destroyed || !w.enabled) continue;
            if (anchor != null && anchor.side == UIAnchorSide.Fill) Cover(w, ref f);
            w.BeforeLayout();
            w._frame = f;
            w._panelDepth = panelDepth;
            w._seq = _seq++;
            w._layoutStamp = _stamp;
            w._hitButton = null;
            if (pendingButton != null && ReferenceEquals(w, widget))
            {
                w._hitButton = pendingButton;
                pendingButton._hitWidget = w;
                pendingButton = null;
            }
            _drawList.Add(w);
        }

        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            Walk(kids[i], f, panelDepth, pendingButton, false);
            // A button without a picture of its own takes the first one below it; once taken, stop passing it.
            if (pendingButton != null && pendingButton._hitWidget != null && pendingButton._hitWidget._layoutStamp == _stamp
                && ReferenceEquals(pendingButton._hitWidget._hitButton, pendingButton))
                pendingButton = null;
        }
    }

    /// <summary>Sizes and places a widget so it covers the whole window (a little beyond, so no edge shows).</summary>
    static void Cover(UIWidget w, ref UIFrame f)
    {
        if (f.scale.X == 0f || f.scale.Y == 0f) return;
        var v = UICanvas.visibleRect;
        w.width = (v.width + 4f) / MathF.Abs(f.scale.X);
        w.height = (v.height + 4f) / MathF.Abs(f.scale.Y);
        var p = w.pivotOffset;
        f.origin = new Vector2(v.xMin - 2f + p.X * (v.width + 4f), v.yMin - 2f + p.Y * (v.height + 4f));
        f.angle = 0f;
    }

    static void ClipTo(ref UIFrame f, Rect local)
    {
        // Clips are kept axis-aligned on the canvas: the bounds of the turned rectangle.
        Vector2 a = f.Apply(new Vector2(local.xMin, local.yMin)), b = f.Apply(new Vector2(local.xMax, local.yMax));
        Vector2 c = f.Apply(new Vector2(local.xMax, local.yMin)), d = f.Apply(new Vector2(local.xMin, local.yMax));
        var r = Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        if (f.clipped)
        {
            float x0 = MathF.Max(r.xMin, f.clip.xMin), y0 = MathF.Max(r.yMin, f.clip.yMin);
            float x1 = MathF.Min(r.xMax, f.clip.xMax), y1 = MathF.Min(r.yMax, f.clip.yMax);
            r = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        f.clip = r;
        f.clipped = true;
    }

    /// <summary>The turn about z of a rotation, in degrees (anticlockwise positive, as the toolkit's y-up frame).</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f) return q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        return Quat.ToEuler(q).Z;
    }

    /// <summary>The frame of an object's subtree (where its children are placed from), computed from its root
    /// down without the pressed look and as on the canvas itself (without the moves of <see cref="UIAnchor"/>s,
    /// which carry what is built below them along). An object outside any root is taken as a root.</summary>
    public static UIFrame FrameOf(Transform? t)
    {
        if (t == null) return UIFrame.Root;
        if (t.gameObject.GetComponent<UIRoot>() != null || t.parent == null) return UIFrame.Root;
        var f = FrameOf(t.parent);
        return f.Child(t.localPosition, t.localScale, ZAngle(t.localRotation));
    }

    static bool Before(UIWidget a, UIWidget b)
        => a._panelDepth != b._panelDepth ? a._panelDepth < b._panelDepth : a.depth < b.depth;

    /// <summary>A stable merge sort by panel depth then depth (the list is in hierarchy order already), with
    /// buffers kept between frames: the library sort makes a comparison delegate per call.</summary>
    static void SortDrawList()
    {
        int n = _drawList.Count;
        if (n < 2) return;
        if (_sortA.Length < n) { _sortA = new UIWidget[n * 2]; _sortB = new UIWidget[n * 2]; }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            _sortA[i] = _drawList[i];
            if (i > 0 && Before(_sortA[i], _sortA[i - 1])) sorted = false;
        }
        if (sorted) { Array.Clear(_sortA, 0, n); return; }
        UIWidget[] src = _sortA, dst = _sortB;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = Before(src[j], src[i]) ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        for (int i = 0; i < n; i++) _drawList[i] = src[i];
        Array.Clear(_sortA, 0, n);
        Array.Clear(_sortB, 0, n);
    }

    // Pointer ----------------------------------------------------------------------------------------------

    /// <summary>The top-most button that takes the pointer at this canvas point, as of the last layout.</summary>
    public static UIButton? HitTest(Vector2 canvas) => HitTest(canvas, out _);

    static UIButton? HitTest(Vector2 canvas, out bool blocked)
    {
        blocked = false;
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (w._destroyed || w._layoutStamp != _stamp) continue;
            var b = w._hitButton;
            if (b != null && b.TakesPointer && w.ContainsCanvasPoint(canvas, b.hitPadding)) return b;
            if (w.blocksPointer && w.ContainsCanvasPoint(canvas)) { blocked = true; return null; }
        }
        return null;
    }

    static void FrameStart()
    {
        UICanvas.UpdateMapping();
        if (_roots.Count == 0 && _pressed == null) { _hovered = null; _overBlocker = false; return; }
        Layout();

        Vector2 p = Input.pointerCanvasPosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);

        // A held button that is hidden or switched off lets go, so a hold flag never sticks.
        if (_pressed != null && (_pressed._destroyed || !_pressed.TakesPointer || _pressed._hitWidget == null
                                 || _pressed._hitWidget._layoutStamp != _stamp))
        {
            var gone = _pressed;
            _pressed = null;
            gone.Release(false);
        }

        UIButton? hit = HitTest(p, out _overBlocker);
        if (down)
        {
            if (_pressed != null) { var old = _pressed; _pressed = null; old.Release(false); }
            _pressed = hit;
            hit?.Press();
        }
        else if (up && _pressed != null)
        {
            var b = _pressed;
            _pressed = null;
            b.Release(ReferenceEquals(hit, b));
        }
        else if (!held && _pressed != null)
        {
            // The button went up without us seeing the edge (a source change): let go quietly.
            var b = _pressed;
            _pressed = null;
            b.Release(false);
        }
        if (held && !down && _pressed != null) _pressed.Drag(p);
        _hovered = _pressed != null ? (ReferenceEquals(hit, _pressed) ? hit : null) : hit;
    }

    // Drawing ----------------------------------------------------------------------------------------------

    static void DrawPass()
    {
        // The world has just been drawn (the long part of a slow frame): let the devices be read once more.
        Input.Pump();
        if (_roots.Count == 0) return;
        UICanvas.UpdateMapping();
        Layout();
        if (Graphics.Backend.IsHeadless) return;

        Canvas2D.ResetTransform();
        Color bars = default;
        bool anyBars = false;
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].isActiveAndEnabled && _roots[i].drawBars) { bars = _roots[i].barColor; anyBars = true; break; }
        Rect area = UICanvas.screenRect;
        if (anyBars && bars.a > 0f) DrawBars(area, bars);

        Canvas2D.SetTransform(UICanvas.scale, UICanvas.offset);
        // Nothing spills onto the bars: the whole interface is clipped to the canvas.
        if (anyBars) Canvas2D.BeginScissor(new Rect(0f, 0f, UICanvas.Width, UICanvas.Height));
        bool open = false;
        Rect current = default;
        for (int i = 0; i < _drawList.Count; i++)
        {
            var w = _drawList[i];
            if (w._destroyed) continue;
            if (w._frame.clipped != open || (open && w._frame.clip != current))
            {
                if (open) Canvas2D.EndScissor();
                open = w._frame.clipped;
                current = w._frame.clip;
                if (open) Canvas2D.BeginScissor(current);
            }
            if (w._frame.alpha <= 0.001f) continue;
            try { w.Draw(); }
            catch (Exception ex) { Debug.LogError($"UI: drawing '{w.name}' failed: {ex.Message}"); }
        }
        if (open) Canvas2D.EndScissor();
        if (anyBars) Canvas2D.EndScissor();
        Canvas2D.ResetTransform();
    }

    static void DrawBars(Rect area, Color c)
    {
        float sw = Screen.width, sh = Screen.height;
        if (area.x > 0.5f)
        {
            Canvas2D.DrawRect(new Rect(0f, 0f, area.x, sh), c);
            Canvas2D.DrawRect(new Rect(area.xMax, 0f, sw - area.xMax, sh), c);
        }
        if (area.y > 0.5f)
        {
            Canvas2D.DrawRect(new Rect(0f, 0f, sw, area.y), c);
            Canvas2D.DrawRect(new Rect(0f, area.yMax, sw, sh - area.yMax), c);
        }
    }
}

/*
 * Records the GUI elements that scripts ask for and draws them once the pass is over. EnsureHooked
 * ties the class to the current Runtime: BeforePass clears the recording and samples the pointer,
 * scripts then add commands through Add, and AfterPass draws them with Flush and copies them to
 * the list of the last pass. Groups work through a shared offset and clip, which BeginGroup saves
 * on a stack and EndGroup restores, so calls must nest. Clicks are decided while recording, from
 * the sampled input, and so do not depend on drawing. The state is static and unlocked.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>
/// Texture draws its image directly and EndGroup draws nothing; the other kinds go through their
/// style. Only Button reacts to the pointer.
/// </summary>
public enum GUICommandKind { Box, Label, Button, Texture, BeginGroup, EndGroup }

/// <summary>One recorded element of a GUI frame: its rectangle in screen pixels (after group offsets), the
/// rectangle the script passed, the style, the text, the texture, the colour and the clip it draws within.</summary>
public readonly record struct GUICommand(GUICommandKind kind, Rect rect, Rect localRect, GUIStyle? style, string? text,
    Texture? texture, Color color, int depth, Rect clip, bool hovered, bool pressed);

/// <summary>The immediate-mode GUI: scripts call it from OnGUI, in screen pixels (origin top left). Elements
/// are recorded during the pass and drawn after it, after the retained interface, deepest <see cref="depth"/>
/// first (a lower depth draws on top). Groups offset and clip what is inside them. The pass also runs headless,
/// and the elements of the last pass stay readable in <see cref="LastFrameCommands"/>.
///
/// <see cref="Button"/> is true in the frame the pointer is released over it after being pressed over it,
/// which works the same from the mouse and from scripted input.</summary>
public static class GUI
{
    /// <summary>
    /// AfterPass copies _current into _last and then empties it. The public properties hand out
    /// these same lists, so a reader who keeps one sees it change with the next pass.
    /// </summary>
    static readonly List<GUICommand> _current = new(128), _last = new(128);
    /// <summary>
    /// Indices into _current in drawing order. Sorting these leaves the recorded call order
    /// untouched for LastFrameCommands.
    /// </summary>
    static readonly List<int> _drawOrder = new(128);
    /// <summary>
    /// The offset and clip of the enclosing level, saved by BeginGroup for EndGroup to put back.
    /// </summary>
    static readonly Stack<(Vector2 offset, Rect clip)> _groups = new(8);
    static readonly GUISkin _defaultSkin = new();
    /// <summary>
    /// The runtime whose events were last subscribed to. Comparing it with Runtime.Current shows
    /// when a new runtime needs hooking.
    /// </summary>
    static Runtime? _hooked;
    static readonly Action _before = BeforePass, _after = AfterPass;
    /// <summary>
    /// _pressAt changes only in a frame where the button goes down, so it still holds the start of
    /// the press when the release comes frames later.
    /// </summary>
    static Vector2 _offset, _pointer, _pressAt;
    static Rect _clip;
    static bool _down, _up, _held, _inPass;
    /// <summary>
    /// Measured text widths, keyed by text, size in quarter pixels and font style; see Width.
    /// </summary>
    static readonly Dictionary<(string, int, FontStyle), float> _widths = new(64);

    /// <summary>Tint of everything drawn (background and text).</summary>
    public static Color color = Color.white;
    /// <summary>
    /// Multiplied into the backgrounds that styles draw; elements from DrawTexture take only color.
    /// </summary>
    public static Color backgroundColor = Color.white;
    public static Color contentColor = Color.white;
    /// <summary>Order among scripts' elements: lower draws on top.</summary>
    public static int depth;
    /// <summary>Off, buttons do not respond (and draw dimmed).</summary>
    public static bool enabled = true;

    /// <summary>
    /// Null means the default skin. EnsureHooked resets it, so a custom skin does not carry over
    /// into another runtime.
    /// </summary>
    static GUISkin? _skin;

    public static GUISkin skin
    {
        get => _skin ?? _defaultSkin;
        set => _skin = value;
    }

    /// <summary>The elements of the last finished pass, in call order.</summary>
    public static IReadOnlyList<GUICommand> LastFrameCommands => _last;

    /// <summary>The elements recorded so far in the pass under way.</summary>
    public static IReadOnlyList<GUICommand> CurrentCommands => _current;

    /// <summary>Hooks the GUI pass into the current runtime (once per runtime).</summary>
    public static void EnsureHooked()
    {
        var rt = Runtime.Current;
        // Returning here keeps the handlers from being added twice, which would run the pass twice
        // per frame.
        if (ReferenceEquals(rt, _hooked)) return;
        _hooked = rt;
        rt.BeforeGui += _before;
        rt.AfterGui += _after;
        _current.Clear();
        _last.Clear();
        _groups.Clear();
        _skin = null;
        color = backgroundColor = contentColor = Color.white;
        depth = 0;
        enabled = true;
        // The first GUI call may come when this runtime's BeforeGui has already been raised, so
        // the pass state is prepared here as well.
        BeginPassState();
    }

    static void Ready()
    {
        if (!ReferenceEquals(Runtime.Current, _hooked)) EnsureHooked();
    }

    static void BeforePass()
    {
        // Drops anything recorded between passes as well as leftovers.
        _current.Clear();
        BeginPassState();
    }

    static void BeginPassState()
    {
        _groups.Clear();
        _offset = Vector2.Zero;
        // The outermost clip is the whole screen, re-read each pass so that it follows a resized
        // window.
        _clip = new Rect(0f, 0f, Screen.width, Screen.height);
        color = backgroundColor = contentColor = Color.white;
        depth = 0;
        enabled = true;
        // Input is sampled once, so the elements of a pass are tested against the same pointer and
        // button state.
        _pointer = Input.mousePositionTopLeft;
        _down = Input.GetMouseButtonDown(0);
        _up = Input.GetMouseButtonUp(0);
        _held = Input.GetMouseButton(0);
        // Must follow the sampling of _pointer. A press and release seen in the same frame still
        // count as a click, since _pressAt is then already set.
        if (_down) _pressAt = _pointer;
        _inPass = true;
    }

    static void AfterPass()
    {
        _inPass = false;
        // An unclosed group is reported and dropped; BeginPassState resets the offset and clip
        // before the next pass.
        if (_groups.Count > 0)
        {
            Debug.LogWarning("GUI: a group was begun and not ended this frame");
            _groups.Clear();
        }
        // Headless runs skip only the drawing; the recording is still published below. Flush reads
        // _current, so it has to come before the Clear.
        if (!Graphics.Backend.IsHeadless) Flush();
        _last.Clear();
        _last.AddRange(_current);
        _current.Clear();
    }

    // Elements -------------------------------------------------------------------------------------------

    public static void Box(Rect position, string? text) => Box(position, text, skin.box);

    public static void Box(Rect position, string? text, GUIStyle? style) => Add(GUICommandKind.Box, position, style ?? skin.box, text, null, out _, out _);

    public static void Label(Rect position, string? text) => Label(position, text, skin.label);

    public static void Label(Rect position, string? text, GUIStyle? style) => Add(GUICommandKind.Label, position, style ?? skin.label, text, null, out _, out _);

    public static bool Button(Rect position, string? text) => Button(position, text, skin.button);

    /// <summary>Draws a button; true in the frame a press that began over it is released over it.</summary>
    public static bool Button(Rect position, string? text, GUIStyle? style)
    {
        Add(GUICommandKind.Button, position, style ?? skin.button, text, null, out bool over, out _);
        // Add has already tested the pointer against the rectangle and the clip. With a button at
        // x 10, width 50, a press at 15 released at 40 goes on to the check below, while a release
        // at 70 ends here.
        if (!enabled || !_up || !over) return false;
        var abs = Abs(position);
        // The press must have begun inside the visible part too, so dragging onto a button and
        // letting go does not click it.
        return abs.Contains(_pressAt) && _clip.Contains(_pressAt);
    }

    public static bool Button(Rect position, Texture? image, GUIStyle? style = null)
    {
        // The button is recorded first, so at equal depth the image lands on top of its
        // background. The null text leaves out the label.
        bool clicked = Button(position, (string?)null, style ?? skin.button);
        if (image != null) DrawTexture(position, image);
        return clicked;
    }

    /// <summary>Draws the texture stretched over the rectangle (tinted by <see cref="color"/>).</summary>
    public static void DrawTexture(Rect position, Texture? image)
    {
        // A null image records nothing, but the hook is still made so that passes run.
        if (image == null) { Ready(); return; }
        Add(GUICommandKind.Texture, position, null, null, image, out _, out _);
    }

    /// <summary>Draws the texture fitted into the rectangle keeping its shape (centred).</summary>
    public static void DrawTexture(Rect position, Texture? image, bool keepAspect)
    {
        if (image == null || !keepAspect) { DrawTexture(position, image); return; }
        // The smaller ratio makes both sides fit. A 50 × 50 image in a 200 × 100 rectangle gives k
        // = min(4, 2) = 2, so it is drawn 100 × 100 and moved 50 to the right.
        float k = MathF.Min(position.width / image.width, position.height / image.height);
        float w = image.width * k, h = image.height * k;
        DrawTexture(new Rect(position.x + (position.width - w) * 0.5f, position.y + (position.height - h) * 0.5f, w, h), image);
    }

    public static void BeginGroup(Rect position) => BeginGroup(position, null, GUIStyle.none);

    public static void BeginGroup(Rect position, GUIStyle? style) => BeginGroup(position, null, style);

    /// <summary>Starts a group: it draws its style's background, and what follows until <see cref="EndGroup"/>
    /// is placed from its top-left corner and clipped to it.</summary>
    public static void BeginGroup(Rect position, string? text, GUIStyle? style)
    {
        // Recorded before the push, so the group's own background is placed and clipped by its
        // parent.
        Add(GUICommandKind.BeginGroup, position, style ?? GUIStyle.none, text, null, out _, out _);
        var abs = Abs(position);
        _groups.Push((_offset, _clip));
        // The rectangle is already absolute, so nested offsets add up: a group at (10, 20) inside
        // one at (100, 50) places its contents from (110, 70).
        _offset = abs.position;
        // Intersecting with the parent's clip means a child group can narrow the visible area but
        // not widen it.
        _clip = Intersect(_clip, abs);
    }

    public static void EndGroup()
    {
        Ready();
        if (_groups.Count == 0)
        {
            Debug.LogWarning("GUI: EndGroup without BeginGroup");
            return;
        }
        (_offset, _clip) = _groups.Pop();
        // Marks the end of the group for readers of the command list. It carries the restored
        // parent clip and an empty rectangle, and Flush passes over it.
        _current.Add(new GUICommand(GUICommandKind.EndGroup, default, default, null, null, null, color, depth, _clip, false, false));
    }

    /// <summary>The screen rectangle of a rectangle given inside the current group.</summary>
    public static Rect ToScreenRect(Rect local) => Abs(local);

    static Rect Abs(Rect r) => new(r.x + _offset.X, r.y + _offset.Y, r.width, r.height);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet get zero width or height instead of a negative one; Flush
        // skips elements with such a clip.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The common path of the recorded elements except EndGroup. It turns the local rectangle into
    /// screen pixels, works out the pointer state and stores both with the current tint, depth and
    /// clip.
    /// </summary>
    static void Add(GUICommandKind kind, Rect local, GUIStyle? style, string? text, Texture? tex, out bool over, out bool pressed)
    {
        Ready();
        // Outside a pass, the state is reset before recording, which also returns color, depth and
        // enabled to their defaults.
        if (!_inPass) BeginPassState();
        var abs = Abs(local);
        over = abs.Contains(_pointer) && _clip.Contains(_pointer);
        // A button looks pressed only while the pointer is over it and the press began in its
        // rectangle; sliding off releases the look, and sliding back restores it.
        pressed = kind == GUICommandKind.Button && _held && over && abs.Contains(_pressAt);
        Color tint = color;
        // Only buttons are dimmed and made unresponsive by enabled; labels, boxes and textures
        // keep their full tint.
        if (!enabled && kind == GUICommandKind.Button) { tint.a *= 0.5f; over = pressed = false; }
        _current.Add(new GUICommand(kind, abs, local, style, text, tex, tint, depth, _clip, over, pressed));
    }

    // Drawing ----------------------------------------------------------------------------------------------

    static void Flush()
    {
        Canvas2D.ResetTransform();
        _drawOrder.Clear();
        for (int i = 0; i < _current.Count; i++) _drawOrder.Add(i);
        // Deeper first; equal depths in call order (insertion sort keeps it stable and allocation-free).
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            int v = _drawOrder[i], j = i - 1;
            // The strict comparison stops at equal depths, which keeps their call order. Depths 0,
            // 5, 0 give the indices 1, 0, 2: the deep element first, then the others as called.
            while (j >= 0 && _current[_drawOrder[j]].depth < _current[v].depth) { _drawOrder[j + 1] = _drawOrder[j]; j--; }
            _drawOrder[j + 1] = v;
        }
        // Screen pixels per canvas unit, used for skin-sized text and sprite borders. The lower
        // bound keeps them from vanishing in a very small window.
        float uiScale = MathF.Max(0.25f, Screen.height / UICanvas.Height);
        for (int n = 0; n < _drawOrder.Count; n++)
        {
            var c = _current[_drawOrder[n]];
            if (c.kind == GUICommandKind.EndGroup) continue;
            if (c.clip.width <= 0f || c.clip.height <= 0f) continue;
            // The scissor is set only when the element sticks out of its clip, which spares the
            // state change for elements wholly inside.
            bool clipIt = !(c.clip.xMin <= c.rect.xMin && c.clip.yMin <= c.rect.yMin && c.clip.xMax >= c.rect.xMax && c.clip.yMax >= c.rect.yMax);
            if (clipIt) Canvas2D.BeginScissor(c.clip);
            // A failing element is logged and the rest still draw; the finally block keeps each
            // BeginScissor paired with its EndScissor.
            try { DrawCommand(c, uiScale); }
            catch (Exception ex) { Debug.LogError("GUI: drawing failed: " + ex.Message); }
            finally { if (clipIt) Canvas2D.EndScissor(); }
        }
    }

    static void DrawCommand(in GUICommand c, float uiScale)
    {
        if (c.kind == GUICommandKind.Texture)
        {
            Canvas2D.DrawTexture(c.texture, c.rect, c.color);
            return;
        }
        var style = c.style;
        if (style == null) return;
        // A state without a background falls back: pressed tries active, then hover for a button,
        // then normal.
        var state = c.pressed && style.active.hasBackground ? style.active : c.hovered && c.kind == GUICommandKind.Button && style.hover.hasBackground ? style.hover : style.normal;
        Color tint = c.color * backgroundColor * state.backgroundTint;
        // A texture takes precedence over a sprite name. A name the atlas does not hold draws no
        // background, and the text still follows.
        if (state.background != null) DrawTextureSliced(state.background, c.rect, style.border, tint);
        else if (!string.IsNullOrEmpty(state.sprite))
        {
            var atlas = style.atlas ?? UIAtlas.Default;
            var s = atlas.GetSprite(state.sprite);
            if (s != null) DrawSpriteSliced(atlas.texture, s, c.rect, tint, uiScale);
        }
        if (!string.IsNullOrEmpty(c.text))
        {
            // Unlike the background, the text colour does not fall back: a hovered button uses
            // hover.textColor even where hover has no background.
            var textColor = (c.pressed ? style.active : c.hovered && c.kind == GUICommandKind.Button ? style.hover : style.normal).textColor;
            DrawText(c.text, style.padding.Remove(c.rect), style, textColor * c.color * contentColor, uiScale);
        }
    }

    /// <summary>
    /// Broken lines by text, quarter-pixel size, whole-pixel width and font style, so that Wrap
    /// does not measure every word again each frame.
    /// </summary>
    static readonly Dictionary<(string, int, int, FontStyle), string[]> _wrapped = new(32);

    static float Width(string text, float size, FontStyle fs)
    {
        // Rounding to quarter pixels lets nearly equal sizes share an entry: 18.0 and 18.1 both
        // give 72.
        var key = (text, (int)MathF.Round(size * 4f), fs);
        if (!_widths.TryGetValue(key, out float w))
        {
            // Emptying the cache when it grows past the limit bounds its memory when texts keep
            // changing, such as a counter.
            if (_widths.Count > 512) _widths.Clear();
            w = Canvas2D.MeasureText(text, size, fs).X;
            _widths[key] = w;
        }
        return w;
    }

    static void DrawText(string text, Rect area, GUIStyle style, Color col, float uiScale)
    {
        // A style's own size is taken as screen pixels; only the skin's size is scaled with the
        // window.
        float size = style.fontSize > 0 ? style.fontSize : skin.fontSize * uiScale;
        int a = (int)style.alignment;
        // TextAnchor lists its values row by row, three to a row, so MiddleRight (5) gives column
        // 2 and row 1. Reordering the enum would break this.
        int col3 = a % 3, row = a / 3;
        // Text that has no line break and fits the width skips wrapping and is drawn as one line
        // below.
        if (style.wordWrap && (text.IndexOf('\n') >= 0 || Width(text, size, style.fontStyle) > area.width))
        {
            var key = (text, (int)MathF.Round(size * 4f), (int)area.width, style.fontStyle);
            if (!_wrapped.TryGetValue(key, out var lines))
            {
                if (_wrapped.Count > 128) _wrapped.Clear();
                lines = Wrap(text, size, style.fontStyle, area.width);
                _wrapped[key] = lines;
            }
            float adv = size * 1.15f;
            // The last line adds only its size, not a full advance. Three lines of size 20 advance
            // by 23 and make 66; centred in a height of 100 they start at 17, 40 and 63 from the
            // top.
            float blockH = size + (lines.Length - 1) * adv;
            float top = row == 0 ? area.y : row == 1 ? area.y + (area.height - blockH) * 0.5f : area.yMax - blockH;
            for (int i = 0; i < lines.Length; i++) DrawLine(lines[i], area, col3, top + i * adv, size, style.fontStyle, col);
            return;
        }
        float y = row == 0 ? area.y : row == 1 ? area.y + (area.height - size) * 0.5f : area.yMax - size;
        DrawLine(text, area, col3, y, size, style.fontStyle, col);
    }

    static void DrawLine(string line, Rect area, int col3, float y, float size, FontStyle fs, Color col)
    {
        // An empty line draws nothing but keeps its place, since the caller works out y from the
        // line's index.
        if (line.Length == 0) return;
        float w = Width(line, size, fs);
        float x = col3 == 0 ? area.x : col3 == 1 ? area.x + (area.width - w) * 0.5f : area.xMax - w;
        // Whole-pixel positions keep glyphs from landing between pixels.
        Canvas2D.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, col, fs);
    }

    /// <summary>Greedy breaking at spaces and line breaks (a single word wider than the area stays whole).</summary>
    internal static string[] Wrap(string text, float size, FontStyle fs, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // Without the length test, a first word wider than the area would put an empty
                // line before itself.
                if (line.Length > 0 && Canvas2D.MeasureText(candidate, size, fs).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // Added for each paragraph even when empty, so blank lines survive and the result has
            // at least one line.
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>A texture with its border kept and its middle stretched.</summary>
    internal static void DrawTextureSliced(Texture tex, Rect dst, RectOffset b, Color tint)
    {
        if (b.horizontal == 0 && b.vertical == 0)
        {
            Canvas2D.DrawTexture(tex, new Rect(0, 0, tex.width, tex.height), dst, tint);
            return;
        }
        // A scale of 1 draws the border at one screen pixel per texture pixel, whatever the window
        // size.
        Nine(tex, new Rect(0, 0, tex.width, tex.height), b.left, b.top, b.right, b.bottom, dst, 1f, tint);
    }

    internal static void DrawSpriteSliced(Texture tex, UIAtlasSprite s, Rect dst, Color tint, float unitsToPixels)
    {
        if (!s.hasBorder)
        {
            Canvas2D.DrawTexture(tex, s.rect, dst, tint);
            return;
        }
        // The sprite's border is in atlas pixels; pixelSize and unitsToPixels together bring it to
        // screen pixels.
        Nine(tex, s.rect, s.borderLeft, s.borderTop, s.borderRight, s.borderBottom, dst, s.pixelSize * unitsToPixels, tint);
    }

    /// <summary>
    /// Cuts source and target into a 3 × 3 grid: corners keep their scaled size, edges stretch
    /// along one axis and the centre along both.
    /// </summary>
    static void Nine(Texture tex, Rect src, float bl, float bt, float br, float bb, Rect dst, float k, Color tint)
    {
        float dl = bl * k, dr = br * k, dt = bt * k, db = bb * k;
        // Borders too wide for the target shrink in proportion. With 20 + 20 in a width of 30 the
        // factor is 0.75, giving 15 each and no middle column.
        float sx = dl + dr > dst.width && dl + dr > 0f ? dst.width / (dl + dr) : 1f;
        float sy = dt + db > dst.height && dt + db > 0f ? dst.height / (dt + db) : 1f;
        dl *= sx; dr *= sx; dt *= sy; db *= sy;
        Span<float> xs = stackalloc float[4] { dst.xMin, dst.xMin + dl, dst.xMax - dr, dst.xMax };
        Span<float> ys = stackalloc float[4] { dst.yMin, dst.yMin + dt, dst.yMax - db, dst.yMax };
        // The source cuts use the unshrunk borders, so a corner is squeezed into its smaller space
        // and not cropped.
        Span<float> us = stackalloc float[4] { src.xMin, src.xMin + bl, src.xMax - br, src.xMax };
        Span<float> vs = stackalloc float[4] { src.yMin, src.yMin + bt, src.yMax - bb, src.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as the sides of an image with borders only at top
                // and bottom.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Canvas2D.DrawTexture(tex, new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]),
                    new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), tint);
            }
    }
}

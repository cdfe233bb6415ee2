using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace MetroCab.Engine;

public enum UITextAlignment { Left, Center, Right }

public enum UIVerticalAlignment { Top, Middle, Bottom }

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum UILabelOverflow
{
    /// <summary>Smaller type until it fits.</summary>
    ShrinkContent,
    /// <summary>Lines past the bottom are left out.</summary>
    ClampContent,
    /// <summary>The rectangle takes the text's size (no wrapping).</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height takes the text's.</summary>
    ResizeHeight,
}

public enum UILabelEffect { None, Shadow, Outline }

/// <summary>Text in the widget's rectangle, drawn with the interface font: a size (the line height in canvas
/// units), colour, alignment, wrapping at the width, an overflow rule and a shadow or outline.
///
/// The text is measured and broken into lines only when something that shapes it changes (the text, size,
/// style, rectangle or rules), so a label whose text is set to the same value each frame costs nothing.</summary>
public sealed class UILabel : UIWidget
{
    string _text = "";
    int _fontSize = 24;
    FontStyle _style = FontStyle.Normal;
    UILabelOverflow _overflow = UILabelOverflow.ShrinkContent;
    bool _multiLine = true;
    int _maxLines;
    float _spacingY;
    bool _dirty = true, _inLayout;
    IRenderBackend? _measuredWith;

    readonly List<string> _lines = new(2);
    readonly List<float> _lineWidths = new(2);
    float _printedSize;
    Vector2 _printedExtent;

    /// <summary>How many times labels have laid their text out (for checks that nothing is re-measured).</summary>
    public static long layoutCount { get; private set; }

    public UITextAlignment alignment = UITextAlignment.Center;
    public UIVerticalAlignment verticalAlignment = UIVerticalAlignment.Middle;
    public UILabelEffect effect = UILabelEffect.None;
    public Color effectColor = new(0f, 0f, 0f, 0.75f);
    /// <summary>Offset of the shadow, or thickness of the outline, in canvas units.</summary>
    public Vector2 effectDistance = new(1.5f, 1.5f);

    public UILabel()
    {
        width = 200f;
        height = 30f;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>Line height in canvas units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set { int v = Math.Max(1, value); if (v != _fontSize) { _fontSize = v; _dirty = true; } }
    }

    public FontStyle fontStyle
    {
        get => _style;
        set { if (value != _style) { _style = value; _dirty = true; } }
    }

    public UILabelOverflow overflowMethod
    {
        get => _overflow;
        set { if (value != _overflow) { _overflow = value; _dirty = true; } }
    }

    /// <summary>Off, the text stays on one line (line breaks in it still break).</summary>
    public bool multiLine
    {
        get => _multiLine;
        set { if (value != _multiLine) { _multiLine = value; _dirty = true; } }
    }

    /// <summary>At most this many lines (0: no limit).</summary>
    public int maxLineCount
    {
        get => _maxLines;
        set { int v = Math.Max(0, value); if (v != _maxLines) { _maxLines = v; _dirty = true; } }
    }

    /// <summary>Extra space between lines in canvas units.</summary>
    public float spacingY
    {
        get => _spacingY;
        set { if (value != _spacingY) { _spacingY = value; _dirty = true; } }
    }

    protected override void OnShapeChanged()
    {
        if (!_inLayout) _dirty = true;
    }

    /// <summary>The size the text is drawn at after shrinking.</summary>
    public float printedFontSize { get { Refresh(); return _printedSize; } }

    /// <summary>The laid-out text's width and height in canvas units.</summary>
    public Vector2 printedSize { get { Refresh(); return _printedExtent; } }

    public int lineCount { get { Refresh(); return _lines.Count; } }

    /// <summary>The text of a laid-out line.</summary>
    public string GetLine(int i) { Refresh(); return _lines[i]; }

    /// <summary>Left edge of a laid-out line in the label's own units (relative to its origin).</summary>
    public float GetLineX(int i)
    {
        Refresh();
        var lr = localRect;
        float w = _lineWidths[i];
        return alignment switch
        {
            UITextAlignment.Left => lr.xMin,
            UITextAlignment.Right => lr.xMax - w,
            _ => lr.xMin + (lr.width - w) * 0.5f,
        };
    }

    float LineAdvance(float size) => size * 1.15f + _spacingY;

    void Refresh()
    {
        if (!ReferenceEquals(_measuredWith, Graphics.Backend)) _dirty = true;
        if (!_dirty) return;
        _dirty = false;
        _measuredWith = Graphics.Backend;
        _inLayout = true;
        try { LayOut(); }
        finally { _inLayout = false; }
    }

    void LayOut()
    {
        layoutCount++;
        float size = _fontSize;
        switch (_overflow)
        {
            case UILabelOverflow.ResizeFreely:
                Wrap(size, float.MaxValue);
                width = MathF.Max(1f, MathF.Ceiling(_printedExtent.X));
                height = MathF.Max(1f, MathF.Ceiling(_printedExtent.Y));
                break;
            case UILabelOverflow.ResizeHeight:
                Wrap(size, _multiLine ? width : float.MaxValue);
                height = MathF.Max(1f, MathF.Ceiling(_printedExtent.Y));
                break;
            case UILabelOverflow.ClampContent:
                Wrap(size, _multiLine ? width : float.MaxValue);
                int fit = Math.Max(1, (int)MathF.Floor((height - size) / LineAdvance(size)) + 1);
                if (_lines.Count > fit) { _lines.RemoveRange(fit, _lines.Count - fit); _lineWidths.RemoveRange(fit, _lineWidths.Count - fit); }
                Extent(size);
                break;
            default:
                // Shrink in small steps until every line fits the width and all lines the height.
                while (true)
                {
                    Wrap(size, _multiLine ? width : float.MaxValue);
                    bool fits = _printedExtent.X <= width + 0.5f && _printedExtent.Y <= height + 0.5f;
                    if (fits || size <= 6f) break;
                    float k = MathF.Min(width / MathF.Max(_printedExtent.X, 1f), height / MathF.Max(_printedExtent.Y, 1f));
                    float next = MathF.Floor(size * MathF.Min(0.95f, MathF.Max(k, 0.6f)));
                    size = MathF.Max(6f, MathF.Min(next, size - 1f));
                }
                break;
        }
        _printedSize = size;
    }

    void Wrap(float size, float maxWidth)
    {
        _lines.Clear();
        _lineWidths.Clear();
        string t = _text;
        if (t.Length > 0)
        {
            int start = 0;
            while (start <= t.Length)
            {
                int nl = t.IndexOf('\n', start);
                int end = nl < 0 ? t.Length : nl;
                WrapParagraph(t, start, end, size, maxWidth);
                if (nl < 0) break;
                start = nl + 1;
            }
            if (_maxLines > 0 && _lines.Count > _maxLines)
            {
                _lines.RemoveRange(_maxLines, _lines.Count - _maxLines);
                _lineWidths.RemoveRange(_maxLines, _lineWidths.Count - _maxLines);
            }
        }
        Extent(size);
    }

    void Extent(float size)
    {
        float w = 0f;
        for (int i = 0; i < _lineWidths.Count; i++) w = MathF.Max(w, _lineWidths[i]);
        float h = _lines.Count == 0 ? 0f : size + (_lines.Count - 1) * LineAdvance(size);
        _printedExtent = new Vector2(w, h);
    }

    float Measure(string s, float size) => Canvas2D.MeasureText(s, size, _style).X;

    void AddLine(string s, float size)
    {
        _lines.Add(s);
        _lineWidths.Add(s.Length == 0 ? 0f : Measure(s, size));
    }

    /// <summary>Greedy breaking at spaces; a word longer than the width is broken between letters.</summary>
    void WrapParagraph(string t, int start, int end, float size, float maxWidth)
    {
        string para = t.Substring(start, end - start).TrimEnd('\r');
        if (maxWidth == float.MaxValue || para.Length == 0 || Measure(para, size) <= maxWidth)
        {
            AddLine(para, size);
            return;
        }
        var line = new StringBuilder();
        int i = 0;
        while (i < para.Length)
        {
            int j = i;
            while (j < para.Length && para[j] != ' ') j++;
            string word = para.Substring(i, j - i);
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size) <= maxWidth)
            {
                line.Clear().Append(candidate);
            }
            else if (line.Length > 0 && Measure(word, size) <= maxWidth)
            {
                AddLine(line.ToString(), size);
                line.Clear().Append(word);
            }
            else
            {
                if (line.Length > 0) { AddLine(line.ToString(), size); line.Clear(); }
                // Break the long word between letters.
                int k = 0;
                while (k < word.Length)
                {
                    int n = 1;
                    while (k + n < word.Length && Measure(word.Substring(k, n + 1), size) <= maxWidth) n++;
                    string piece = word.Substring(k, n);
                    k += n;
                    if (k < word.Length) AddLine(piece, size);
                    else line.Append(piece);
                }
            }
            i = j + 1;
        }
        if (line.Length > 0) AddLine(line.ToString(), size);
    }

    internal override void BeforeLayout()
    {
        if (_overflow == UILabelOverflow.ResizeFreely || _overflow == UILabelOverflow.ResizeHeight) Refresh();
    }

    internal override void Draw()
    {
        Refresh();
        if (_lines.Count == 0) return;
        Color c = DrawColor(color);
        if (c.a <= 0.001f) return;
        var lr = localRect;
        float size = _printedSize;
        float blockH = _printedExtent.Y;
        float top = verticalAlignment switch
        {
            UIVerticalAlignment.Top => lr.yMin,
            UIVerticalAlignment.Bottom => lr.yMax - blockH,
            _ => lr.yMin + (lr.height - blockH) * 0.5f,
        };
        float drawSize = size * MathF.Abs(_frame.scale.Y);
        if (drawSize < 0.5f) return;
        Color ec = effectColor;
        ec.a *= c.a;
        float adv = LineAdvance(size);
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            if (line.Length == 0) continue;
            float x = GetLineXUnchecked(i, lr);
            var at = _frame.Apply(new Vector2(x, top + i * adv));
            // Whole screen pixels keep the glyphs crisp.
            var sp = Canvas2D.ToScreen(at);
            at = Canvas2D.FromScreen(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
            switch (effect)
            {
                case UILabelEffect.Shadow:
                    Canvas2D.DrawText(line, at + effectDistance * MathF.Abs(_frame.scale.Y), drawSize, ec, _style);
                    break;
                case UILabelEffect.Outline:
                {
                    var d = effectDistance * MathF.Abs(_frame.scale.Y);
                    Canvas2D.DrawText(line, at + new Vector2(-d.X, 0f), drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(d.X, 0f), drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(0f, -d.Y), drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(0f, d.Y), drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(-d.X, -d.Y) * 0.7f, drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(d.X, -d.Y) * 0.7f, drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(-d.X, d.Y) * 0.7f, drawSize, ec, _style);
                    Canvas2D.DrawText(line, at + new Vector2(d.X, d.Y) * 0.7f, drawSize, ec, _style);
                    break;
                }
            }
            Canvas2D.DrawText(line, at, drawSize, c, _style);
        }
    }

    float GetLineXUnchecked(int i, Rect lr)
    {
        float w = _lineWidths[i];
        return alignment switch
        {
            UITextAlignment.Left => lr.xMin,
            UITextAlignment.Right => lr.xMax - w,
            _ => lr.xMin + (lr.width - w) * 0.5f,
        };
    }

    /// <summary>Sets the size to fit the text on one line (keeps the overflow rule).</summary>
    public void MakePixelPerfect()
    {
        Refresh();
        width = MathF.Ceiling(_printedExtent.X);
        height = MathF.Ceiling(MathF.Max(_printedExtent.Y, _fontSize));
    }
}

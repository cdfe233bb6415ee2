/*
 * Turns key presses into edits of a label and keeps a caret at the end of its text. On each frame
 * Update reads the keys if the field is focused, advances the blink clock, then shows, hides and
 * places the caret. The label holds the only copy of the typed text, so other code reads the
 * result there or reacts to onSubmit. There is no insertion point: characters are appended and
 * Backspace removes the last one.
 */
using System.Text;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// Typing into a label on the desktop: letters (Shift for capitals), digits, space, '-', '.', '!', '?', Backspace,
/// and Enter, which calls <see cref="onSubmit"/>. A blinking caret picture follows the text. While the label holds
/// its placeholder, the first key replaces it. Reads keys only while the object is shown and focused.
/// </summary>
public sealed class TextEntry : Behaviour
{
    public UILabel? label;
    public UIWidget? caret;
    public string placeholder = "";
    public int maxLength = 20;
    public bool focused = true;
    public System.Action? onSubmit;

    readonly StringBuilder _sb = new(64);
    float _blink;

    /// <summary>
    /// Must stay in alphabetical order: ReadKeys adds the index to 'a' or 'A', so index 2 types 'c'
    /// or 'C'.
    /// </summary>
    static readonly KeyCode[] Letters =
    {
        KeyCode.A, KeyCode.B, KeyCode.C, KeyCode.D, KeyCode.E, KeyCode.F, KeyCode.G, KeyCode.H, KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.M,
        KeyCode.N, KeyCode.O, KeyCode.P, KeyCode.Q, KeyCode.R, KeyCode.S, KeyCode.T, KeyCode.U, KeyCode.V, KeyCode.W, KeyCode.X, KeyCode.Y, KeyCode.Z,
    };
    /// <summary>
    /// The index is the digit typed, so the order from 0 to 9 matters.
    /// </summary>
    static readonly KeyCode[] Digits =
    {
        KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
    };

    /// <summary>Clicking the field focuses it (bound to the field's button).</summary>
    public void Focus() { focused = true; _blink = 0f; }

    protected override void Update()
    {
        if (label == null) return;
        if (focused) ReadKeys();
        // Unscaled time keeps the blink independent of the game's time scale.
        _blink += Time.unscaledDeltaTime;
        if (caret != null)
        {
            // In each second the caret is shown for 0.6 and hidden for 0.4. Edits reset the clock
            // to 0, so it is visible right after a key.
            bool on = focused && (_blink % 1f) < 0.6f;
            if (caret.gameObject.activeSelf != on) caret.gameObject.SetActive(on);
            if (on) PlaceCaret();
        }
    }

    /// <summary>
    /// Needs a label, which Update has checked before calling.
    /// </summary>
    void ReadKeys()
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        for (int i = 0; i < Letters.Length; i++)
            if (Input.GetKeyDown(Letters[i])) Type((char)((shift ? 'A' : 'a') + i));
        // Shift matters only for 1, which types '!'; the other digits ignore it.
        for (int i = 0; i < Digits.Length; i++)
            if (Input.GetKeyDown(Digits[i])) Type(shift && i == 1 ? '!' : (char)('0' + i));
        if (Input.GetKeyDown(KeyCode.Space)) Type(' ');
        if (Input.GetKeyDown(KeyCode.Minus)) Type(shift ? '_' : '-');
        if (Input.GetKeyDown(KeyCode.Period)) Type('.');
        if (Input.GetKeyDown(KeyCode.Slash) && shift) Type('?');
        // The length test keeps Substring from getting a length of -1 on an empty label. A
        // placeholder is cleared whole rather than shortened by one letter.
        if (Input.GetKeyDown(KeyCode.Backspace) && label!.text.Length > 0)
        {
            string t = label.text;
            label.text = t == placeholder ? "" : t.Substring(0, t.Length - 1);
            _blink = 0f;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) onSubmit?.Invoke();
    }

    void Type(char c)
    {
        string t = label!.text;
        // Comes before the length test, so the placeholder's own letters do not use up maxLength.
        // Once the limit is reached, further characters are dropped.
        if (t == placeholder) t = "";
        if (t.Length >= maxLength) return;
        _sb.Clear().Append(t).Append(c);
        label.text = _sb.ToString();
        _blink = 0f;
    }

    /// <summary>
    /// The string instance the caret was last placed for. Comparing references is enough to notice
    /// typing, because Type builds a new string for each character.
    /// </summary>
    string? _placedFor;

    void PlaceCaret()
    {
        var l = label!;
        // Measure again only when the text has changed.
        if (ReferenceEquals(_placedFor, l.text)) return;
        _placedFor = l.text;
        var r = l.canvasRect;
        Rect target;
        if (l.multiLine && l.verticalAlignment == UIVerticalAlignment.Top)
        {
            // At the end of the last laid-out line.
            int last = l.lineCount - 1;
            float size = l.printedFontSize;
            float w = last >= 0 && l.text.Length > 0 ? Graphics.Backend.MeasureText(l.GetLine(last), size, l.fontStyle).X : 0f;
            // With a size of 20 and three lines, last is 2 and the top lies 46 below the label's
            // top. Max keeps the caret on the first line when there are no lines yet.
            float top = r.y + System.Math.Max(0, last) * size * 1.15f;
            target = new Rect(r.x + w + 3f, top + size * 0.1f, 3f, size * 1.05f);
        }
        else
        {
            float w = l.text.Length == 0 ? 0f : l.printedSize.X;
            // Finds the right end of the text. Centred text 60 wide in a label at 100 with width
            // 200 ends at 230, and the caret stands 3 further on.
            float x = l.alignment switch
            {
                UITextAlignment.Left => r.x + w,
                UITextAlignment.Right => r.x + r.width,
                _ => r.x + r.width * 0.5f + w * 0.5f,
            };
            target = new Rect(x + 3f, r.y + r.height * 0.15f, 3f, r.height * 0.7f);
        }
        var cr = caret!.canvasRect;
        // Shifts of half a unit or less are ignored, so the caret is not laid out again for
        // rounding differences.
        if (System.MathF.Abs(cr.x - target.x) > 0.5f || System.MathF.Abs(cr.y - target.y) > 0.5f) caret.SetCanvasRect(target);
    }
}

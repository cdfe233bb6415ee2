using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>An on/off switch on a button: a click flips it, its check mark widget shows the state, and toggles
/// of the same non-zero <see cref="group"/> under the same root behave as radio buttons.</summary>
public sealed class UIToggle : Behaviour
{
    static readonly List<UIToggle> _all = new();

    bool _value;
    UIButton? _button;
    EventDelegate? _hook;

    /// <summary>Shown (alpha 1) when on, hidden (alpha 0) when off.</summary>
    public UIWidget? checkmark;
    public int group;
    /// <summary>In a group, a click on the toggle that is on leaves it on.</summary>
    public bool optionCanBeNone;
    public readonly List<EventDelegate> onChange = new(1);

    public bool value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the state without calling <see cref="onChange"/>.</summary>
    public void SetSilently(bool v) => Set(v, false);

    void Set(bool v, bool notify)
    {
        if (v && group != 0)
            for (int i = 0; i < _all.Count; i++)
            {
                var o = _all[i];
                if (!ReferenceEquals(o, this) && o.group == group && o._value && !o._destroyed) o.Set(false, notify);
            }
        bool changed = v != _value;
        _value = v;
        if (checkmark != null) checkmark.alpha = v ? 1f : 0f;
        if (changed && notify) EventDelegate.Execute(onChange);
    }

    protected internal override void Awake()
    {
        _button = GetComponent<UIButton>() ?? gameObject.AddComponent<UIButton>();
        _hook = new EventDelegate(OnClicked);
        _button.onClick.Add(_hook);
        if (checkmark != null) checkmark.alpha = _value ? 1f : 0f;
    }

    // The mark is usually set after the toggle is made: show the state once set up.
    protected internal override void Start()
    {
        if (checkmark != null) checkmark.alpha = _value ? 1f : 0f;
    }

    protected internal override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected internal override void OnDisable() => _all.Remove(this);
    protected internal override void OnDestroy()
    {
        _all.Remove(this);
        if (_button != null && _hook != null) _button.onClick.Remove(_hook);
    }

    void OnClicked()
    {
        if (group != 0 && _value && !optionCanBeNone) return;
        value = !_value;
    }
}

/// <summary>A bar with a draggable thumb: <see cref="value"/> 0..1 places the thumb along the background
/// (left to right, or top to bottom when vertical); <see cref="barSize"/> is the thumb's share of the length.</summary>
public sealed class UIScrollBar : Behaviour
{
    float _value, _size = 0.2f;

    public UIWidget? background;
    public UIWidget? foreground;
    public bool vertical;
    public readonly List<EventDelegate> onChange = new(1);

    public float value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Place();
            EventDelegate.Execute(onChange);
        }
    }

    public float barSize
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 0.2f : Math.Clamp(value, 0.02f, 1f); Place(); }
    }

    protected internal override void Start()
    {
        if (background != null)
        {
            var b = background.GetComponent<UIButton>() ?? background.gameObject.AddComponent<UIButton>();
            b.pressedScale = 1f;
            b.onDrag = (_, p) => DragTo(p);
            b.onPress.Add(new EventDelegate(() => DragTo(Input.pointerCanvasPosition)));
        }
        Place();
    }

    /// <summary>Moves the thumb so its middle is under the canvas point.</summary>
    public void DragTo(System.Numerics.Vector2 canvas)
    {
        if (background == null) return;
        var l = background.frame.Inverse(canvas);
        var lr = background.localRect;
        float len = vertical ? lr.height : lr.width;
        float thumb = len * _size, travel = len - thumb;
        if (travel <= 0f) { value = 0f; return; }
        float along = vertical ? l.Y - lr.yMin : l.X - lr.xMin;
        if (float.IsNaN(along)) return;
        value = (along - thumb * 0.5f) / travel;
    }

    void Place()
    {
        if (background == null || foreground == null) return;
        var lr = background.localRect;
        var bp = background.transform.localPosition;
        foreground.pivot = UIPivot.TopLeft;
        if (vertical)
        {
            float thumb = lr.height * _size;
            foreground.width = lr.width;
            foreground.height = thumb;
            float y = lr.yMin + (lr.height - thumb) * _value;
            foreground.transform.localPosition = ReferenceEquals(foreground.transform.parent, background.transform)
                ? new System.Numerics.Vector3(lr.xMin, -y, 0f)
                : new System.Numerics.Vector3(bp.X + lr.xMin, bp.Y - y, 0f);
        }
        else
        {
            float thumb = lr.width * _size;
            foreground.width = thumb;
            foreground.height = lr.height;
            float x = lr.xMin + (lr.width - thumb) * _value;
            foreground.transform.localPosition = ReferenceEquals(foreground.transform.parent, background.transform)
                ? new System.Numerics.Vector3(x, -lr.yMin, 0f)
                : new System.Numerics.Vector3(bp.X + x, bp.Y - lr.yMin, 0f);
        }
    }
}

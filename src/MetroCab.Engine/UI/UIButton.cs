using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A pressable area: the rectangle of the widget on its object (or, when it has none, of the first
/// widget below it). The interface calls <see cref="onPress"/> when the pointer goes down on it,
/// <see cref="onRelease"/> when that press ends wherever the pointer is, then <see cref="onClick"/> when the
/// press also ends over it. Only the top-most button under the pointer takes a press, and only while the object
/// is active, the button enabled and <see cref="hitEnabled"/> on.
///
/// Looks: the target widget is tinted by state (the tints multiply the colour it had; a colour set by code
/// later is adopted as the new base), a sprite target can swap pictures by state, and the whole button shrinks
/// slightly while held.</summary>
public sealed class UIButton : Behaviour
{
    /// <summary>The hit area: off, the button takes no pointer and the pointer passes to what is beneath.</summary>
    public bool hitEnabled = true;

    public readonly List<EventDelegate> onClick = new(1);
    public readonly List<EventDelegate> onPress = new(1);
    public readonly List<EventDelegate> onRelease = new(1);

    /// <summary>The widget that shows the state; the hit widget when not set.</summary>
    public UIWidget? tweenTarget;

    /// <summary>Tints by state, multiplied with the target's own colour.</summary>
    public Color hoverColor = new(1f, 1f, 1f, 1f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>Pictures by state for a sprite target (empty keeps the current one).</summary>
    public string? normalSprite, hoverSprite, pressedSprite, disabledSprite;

    /// <summary>Scale of the button while held.</summary>
    public float pressedScale = 0.94f;

    /// <summary>Seconds for the look to follow a change of state.</summary>
    public float duration = 0.08f;

    /// <summary>Extra canvas units around the hit rectangle that still count as on the button.</summary>
    public float hitPadding;

    /// <summary>Called while held with the pointer's canvas position (scroll bars and sliders drag with it).</summary>
    public Action<UIButton, Vector2>? onDrag;

    internal UIWidget? _hitWidget;
    bool _pressed;
    float _visualScale = 1f;
    Color _base, _current = Color.white, _lastWritten;
    bool _haveBase;
    UIWidget? _tinted;

    /// <summary>The same flag as <see cref="hitEnabled"/>, under the name the toolkit's scripts know.</summary>
    public bool isEnabled
    {
        get => hitEnabled;
        set => hitEnabled = value;
    }

    public bool isPressed => _pressed;

    public bool isHovered => ReferenceEquals(UIManager.hoveredButton, this);

    /// <summary>The widget whose rectangle is the hit area, as of the last layout.</summary>
    public UIWidget? hitWidget => _hitWidget;

    internal bool TakesPointer => !_destroyed && hitEnabled && isActiveAndEnabled;

    internal float VisualScale => _visualScale;

    /// <summary>The state the look follows.</summary>
    public enum State { Normal, Hover, Pressed, Disabled }

    public State state => !hitEnabled ? State.Disabled : _pressed ? State.Pressed : isHovered ? State.Hover : State.Normal;

    internal void Press()
    {
        _pressed = true;
        EventDelegate.Execute(onPress);
    }

    internal void Release(bool over)
    {
        if (!_pressed) return;
        _pressed = false;
        EventDelegate.Execute(onRelease);
        if (over && !_destroyed) EventDelegate.Execute(onClick);
    }

    internal void Drag(Vector2 canvas) => onDrag?.Invoke(this, canvas);

    /// <summary>Presses and releases the button from code, as a click on it would (hit area and activity permitting).</summary>
    public bool SimulateClick()
    {
        if (!TakesPointer) return false;
        Press();
        Release(true);
        return true;
    }

    protected internal override void OnDisable()
    {
        // A button hidden while held lets go at once so hold flags never stick.
        if (_pressed) Release(false);
        _visualScale = 1f;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float k = duration > 0f ? Math.Clamp(dt / duration, 0f, 1f) : 1f;
        _visualScale = Mathf.Lerp(_visualScale, _pressed ? pressedScale : 1f, k);
        if (MathF.Abs(_visualScale - (_pressed ? pressedScale : 1f)) < 0.002f) _visualScale = _pressed ? pressedScale : 1f;

        var target = tweenTarget ?? _hitWidget ?? GetComponent<UIWidget>();
        if (target == null) return;
        if (!ReferenceEquals(target, _tinted)) { _tinted = target; _haveBase = false; }
        if (!_haveBase || target.color != _lastWritten)
        {
            // First sight, or someone else set the colour: that is the new base.
            _base = target.color;
            _haveBase = true;
            _current = TintFor(state);
        }
        Color want = TintFor(state);
        _current = want == _current ? want : Color.Lerp(_current, want, k);
        _lastWritten = _base * _current;
        target.color = _lastWritten;

        if (target is UISprite sprite)
        {
            string? name = state switch
            {
                State.Disabled => disabledSprite ?? normalSprite,
                State.Pressed => pressedSprite ?? hoverSprite ?? normalSprite,
                State.Hover => hoverSprite ?? normalSprite,
                _ => normalSprite,
            };
            if (!string.IsNullOrEmpty(name) && sprite.spriteName != name) sprite.spriteName = name;
        }
    }

    Color TintFor(State s) => s switch
    {
        State.Disabled => disabledColor,
        State.Pressed => pressedColor,
        State.Hover => hoverColor,
        _ => Color.white,
    };
}

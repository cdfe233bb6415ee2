using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

public enum UIEase
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, OutElastic, OutBounce, Step,
}

public enum UIWrap { Once, Loop, PingPong }

/// <summary>What a track moves.</summary>
public enum UITrackProperty
{
    /// <summary>localPosition (x, y, z) added to the object's rest position.</summary>
    Position,
    /// <summary>localScale (x, y, z) multiplied with the object's rest scale.</summary>
    Scale,
    /// <summary>The alpha (x) of the object's widget or panel, multiplied with its rest alpha.</summary>
    Alpha,
    /// <summary>The colour (r, g, b, a) of the object's widget, multiplied with its rest colour.</summary>
    Color,
    /// <summary>The turn about z in degrees (x), added to the rest turn.</summary>
    Rotation,
}

/// <summary>A key of a track: a time in seconds, a value, and the easing of the segment that arrives here.</summary>
public readonly record struct UIKey(float time, Vector4 value, UIEase ease = UIEase.Linear);

/// <summary>Keys of one property over time.</summary>
public sealed class UITrack
{
    public readonly UITrackProperty property;
    readonly List<UIKey> _keys = new(4);

    public UITrack(UITrackProperty property) => this.property = property;

    public IReadOnlyList<UIKey> keys => _keys;

    /// <summary>Adds a key, kept in time order.</summary>
    public UITrack Key(float time, Vector4 value, UIEase ease = UIEase.Linear)
    {
        var k = new UIKey(MathF.Max(0f, time), value, ease);
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].time > k.time) i--;
        _keys.Insert(i, k);
        return this;
    }

    public UITrack Key(float time, float x, UIEase ease = UIEase.Linear) => Key(time, new Vector4(x, x, x, x), ease);
    public UITrack Key(float time, Vector2 xy, UIEase ease = UIEase.Linear) => Key(time, new Vector4(xy.X, xy.Y, 0f, 0f), ease);
    public UITrack Key(float time, Vector3 v, UIEase ease = UIEase.Linear) => Key(time, new Vector4(v, 0f), ease);

    public float endTime => _keys.Count == 0 ? 0f : _keys[^1].time;

    /// <summary>The value at time t (held before the first key and after the last).</summary>
    public Vector4 Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return property == UITrackProperty.Position || property == UITrackProperty.Rotation ? Vector4.Zero : Vector4.One;
        if (t <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < n; i++)
        {
            var b = _keys[i];
            if (t < b.time)
            {
                var a = _keys[i - 1];
                float u = (t - a.time) / (b.time - a.time);
                return Vector4.Lerp(a.value, b.value, UIEasing.Apply(b.ease, u));
            }
        }
        return _keys[n - 1].value;
    }
}

/// <summary>A named animation: tracks of keys, a length, how it wraps and a method sent to the object at the end.</summary>
public sealed class UIClip
{
    public string name;
    public UIWrap wrap = UIWrap.Once;
    /// <summary>Length in seconds; the last key's time when 0.</summary>
    public float duration;
    /// <summary>Method sent (by name) to the animated object when a clip that plays once ends.</summary>
    public string? endEvent;
    /// <summary>Hides the object (SetActive false) when a clip that plays once ends.</summary>
    public bool deactivateAtEnd;
    public readonly List<UITrack> tracks = new(3);

    public UIClip(string name) => this.name = name ?? "";

    public float length
    {
        get
        {
            if (duration > 0f) return duration;
            float d = 0f;
            for (int i = 0; i < tracks.Count; i++) d = MathF.Max(d, tracks[i].endTime);
            return d;
        }
    }

    /// <summary>Adds a track of the property and returns it, for keys.</summary>
    public UITrack Track(UITrackProperty property)
    {
        var t = new UITrack(property);
        tracks.Add(t);
        return t;
    }
}

/// <summary>Plays named clips on its object. Time runs unscaled (the interface keeps moving while the game is
/// paused) unless <see cref="ignoreTimeScale"/> is off. Tracks move the object relative to its rest pose
/// (position, scale, turn and alpha as they were when the component first played), so the same clip works
/// wherever a screen builder put the object.</summary>
public sealed class UIAnimation : Behaviour
{
    readonly Dictionary<string, UIClip> _clips = new(StringComparer.Ordinal);
    UIClip? _playing;
    float _time;
    bool _haveRest;
    Vector3 _restPos, _restScale;
    float _restAngle, _restAlpha = 1f;
    Color _restColor = Color.white;

    public bool ignoreTimeScale = true;
    /// <summary>Clip played when the object is first enabled.</summary>
    public string? playOnEnable;

    /// <summary>Called with the clip's name when a clip that plays once ends (after its end event).</summary>
    public Action<string>? onFinished;

    public IEnumerable<string> clipNames => _clips.Keys;

    public UIClip? playingClip => _playing;

    /// <summary>Seconds into the current clip.</summary>
    public float time => _time;

    public bool isPlaying => _playing != null;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public UIClip AddClip(UIClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.name] = clip;
        return clip;
    }

    public UIClip AddClip(string name, UIClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.name = name;
        return AddClip(clip);
    }

    public UIClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays the named clip from its start (stopping any other). Returns false when there is no such clip.</summary>
    public bool Play(string clip)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            Debug.LogWarning($"UI: '{name}' has no animation '{clip}'");
            return false;
        }
        CaptureRest();
        _playing = c;
        _time = 0f;
        Apply(c, 0f);
        return true;
    }

    public bool IsPlaying(string clip) => _playing != null && _playing.name == clip;

    /// <summary>Stops where it is; the object keeps the pose of that moment.</summary>
    public void Stop() => _playing = null;

    /// <summary>Stops and puts the object back in its rest pose.</summary>
    public void Rewind()
    {
        _playing = null;
        if (_haveRest) RestorePose();
    }

    /// <summary>Poses the object as the clip has it at time t, without playing.</summary>
    public void Sample(string clip, float t)
    {
        if (!_clips.TryGetValue(clip, out var c)) return;
        CaptureRest();
        Apply(c, Local(c, t));
    }

    /// <summary>Takes the object's current pose as the rest pose tracks are relative to.</summary>
    public void SetRestPose()
    {
        _haveRest = false;
        CaptureRest();
    }

    void CaptureRest()
    {
        if (_haveRest) return;
        _haveRest = true;
        var t = transform;
        _restPos = t.localPosition;
        _restScale = t.localScale;
        _restAngle = UIManager.ZAngle(t.localRotation);
        var r = GetComponent<UIRect>();
        _restAlpha = r?.alpha ?? 1f;
        var w = GetComponent<UIWidget>();
        _restColor = w?.color ?? Color.white;
    }

    void RestorePose()
    {
        var t = transform;
        t.localPosition = _restPos;
        t.localScale = _restScale;
        t.localRotation = Quat.Euler(0f, 0f, _restAngle);
        var r = GetComponent<UIRect>();
        if (r != null) r.alpha = _restAlpha;
        var w = GetComponent<UIWidget>();
        if (w != null) w.color = _restColor;
    }

    protected internal override void OnEnable()
    {
        if (!string.IsNullOrEmpty(playOnEnable)) Play(playOnEnable);
    }

    protected internal override void Update()
    {
        var c = _playing;
        if (c == null) return;
        _time += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float len = c.length;
        if (c.wrap == UIWrap.Once && _time >= len)
        {
            Apply(c, len);
            _playing = null;
            if (c.deactivateAtEnd) gameObject.SetActive(false);
            if (!string.IsNullOrEmpty(c.endEvent)) gameObject.SendMessage(c.endEvent, null, SendMessageOptions.DontRequireReceiver);
            onFinished?.Invoke(c.name);
            return;
        }
        Apply(c, Local(c, _time));
    }

    static float Local(UIClip c, float t)
    {
        float len = c.length;
        if (len <= 0f) return 0f;
        switch (c.wrap)
        {
            case UIWrap.Loop: return t % len;
            case UIWrap.PingPong:
            {
                float m = t % (2f * len);
                return m <= len ? m : 2f * len - m;
            }
            default: return MathF.Min(t, len);
        }
    }

    void Apply(UIClip c, float t)
    {
        var tr = transform;
        for (int i = 0; i < c.tracks.Count; i++)
        {
            var track = c.tracks[i];
            Vector4 v = track.Evaluate(t);
            switch (track.property)
            {
                case UITrackProperty.Position:
                    tr.localPosition = _restPos + new Vector3(v.X, v.Y, v.Z);
                    break;
                case UITrackProperty.Scale:
                    tr.localScale = new Vector3(_restScale.X * v.X, _restScale.Y * v.Y, _restScale.Z * (v.Z == 0f ? 1f : v.Z));
                    break;
                case UITrackProperty.Rotation:
                    tr.localRotation = Quat.Euler(0f, 0f, _restAngle + v.X);
                    break;
                case UITrackProperty.Alpha:
                {
                    var r = GetComponent<UIRect>() ?? gameObject.AddComponent<UIPanel>();
                    r.alpha = _restAlpha * v.X;
                    break;
                }
                case UITrackProperty.Color:
                {
                    var w = GetComponent<UIWidget>();
                    if (w != null) w.color = _restColor * new Color(v.X, v.Y, v.Z, v.W);
                    break;
                }
            }
        }
    }
}

/// <summary>Easing curves: u 0..1 in, eased 0..1 out (back and elastic overshoot).</summary>
public static class UIEasing
{
    public static float Apply(UIEase e, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        switch (e)
        {
            case UIEase.InQuad: return u * u;
            case UIEase.OutQuad: return 1f - (1f - u) * (1f - u);
            case UIEase.InOutQuad: return u < 0.5f ? 2f * u * u : 1f - MathF.Pow(-2f * u + 2f, 2f) / 2f;
            case UIEase.InCubic: return u * u * u;
            case UIEase.OutCubic: return 1f - MathF.Pow(1f - u, 3f);
            case UIEase.InOutCubic: return u < 0.5f ? 4f * u * u * u : 1f - MathF.Pow(-2f * u + 2f, 3f) / 2f;
            case UIEase.InSine: return 1f - MathF.Cos(u * MathF.PI / 2f);
            case UIEase.OutSine: return MathF.Sin(u * MathF.PI / 2f);
            case UIEase.InOutSine: return -(MathF.Cos(MathF.PI * u) - 1f) / 2f;
            case UIEase.InBack: { const float c1 = 1.70158f, c3 = c1 + 1f; return c3 * u * u * u - c1 * u * u; }
            case UIEase.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1f; float v = u - 1f; return 1f + c3 * v * v * v + c1 * v * v; }
            case UIEase.OutElastic:
                if (u <= 0f || u >= 1f) return u;
                return MathF.Pow(2f, -10f * u) * MathF.Sin((u * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case UIEase.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (u < 1f / d1) return n1 * u * u;
                if (u < 2f / d1) { u -= 1.5f / d1; return n1 * u * u + 0.75f; }
                if (u < 2.5f / d1) { u -= 2.25f / d1; return n1 * u * u + 0.9375f; }
                u -= 2.625f / d1;
                return n1 * u * u + 0.984375f;
            }
            case UIEase.Step: return u < 1f ? 0f : 1f;
            default: return u;
        }
    }
}

/// <summary>Ready-made clips for the common interface moves.</summary>
public static class UIClips
{
    /// <summary>A prompt that pops in (scale from 0 past full size and back), rises while it shows, then fades.</summary>
    public static UIClip PopRiseFade(string name, float duration = 1.6f, float rise = 70f, float popScale = 1.25f, string? endEvent = null)
    {
        duration = MathF.Max(0.1f, duration);
        var c = new UIClip(name) { duration = duration, endEvent = endEvent };
        float pop = MathF.Min(0.3f, duration * 0.25f);
        c.Track(UITrackProperty.Scale)
            .Key(0f, new Vector3(0f, 0f, 1f))
            .Key(pop * 0.6f, new Vector3(popScale, popScale, 1f), UIEase.OutQuad)
            .Key(pop, new Vector3(1f, 1f, 1f), UIEase.InOutQuad);
        c.Track(UITrackProperty.Position)
            .Key(0f, Vector3.Zero)
            .Key(duration, new Vector3(0f, rise, 0f), UIEase.OutSine);
        c.Track(UITrackProperty.Alpha)
            .Key(0f, 1f)
            .Key(duration * 0.6f, 1f)
            .Key(duration, 0f, UIEase.InQuad);
        return c;
    }

    /// <summary>Slides in from an offset (canvas units, y up) to the rest place, holds, then slides back out.</summary>
    public static UIClip SlideInHoldOut(string name, Vector2 from, float slide = 0.35f, float hold = 2.5f, string? endEvent = null)
    {
        slide = MathF.Max(0.01f, slide);
        hold = MathF.Max(0f, hold);
        var c = new UIClip(name) { endEvent = endEvent, duration = slide * 2f + hold };
        var off = new Vector3(from, 0f);
        c.Track(UITrackProperty.Position)
            .Key(0f, off)
            .Key(slide, Vector3.Zero, UIEase.OutCubic)
            .Key(slide + hold, Vector3.Zero)
            .Key(slide * 2f + hold, off, UIEase.InCubic);
        c.Track(UITrackProperty.Alpha)
            .Key(0f, 0f)
            .Key(slide * 0.6f, 1f)
            .Key(slide + hold + slide * 0.4f, 1f)
            .Key(slide * 2f + hold, 0f);
        return c;
    }

    /// <summary>Slides in from an offset (canvas units, y up) to the rest place and stays, fading in.</summary>
    public static UIClip SlideIn(string name, Vector2 from, float duration = 0.45f, string? endEvent = null)
    {
        duration = MathF.Max(0.01f, duration);
        var c = new UIClip(name) { endEvent = endEvent, duration = duration };
        c.Track(UITrackProperty.Position).Key(0f, new Vector3(from, 0f)).Key(duration, Vector3.Zero, UIEase.OutCubic);
        c.Track(UITrackProperty.Alpha).Key(0f, 0f).Key(duration * 0.7f, 1f);
        return c;
    }

    /// <summary>A gentle endless throb of the scale between 1 and the given scale.</summary>
    public static UIClip Pulse(string name, float scale = 1.08f, float period = 0.9f)
    {
        period = MathF.Max(0.05f, period);
        var c = new UIClip(name) { wrap = UIWrap.Loop, duration = period };
        c.Track(UITrackProperty.Scale)
            .Key(0f, new Vector3(1f, 1f, 1f))
            .Key(period * 0.5f, new Vector3(scale, scale, 1f), UIEase.InOutSine)
            .Key(period, new Vector3(1f, 1f, 1f), UIEase.InOutSine);
        return c;
    }

    /// <summary>Pops in from nothing with a little overshoot and stays.</summary>
    public static UIClip PopIn(string name, float duration = 0.35f)
    {
        duration = MathF.Max(0.01f, duration);
        var c = new UIClip(name) { duration = duration };
        c.Track(UITrackProperty.Scale).Key(0f, new Vector3(0.2f, 0.2f, 1f)).Key(duration, new Vector3(1f, 1f, 1f), UIEase.OutBack);
        c.Track(UITrackProperty.Alpha).Key(0f, 0f).Key(duration * 0.5f, 1f);
        return c;
    }

    /// <summary>Fades from one alpha to another.</summary>
    public static UIClip Fade(string name, float from, float to, float duration = 0.3f, string? endEvent = null)
    {
        var c = new UIClip(name) { duration = MathF.Max(0.01f, duration), endEvent = endEvent };
        c.Track(UITrackProperty.Alpha).Key(0f, from).Key(c.duration, to, UIEase.InOutQuad);
        return c;
    }
}

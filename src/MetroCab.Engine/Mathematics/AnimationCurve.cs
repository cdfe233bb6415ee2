/*
 * Maps a time to a value through an array of keys kept sorted by time. The constructor, the keys
 * setter and AddKey each re-sort, and Evaluate relies on that order to find the segment around t.
 * Arrays are cloned on the way in and out, so a caller editing its own array leaves the curve
 * unchanged.
 */
using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>One key of a curve: a time, a value and the slopes entering and leaving it.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>Keyed curve: cubic Hermite between neighbouring keys, held at the end keys outside their range.</summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])value.Clone(); Array.Sort(_keys, (a, b) => a.time.CompareTo(b.time)); }
    }

    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public int AddKey(float time, float value)
    {
        var list = new List<Keyframe>(_keys) { new Keyframe(time, value) };
        list.Sort((a, b) => a.time.CompareTo(b.time));
        _keys = list.ToArray();
        // Finds the first key at this time, so with duplicate times the index may be that of an
        // older key.
        return list.FindIndex(k => k.time == time);
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // The end checks leave a numeric t strictly between the first and last key times, so the
        // scan stops within the array.
        int i = 1;
        while (k[i].time < t) i++;
        ref Keyframe a = ref k[i - 1];
        ref Keyframe b = ref k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to the 0..1 segment. Keys (0, 0)
        // and (2, 10) with flat tangents give 5 at t = 1.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}

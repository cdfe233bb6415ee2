using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Base of the camera-facing strips: <see cref="LineRenderer"/> through given points and
/// <see cref="TrailRenderer"/> behind a moving object. Drawn unlit after transparent surfaces, with the first
/// material (alpha-blended white when there is none); the width and colour run from start to end.</summary>
public abstract class RibbonRenderer : Renderer
{
    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    public float widthMultiplier
    {
        get => startWidth;
        set { float k = startWidth != 0f ? value / startWidth : 1f; startWidth = value; endWidth *= k; }
    }

    /// <summary>Points of the strip in world space, oldest (start) first; returns how many.</summary>
    internal abstract int GetWorldPoints(Vector3[] into);
    internal abstract int PointCount { get; }

    public override Bounds bounds
    {
        get
        {
            int n = PointCount;
            if (n == 0) return new Bounds(transform.position, Vector3.Zero);
            var pts = new Vector3[n];
            GetWorldPoints(pts);
            Vector3 lo = pts[0], hi = pts[0];
            for (int i = 1; i < n; i++) { lo = Vector3.Min(lo, pts[i]); hi = Vector3.Max(hi, pts[i]); }
            float w = MathF.Max(startWidth, endWidth) * 0.5f;
            return new Bounds((lo + hi) * 0.5f, hi - lo + new Vector3(2f * w));
        }
    }
}

/// <summary>A strip through a list of points (route guides, beams).</summary>
public sealed class LineRenderer : RibbonRenderer
{
    Vector3[] _points = new Vector3[2];
    int _count = 2;

    /// <summary>Points are world positions when set, else positions in the object's own space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        Array.Copy(positions, _points, positions.Length);
    }

    internal override int PointCount => loop && _count > 2 ? _count + 1 : _count;

    internal override int GetWorldPoints(Vector3[] into)
    {
        int n = Math.Min(PointCount, into.Length);
        Matrix4x4 m = useWorldSpace ? Matrix4x4.Identity : transform.LocalToWorld();
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _points[i < _count ? i : 0];
            into[i] = useWorldSpace ? p : Vector3.Transform(p, m);
        }
        return n;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (LineRenderer)base.CloneFor(target);
        c._points = (Vector3[])_points.Clone();
        return c;
    }
}

/// <summary>A fading strip left behind by its moving object (exhaust, speed streaks).</summary>
public sealed class TrailRenderer : RibbonRenderer
{
    Vector3[] _points = new Vector3[64];
    float[] _times = new float[64];
    int _head, _count;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time = 1f;
    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    /// <summary>Destroys the object once the trail is empty and the object is not moving.</summary>
    public bool autodestruct;

    public int positionCount => _count;

    public void Clear() { _head = 0; _count = 0; }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        // Forget points that have lived their time.
        while (_count > 0 && now - _times[Index(0)] > time) { _head = (_head + 1) % _points.Length; _count--; }
        if (emitting)
        {
            Vector3 p = transform.position;
            if (_count == 0 || Vector3.DistanceSquared(_points[Index(_count - 1)], p) >= minVertexDistance * minVertexDistance)
            {
                if (_count == _points.Length) Grow();
                _points[Index(_count)] = p;
                _times[Index(_count)] = now;
                _count++;
            }
        }
        if (autodestruct && _count == 0 && !emitting) Destroy(gameObject);
    }

    int Index(int i) => (_head + i) % _points.Length;

    void Grow()
    {
        int n = _points.Length * 2;
        var p = new Vector3[n];
        var t = new float[n];
        for (int i = 0; i < _count; i++) { p[i] = _points[Index(i)]; t[i] = _times[Index(i)]; }
        _points = p;
        _times = t;
        _head = 0;
    }

    internal override int PointCount => _count == 0 ? 0 : _count + 1;

    /// <summary>The stored points plus the object's current position as the newest.</summary>
    internal override int GetWorldPoints(Vector3[] into)
    {
        int n = Math.Min(PointCount, into.Length);
        for (int i = 0; i < n; i++) into[i] = i < _count ? _points[Index(i)] : transform.position;
        return n;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (TrailRenderer)base.CloneFor(target);
        c._points = new Vector3[_points.Length];
        c._times = new float[_times.Length];
        c._head = c._count = 0;
        return c;
    }
}

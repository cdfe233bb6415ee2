using System;
using System.Numerics;

namespace MetroCab.Game;

/// <summary>The way by road from the taxi to the guide's target, as a line of points for the minimap: the taxi,
/// its foot on the centre line of its street, the junctions the shortest way passes, the target's foot on its
/// street and the target. The junctions are worked out when the guide chooses again, when the taxi reaches
/// another street, and when the shortest way starts to leave or join the streets by other junctions; otherwise
/// only the two ends follow the taxi and the target. The points live in one array made with the first route,
/// so following the taxi allocates nothing.</summary>
public sealed class RoadRoute
{
    Vector3[] _points = Array.Empty<Vector3>();
    RoadGraph? _graph;
    int _fromStreet = -1, _toStreet = -1, _exit = -1, _entry = -1;

    /// <summary>How many points the route has (0: no route).</summary>
    public int count { get; private set; }

    /// <summary>The route's points, from the taxi to the target.</summary>
    public ReadOnlySpan<Vector3> points => _points.AsSpan(0, count);

    /// <summary>The street the taxi was on when the junctions were worked out (-1 without a route).</summary>
    public int fromStreet => count > 0 ? _fromStreet : -1;

    /// <summary>Length of the line through every point, metres.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < count; i++) sum += Vector3.Distance(_points[i - 1], _points[i]);
            return sum;
        }
    }

    internal void Build(RoadGraph graph, Vector3 from, int fromStreet, Vector3 to, int toStreet)
    {
        if (!ReferenceEquals(graph, _graph) || _points.Length < graph.NodeCount + 4)
        {
            _graph = graph;
            _points = new Vector3[graph.NodeCount + 4];
        }
        from = Flat(from);
        to = Flat(to);
        _fromStreet = fromStreet;
        _toStreet = toStreet;
        graph.Ends(from, fromStreet, to, toStreet, out _exit, out _entry);
        int n = graph.Route(from, fromStreet, to, toStreet, _points.AsSpan(1, _points.Length - 2));
        count = n == 0 ? 0 : n + 2;
        if (count == 0) return;
        _points[0] = from;
        _points[count - 1] = to;
    }

    /// <summary>Moves the ends to where the taxi and the target are now. The junctions are kept while the way
    /// still leaves and joins the streets by the same ones (driving along a street can make the other end of it
    /// the shorter way out, and then the junctions are worked out again).</summary>
    internal void Follow(Vector3 from, Vector3 to)
    {
        if (count < 4 || _graph == null) return;
        from = Flat(from);
        to = Flat(to);
        if (!_graph.Ends(from, _fromStreet, to, _toStreet, out int exit, out int entry) || exit != _exit || entry != _entry)
        {
            Build(_graph, from, _fromStreet, to, _toStreet);
            return;
        }
        _points[0] = from;
        _points[1] = _graph.Foot(from, _fromStreet);
        _points[count - 2] = _graph.Foot(to, _toStreet);
        _points[count - 1] = to;
    }

    public void Clear() => count = 0;

    /// <summary>The taxi's foot on its street's centre line, where the guidance along the route is measured
    /// from (the taxi itself without a route).</summary>
    public Vector3 start => count > 1 ? _points[1] : count == 1 ? _points[0] : Vector3.Zero;

    /// <summary>The point <paramref name="ahead"/> metres along the route from the taxi's foot (the target when
    /// the route is shorter).</summary>
    public Vector3 PointAlong(float ahead)
    {
        if (count < 2) return count == 1 ? _points[0] : Vector3.Zero;
        float left = MathF.Max(0f, ahead);
        for (int i = 2; i < count; i++)
        {
            Vector3 a = _points[i - 1], b = _points[i];
            float d = Vector3.Distance(a, b);
            if (d >= left && d > 0f) return a + (b - a) * (left / d);
            left -= d;
        }
        return _points[count - 1];
    }

    /// <summary>Which way the route leaves the taxi's foot along the centre lines (unit, flat), skipping pieces
    /// shorter than a metre; zero when the route ends on the spot.</summary>
    public Vector3 WayOut()
    {
        for (int i = 2; i < count - 1; i++)
        {
            Vector3 d = _points[i] - _points[i - 1];
            float len = d.Length();
            if (len >= MinPiece) return d / len;
        }
        return Vector3.Zero;
    }

    /// <summary>The first junction ahead where the route turns: its position, how far it is along the route from
    /// the taxi's foot, and the side (-1 left, +1 right, 0 when the route goes straight on to the target's
    /// street). Left and right are seen driving the way the route leaves the taxi's street. The junction the
    /// route leaves by is skipped while the taxi's foot is within <paramref name="skipWithin"/> metres of it:
    /// the taxi is in it, and its street may be the one it turns into.</summary>
    public int NextTurn(float skipWithin, out Vector3 junction, out float along)
    {
        junction = Vector3.Zero;
        along = 0f;
        // Junctions are points 2 .. count - 3; the target's foot ends the centre-line part.
        float run = 0f;
        for (int k = 2; k <= count - 3; k++)
        {
            Vector3 inDir = _points[k] - _points[k - 1];
            float inLen = inDir.Length();
            run += inLen;
            if (k == 2 && inLen < skipWithin) continue;
            if (inLen < MinPiece) continue;
            // Leaving: the next piece of centre line a metre or more long.
            Vector3 outDir = Vector3.Zero;
            for (int j = k + 1; j <= count - 2; j++)
            {
                Vector3 d = _points[j] - _points[k];
                if (d.Length() >= MinPiece) { outDir = d; break; }
            }
            if (outDir == Vector3.Zero) break;
            inDir /= inLen;
            outDir = Vector3.Normalize(outDir);
            // Positive to the right, as the marker's bearing.
            float cross = inDir.Z * outDir.X - inDir.X * outDir.Z;
            if (MathF.Abs(cross) < TurnSine) continue;
            junction = _points[k];
            along = run;
            return cross > 0f ? 1 : -1;
        }
        return 0;
    }

    /// <summary>Pieces of route shorter than this (metres) say nothing of a direction.</summary>
    const float MinPiece = 1f;
    /// <summary>A change of direction at a junction sharper than about 30 degrees is a turn.</summary>
    const float TurnSine = 0.5f;

    // The streets lie on the road surface; the map ignores height.
    static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);
}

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

    // The streets lie on the road surface; the map ignores height.
    static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);
}

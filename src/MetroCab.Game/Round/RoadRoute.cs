using System;
using System.Numerics;

namespace MetroCab.Game;

/// <summary>The way by road from the taxi to the guide's target, as a line of points for the minimap: the taxi,
/// its foot on the centre line of its street, the junctions the shortest way passes, the target's foot on its
/// street and the target. Where the shortest way would have the taxi turn round in its street, which new players
/// cannot do, the route drives on through the junction ahead instead (or backs up to a target a little way
/// behind on the same street). The junctions are worked out when the guide chooses again, when the taxi reaches
/// another street, and when the shortest way starts to leave or join the streets by other junctions; otherwise
/// only the two ends follow the taxi and the target. The points live in one array made with the first route,
/// so following the taxi allocates nothing.</summary>
public sealed class RoadRoute
{
    Vector3[] _points = Array.Empty<Vector3>();
    RoadGraph? _graph;
    int _fromStreet = -1, _toStreet = -1, _exit = -1, _entry = -1;
    // The taxi's way along its street: +1 its own direction, -1 against it, 0 unknown (no heading given).
    int _facing;
    Way _way;
    // The ways on from the junction ahead, kept while the taxi stays on one street facing one way.
    float[] _onward = Array.Empty<float>();
    int[] _onwardPrev = Array.Empty<int>();
    int _onwardStreet = -1, _onwardFacing;

    enum Way { Shortest, BackUp, Ahead }

    /// <summary>A target this far (metres) behind on the taxi's own street is reached by backing up to it:
    /// reversing tops at about 15 mph, so this is some ten seconds in a straight line, less than the trip on round
    /// a block (75-80 m a side) takes, and short enough to keep the taxi straight between the kerbs.
    /// Once backing up, the route keeps to it up to <see cref="BackUpRelease"/>.</summary>
    public const float BackUpRange = 60f, BackUpRelease = 70f;
    /// <summary>The way on through the junction ahead is taken when it is at most this much longer than the
    /// shortest (which turns round in the street); once taken, up to <see cref="DetourRelease"/> more. A target in
    /// sight, within <see cref="NearBy"/> as the crow flies, is worth at most <see cref="DetourNear"/> more: a flag
    /// 20 m away round the corner behind is not worth a 220 m trip round the blocks.</summary>
    public const float Detour = 300f, DetourNear = 100f, NearBy = 40f, DetourRelease = 20f;
    /// <summary>The taxi's way along its street changes when it faces the other way by more than this (cosine
    /// of the angle to the street): a wiggle across the street does not flip the route.</summary>
    public const float FacingTurn = 0.2f;
    /// <summary>A taxi whose foot is this close (metres) to the junction behind it is at its middle and can turn
    /// into a cross street there (the marker takes no direction from a shorter piece of route). A taxi a few
    /// metres further has rolled through it: turning back into it is turning round.</summary>
    public const float InJunction = MinPiece;

    /// <summary>How many points the route has (0: no route).</summary>
    public int count { get; private set; }

    /// <summary>The route's points, from the taxi to the target.</summary>
    public ReadOnlySpan<Vector3> points => _points.AsSpan(0, count);

    /// <summary>The street the taxi was on when the junctions were worked out (-1 without a route).</summary>
    public int fromStreet => count > 0 ? _fromStreet : -1;

    /// <summary>True when the target is a little way behind on the taxi's own street and the route backs up to it.</summary>
    public bool backingUp => count >= 4 && _way == Way.BackUp;

    /// <summary>True when the route drives on through the junction ahead instead of the shorter way that turns
    /// round in the street.</summary>
    public bool drivesOn => count >= 4 && _way == Way.Ahead;

    /// <summary>Metres along the street from the taxi's foot to the target's (how far to back up).</summary>
    public float backUpDistance => count >= 4 ? Vector3.Distance(_points[1], _points[count - 2]) : 0f;

    /// <summary>Length of the centre-line part, from the taxi's foot to the target's: the route's length by road,
    /// the measure of the guide's distances.</summary>
    public float roadLength => LengthOf(1, count - 2);

    /// <summary>Length of the line through every point, metres.</summary>
    public float length => LengthOf(0, count - 1);

    /// <summary>Length of the line from point <paramref name="first"/> to point <paramref name="last"/>.</summary>
    float LengthOf(int first, int last)
    {
        float sum = 0f;
        for (int i = first + 1; i <= last; i++) sum += Vector3.Distance(_points[i - 1], _points[i]);
        return sum;
    }

    /// <summary>The shortest way, whatever the taxi's heading.</summary>
    internal void Build(RoadGraph graph, Vector3 from, int fromStreet, Vector3 to, int toStreet)
        => Build(graph, from, fromStreet, Vector3.Zero, to, toStreet);

    /// <summary>Works the route out from the taxi at <paramref name="from"/> facing <paramref name="forward"/>
    /// (zero: any way). It takes the shortest way, except where that turns round in the street: a target a
    /// little way behind on the same street is backed up to, and one further round is reached through the
    /// junction ahead unless that is far longer.</summary>
    internal void Build(RoadGraph graph, Vector3 from, int fromStreet, Vector3 forward, Vector3 to, int toStreet)
    {
        bool sameGraph = ReferenceEquals(graph, _graph);
        Prepare(graph);
        from = Flat(from);
        to = Flat(to);
        // Another street or another target: the choice starts afresh.
        if (!sameGraph || fromStreet != _fromStreet) _facing = 0;
        if (!sameGraph || fromStreet != _fromStreet || toStreet != _toStreet) _way = Way.Shortest;
        _fromStreet = fromStreet;
        _toStreet = toStreet;
        _facing = Facing(fromStreet, _facing, forward);
        Make(from, to, Choose(fromStreet, _facing, from, to, toStreet, _way, out _));
    }

    /// <summary>How far a point is by the way a route to it would take from the taxi at <paramref name="from"/>
    /// facing <paramref name="forward"/> (metres along the centre lines; infinity when it cannot be reached): the
    /// guide measures its candidates so, and the route leaves as it is.</summary>
    internal float Measure(RoadGraph graph, Vector3 from, int fromStreet, Vector3 forward, Vector3 to, int toStreet)
    {
        bool sameGraph = ReferenceEquals(graph, _graph);
        Prepare(graph);
        from = Flat(from);
        to = Flat(to);
        bool sameStreet = sameGraph && fromStreet == _fromStreet;
        int facing = Facing(fromStreet, sameStreet ? _facing : 0, forward);
        Choose(fromStreet, facing, from, to, toStreet, sameStreet && toStreet == _toStreet ? _way : Way.Shortest, out float length);
        return length;
    }

    void Prepare(RoadGraph graph)
    {
        if (ReferenceEquals(graph, _graph) && _points.Length >= graph.NodeCount + 4) return;
        _graph = graph;
        _points = new Vector3[graph.NodeCount + 4];
        _onward = new float[graph.NodeCount];
        _onwardPrev = new int[graph.NodeCount];
        _onwardStreet = -1;
        _fromStreet = _toStreet = -1;
        count = 0;
    }

    void Make(Vector3 from, Vector3 to, Way way)
    {
        var graph = _graph!;
        _way = way;
        int n = 0;
        if (way == Way.Ahead)
        {
            Onward(_fromStreet, _facing);
            n = graph.AheadRoute(from, _fromStreet, _facing > 0, to, _toStreet, _onward, _onwardPrev, _points.AsSpan(1, _points.Length - 2), out int entry);
            if (n > 0)
            {
                _exit = graph.AheadEnd(_fromStreet, _facing > 0);
                _entry = entry;
            }
        }
        if (n == 0)
        {
            if (way == Way.Ahead) _way = Way.Shortest;
            graph.Ends(from, _fromStreet, to, _toStreet, out _exit, out _entry);
            n = graph.Route(from, _fromStreet, to, _toStreet, _points.AsSpan(1, _points.Length - 2));
        }
        count = n == 0 ? 0 : n + 2;
        if (count == 0) return;
        _points[0] = from;
        _points[count - 1] = to;
    }

    /// <summary>The taxi's way along a street from its heading (+1 the street's own direction, -1 against it),
    /// the previous one kept until it faces the other way clearly; none while it faces across the street.</summary>
    int Facing(int street, int previous, Vector3 forward)
    {
        float fx = forward.X, fz = forward.Z, fl = MathF.Sqrt(fx * fx + fz * fz);
        if (fl < 1e-4f) return previous;
        Vector3 d = _graph!.DirectionOf(street);
        float along = (fx * d.X + fz * d.Z) / fl;
        // Across the street (turning in a junction into it, say) the taxi has no way along it yet.
        if (previous == 0) return along > FacingTurn ? 1 : along < -FacingTurn ? -1 : 0;
        if (previous > 0 && along < -FacingTurn) return -1;
        if (previous < 0 && along > FacingTurn) return 1;
        return previous;
    }

    void Onward(int street, int facing)
    {
        if (_onwardStreet == street && _onwardFacing == facing) return;
        _graph!.Onward(street, facing > 0, _onward, _onwardPrev);
        _onwardStreet = street;
        _onwardFacing = facing;
    }

    /// <summary>Which way to take from a taxi on <paramref name="fromStreet"/> facing along it
    /// (<paramref name="facing"/>) to a point on <paramref name="toStreet"/>, and that way's length by road;
    /// <paramref name="current"/> is the way taken so far, kept within a margin.</summary>
    Way Choose(int fromStreet, int facing, Vector3 from, Vector3 to, int toStreet, Way current, out float length)
    {
        var graph = _graph!;
        length = graph.Distance(from, fromStreet, to, toStreet);
        if (facing == 0) return Way.Shortest;
        bool along = facing > 0;
        float ta = graph.Along(from, fromStreet);
        if (fromStreet == toStreet)
        {
            float behind = (ta - graph.Along(to, toStreet)) * facing;
            if (behind <= 0f) return Way.Shortest;
            if (behind <= (current == Way.BackUp ? BackUpRelease : BackUpRange)) return Way.BackUp;
        }
        else
        {
            if (!graph.Ends(from, fromStreet, to, toStreet, out int exit, out _)) return Way.Shortest;
            int behindEnd = graph.AheadEnd(fromStreet, !along);
            float toBehind = along ? ta : graph.LengthOf(fromStreet) - ta;
            if (exit != behindEnd || toBehind <= InJunction) return Way.Shortest;
        }
        Onward(fromStreet, facing);
        float ahead = graph.AheadLength(from, fromStreet, along, to, toStreet, _onward, out _);
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float allowed = (dx * dx + dz * dz < NearBy * NearBy ? DetourNear : Detour) + (current == Way.Ahead ? DetourRelease : 0f);
        if (ahead > length + allowed) return Way.Shortest;
        length = ahead;
        return Way.Ahead;
    }

    /// <summary>Moves the ends to where the taxi and the target are now. The junctions are kept while the way
    /// still leaves and joins the streets by the same ones (driving along a street can make the other end of it
    /// the shorter way out) and the choice of way for the taxi's heading stands; otherwise they are worked out
    /// again.</summary>
    internal void Follow(Vector3 from, Vector3 to) => Follow(from, Vector3.Zero, to);

    internal void Follow(Vector3 from, Vector3 forward, Vector3 to)
    {
        if (count < 4 || _graph == null) return;
        from = Flat(from);
        to = Flat(to);
        _facing = Facing(_fromStreet, _facing, forward);
        var way = Choose(_fromStreet, _facing, from, to, _toStreet, _way, out _);
        if (way != _way) { Make(from, to, way); return; }
        if (way != Way.Ahead && (!_graph.Ends(from, _fromStreet, to, _toStreet, out int exit, out int entry) || exit != _exit || entry != _entry))
        {
            Make(from, to, way);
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

using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// The street grid of the plan: junctions and segments, and the graph of them used for distances by road.
internal sealed partial class CityPlan
{
    // Grid -------------------------------------------------------------------------------------------------

    void MakeGrid()
    {
        for (int gz = 0; gz < N; gz++)
            for (int gx = 0; gx < N; gx++)
            {
                var node = new Intersection
                {
                    id = nodes.Count, gridX = gx, gridZ = gz,
                    position = new Vector3(Line(gx), 0f, Line(gz)),
                    halfWidthX = CityLayout.HalfWidthOfLine(gz),   // the road along x is the line of row gz
                    halfWidthZ = CityLayout.HalfWidthOfLine(gx),
                };
                bool avenue = CityLayout.KindOfLine(gx) == StreetKind.Avenue || CityLayout.KindOfLine(gz) == StreetKind.Avenue;
                bool corner = (gx == 0 || gx == N - 1) && (gz == 0 || gz == N - 1);
                node.hasTrafficLights = avenue && !corner;
                nodes.Add(node);
            }
        // Along x: each row gz, from column gx to gx + 1.
        for (int gz = 0; gz < N; gz++)
            for (int gx = 0; gx + 1 < N; gx++)
                AddSegment(NodeAt(gx, gz), NodeAt(gx + 1, gz), true, gz);
        for (int gx = 0; gx < N; gx++)
            for (int gz = 0; gz + 1 < N; gz++)
                AddSegment(NodeAt(gx, gz), NodeAt(gx, gz + 1), false, gx);
    }

    public Intersection NodeAt(int gx, int gz) => nodes[gz * N + gx];

    void AddSegment(Intersection a, Intersection b, bool alongX, int line)
    {
        var kind = CityLayout.KindOfLine(line);
        var s = new StreetSegment
        {
            id = segments.Count, name = CityLayout.StreetName(alongX, line), kind = kind,
            from = a.id, to = b.id, start = a.position, end = b.position, alongX = alongX,
            lanesPerDirection = CityLayout.LanesOf(kind), laneWidth = CityLayout.LaneWidthOf(kind),
            width = CityLayout.HalfWidthOfLine(line) * 2f,
        };
        segments.Add(s);
        a._streets.Add(s.id);
        b._streets.Add(s.id);
    }

    public StreetSegment? SegmentBetween(int nodeA, int nodeB)
    {
        foreach (int sid in nodes[nodeA]._streets)
        {
            var s = segments[sid];
            if ((s.from == nodeA && s.to == nodeB) || (s.from == nodeB && s.to == nodeA)) return s;
        }
        return null;
    }
}

/// <summary>The streets as a graph of junctions, for distances by road and for telling road from kerb.</summary>
internal sealed class RoadGraph
{
    readonly List<Intersection> _nodes;
    readonly List<StreetSegment> _segments;
    readonly List<CityBlock> _blocks;
    readonly float[,] _dist;

    public RoadGraph(List<Intersection> nodes, List<StreetSegment> segments, List<CityBlock> blocks)
    {
        _nodes = nodes;
        _segments = segments;
        _blocks = blocks;
        int n = nodes.Count;
        _dist = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) _dist[i, j] = i == j ? 0f : float.PositiveInfinity;
        foreach (var s in segments)
        {
            _dist[s.from, s.to] = MathF.Min(_dist[s.from, s.to], s.length);
            _dist[s.to, s.from] = _dist[s.from, s.to];
        }
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    float via = _dist[i, k] + _dist[k, j];
                    if (via < _dist[i, j]) _dist[i, j] = via;
                }
    }

    public float NodeDistance(int a, int b) => _dist[a, b];

    public int NodeCount => _nodes.Count;

    /// <summary>The segment whose centre line is nearest the point, and how far along it the point projects.</summary>
    public int Nearest(Vector3 p, out float along)
    {
        int best = 0;
        float bestD = float.MaxValue;
        along = 0f;
        foreach (var s in _segments)
        {
            float t = Project(s, p);
            Vector3 q = s.start + s.direction * t;
            float d = (new Vector2(p.X - q.X, p.Z - q.Z)).LengthSquared();
            if (d < bestD) { bestD = d; best = s.id; along = t; }
        }
        return best;
    }

    public float Distance(Vector3 a, Vector3 b)
    {
        int sa = Nearest(a, out _);
        int sb = Nearest(b, out _);
        return Distance(a, sa, b, sb);
    }

    public float Distance(Vector3 a, int segA, Vector3 b, int segB)
    {
        if (segA != segB) return Through(a, segA, b, segB, out _, out _);
        var s = _segments[segA];
        return MathF.Abs(Project(s, a) - Project(s, b));
    }

    /// <summary>The point of a street's centre line nearest to p (clamped to the segment's ends).</summary>
    public Vector3 Foot(Vector3 p, int seg)
    {
        var s = _segments[seg];
        return s.start + s.direction * Project(s, p);
    }

    /// <summary>The junctions by which the shortest way from a (on segA) leaves its street and reaches b's street
    /// (on segB), as <see cref="Distance(Vector3, int, Vector3, int)"/> chooses them; both -1 when the way stays on
    /// one segment. False when b cannot be reached.</summary>
    public bool Ends(Vector3 a, int segA, Vector3 b, int segB, out int exit, out int entry)
    {
        exit = entry = -1;
        if (segA == segB) return true;
        return !float.IsPositiveInfinity(Through(a, segA, b, segB, out exit, out entry));
    }

    /// <summary>The shortest way between points on two different streets: leave the first by either end and join
    /// the second by either end. Gives its length and the two junctions it uses (infinity and -1 when there is
    /// none).</summary>
    float Through(Vector3 a, int segA, Vector3 b, int segB, out int exit, out int entry)
    {
        exit = entry = -1;
        var s = _segments[segA];
        var t = _segments[segB];
        float ta = Project(s, a), tb = Project(t, b);
        float best = float.PositiveInfinity;
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
            {
                int ea = i == 0 ? s.from : s.to, eb = j == 0 ? t.from : t.to;
                float d = (i == 0 ? ta : s.length - ta) + _dist[ea, eb] + (j == 0 ? tb : t.length - tb);
                if (d < best) { best = d; exit = ea; entry = eb; }
            }
        return best;
    }

    /// <summary>The way <see cref="Distance(Vector3, int, Vector3, int)"/> measures, as centre-line points: a's foot on
    /// its street, every junction passed, b's foot on its street. Writes into 'into' (which should hold the
    /// junction count + 2) and returns how many points it wrote; none when b cannot be reached.</summary>
    public int Route(Vector3 a, int segA, Vector3 b, int segB, Span<Vector3> into)
    {
        if (into.Length < 2 || !Ends(a, segA, b, segB, out int exit, out int entry)) return 0;
        int n = 0;
        into[n++] = Foot(a, segA);
        if (exit >= 0)
        {
            // Next hops from the all-pairs table: the neighbour whose remaining distance plus the street to it is
            // least lies on a shortest way. Each hop strictly shortens what is left, so the walk ends.
            int u = exit;
            into[n++] = _nodes[u].position;
            for (int guard = _nodes.Count; u != entry && guard > 0 && n < into.Length - 1; guard--)
            {
                int next = -1;
                float least = float.PositiveInfinity;
                foreach (int sid in _nodes[u]._streets)
                {
                    var e = _segments[sid];
                    int v = e.from == u ? e.to : e.from;
                    float c = e.length + _dist[v, entry];
                    if (c < least) { least = c; next = v; }
                }
                if (next < 0) break;
                u = next;
                into[n++] = _nodes[u].position;
            }
            if (u != entry) return 0;
        }
        if (n >= into.Length) return 0;
        into[n++] = Foot(b, segB);
        return n;
    }

    /// <summary>How far a car driving on the right goes from a point heading one way to a kerb spot, arriving in
    /// the spot's own direction of travel: it leaves its street by the junction ahead and joins the spot's street
    /// from the junction behind the spot (a spot ahead on the same street and lane is reached directly). Turning
    /// round is allowed at junctions only, so a spot just behind costs a trip round to it.</summary>
    public float DriveDistance(Vector3 a, int segA, Vector3 forwardA, Vector3 b, int segB, Vector3 forwardB)
    {
        var s = _segments[segA];
        var t = _segments[segB];
        float ta = Project(s, a), tb = Project(t, b);
        bool alongA = Vector3.Dot(forwardA, s.direction) >= 0f, alongB = Vector3.Dot(forwardB, t.direction) >= 0f;
        if (segA == segB && alongA == alongB && (alongA ? tb >= ta : tb <= ta)) return MathF.Abs(tb - ta);
        int exit = alongA ? s.to : s.from;
        float toExit = alongA ? s.length - ta : ta;
        int entry = alongB ? t.from : t.to;
        float fromEntry = alongB ? tb : t.length - tb;
        return toExit + _dist[exit, entry] + fromEntry;
    }

    /// <summary>The junction ahead of a car on a street: its 'to' end when the car faces the street's own direction
    /// (<paramref name="along"/>), else its 'from' end.</summary>
    public int AheadEnd(int seg, bool along) => along ? _segments[seg].to : _segments[seg].from;

    /// <summary>The street's direction, from its 'from' end to its 'to' end (unit, flat).</summary>
    public Vector3 DirectionOf(int seg) => _segments[seg].direction;

    /// <summary>How far along a street (from its 'from' end) a point projects, clamped to the street.</summary>
    public float Along(Vector3 p, int seg) => Project(_segments[seg], p);

    /// <summary>How far along a street a point projects, clamped to the street.</summary>
    static float Project(StreetSegment s, Vector3 p) => Mathf.Clamp(Vector3.Dot(p - s.start, s.direction), 0f, s.length);

    public float LengthOf(int seg) => _segments[seg].length;

    /// <summary>The shortest ways on from the junction ahead of a car on street <paramref name="seg"/> without
    /// coming back along that street (a car keeping to the streets does not turn round in one): distances to
    /// every junction and the junction before each on its way (-1 at the start and where none is reached). The
    /// spans hold one entry per junction; nothing is allocated.</summary>
    public void Onward(int seg, bool along, Span<float> dist, Span<int> prev)
    {
        int n = _nodes.Count;
        Span<bool> done = n <= 512 ? stackalloc bool[n] : new bool[n];
        for (int i = 0; i < n; i++) { dist[i] = float.PositiveInfinity; prev[i] = -1; }
        dist[AheadEnd(seg, along)] = 0f;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            float least = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
                if (!done[i] && dist[i] < least) { least = dist[i]; u = i; }
            if (u < 0) break;
            done[u] = true;
            foreach (int sid in _nodes[u]._streets)
            {
                if (sid == seg) continue;
                var e = _segments[sid];
                int v = e.from == u ? e.to : e.from;
                float d = least + e.length;
                if (d < dist[v]) { dist[v] = d; prev[v] = u; }
            }
        }
    }

    /// <summary>The length of the way from a (on segA, facing <paramref name="along"/> it) that drives on through
    /// the junction ahead and reaches b on segB over the ways <see cref="Onward"/> found, and the junction by which
    /// it joins b's street: either end of it, or the end behind the car when b is on the car's own street (it comes
    /// back round the block). Infinity when there is no such way.</summary>
    public float AheadLength(Vector3 a, int segA, bool along, Vector3 b, int segB, ReadOnlySpan<float> dist, out int entry)
    {
        var s = _segments[segA];
        var t = _segments[segB];
        float ta = Along(a, segA), tb = Along(b, segB);
        float toExit = along ? s.length - ta : ta;
        if (segA == segB)
        {
            entry = along ? s.from : s.to;
            return toExit + dist[entry] + (along ? tb : s.length - tb);
        }
        float viaFrom = dist[t.from] + tb, viaTo = dist[t.to] + (t.length - tb);
        entry = viaFrom <= viaTo ? t.from : t.to;
        return toExit + MathF.Min(viaFrom, viaTo);
    }

    /// <summary>That way as centre-line points, as <see cref="Route"/> writes them: a's foot, the junction ahead,
    /// every junction passed, b's foot, and the junction by which it joins b's street. Returns how many points it
    /// wrote; none when there is no such way or 'into' is too short.</summary>
    public int AheadRoute(Vector3 a, int segA, bool along, Vector3 b, int segB, ReadOnlySpan<float> dist, ReadOnlySpan<int> prev, Span<Vector3> into, out int entry)
    {
        if (float.IsPositiveInfinity(AheadLength(a, segA, along, b, segB, dist, out entry))) return 0;
        int exit = AheadEnd(segA, along);
        // Junctions from the one ahead to the entry, counted back from the entry.
        int hops = 0;
        for (int u = entry; u != exit; u = prev[u])
        {
            if (u < 0 || ++hops > _nodes.Count) return 0;
        }
        int n = hops + 3;
        if (n > into.Length) return 0;
        into[0] = Foot(a, segA);
        int k = hops + 1;
        for (int u = entry; ; u = prev[u])
        {
            into[k--] = _nodes[u].position;
            if (u == exit) break;
        }
        into[n - 1] = Foot(b, segB);
        return n;
    }

    /// <summary>True on the carriageway: inside the ring road's outer kerb and off every block (blocks have
    /// rounded corners).</summary>
    public bool IsOnRoad(Vector3 p)
    {
        var o = CityLayout.OuterKerb;
        if (!InRoundedRect(p, o, CityLayout.OuterCornerRadius)) return false;
        foreach (var b in _blocks)
            if (InRoundedRect(p, b.kerb, CityLayout.KerbCornerRadius)) return false;
        return true;
    }

    /// <summary>Inside a rectangle (x0, z0, x1, z1) whose corners are rounded with radius r.</summary>
    public static bool InRoundedRect(Vector3 p, Vector4 rect, float r)
    {
        if (p.X < rect.X || p.X > rect.Z || p.Z < rect.Y || p.Z > rect.W) return false;
        float cx = Mathf.Clamp(p.X, rect.X + r, rect.Z - r);
        float cz = Mathf.Clamp(p.Z, rect.Y + r, rect.W - r);
        float dx = p.X - cx, dz = p.Z - cz;
        return dx * dx + dz * dz <= r * r;
    }
}

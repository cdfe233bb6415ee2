using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>A driver made of keys and a mouse: every frame it reads the taxi's pose and speed and the guide's
/// target, plans a route along the street grid to the target's kerb spot (kerb lane, no U-turns), and presses
/// Up, Down, Left, Right and space as a careful player would: pure-pursuit steering on the lane centre line
/// through the tilt keys, slowing for corners and for cars ahead, and braking to rest inside the point. At the
/// wave-complete screen it clicks "next" with the pointer.</summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>Speeds in metres per second and decelerations in m/s².</summary>
    public float cruiseSpeed = 26f, cornerSpeed = 8f, brakeDecel = 5f, stopDecel = 3.2f;
    public const float WheelBase = 2.6f;

    // What it did, for tests and the demo.
    public int plans, clicks, recoveries, frames;
    public float topSpeed;
    public string phase = "idle";
    public string lastPlan = "";

    GameSceneObjects? _scene;
    Rigidbody? _body;
    Transform? _car;
    CarAI_New? _ai;
    readonly List<Transform> _traffic = new(16);

    Transform? _target;
    readonly List<Vector3> _path = new(64);
    readonly List<float> _cum = new(64);
    int _cursor;
    float _stopAt; // distance along the path of the stop point
    bool _planned;
    float _stuckTime, _reverseTime, _heldStill, _jamTime;
    int _pointerFrames;

    // Street graph, made once per city.
    City? _city;
    List<(int seg, int other)>[] _adj = Array.Empty<List<(int, int)>>();

    public void Sample(InputState state, float deltaSeconds)
    {
        state.Clear();
        frames++;
        var scene = GameScene.Current;
        if (scene == null || !scene.car.IsAlive) return;
        if (!ReferenceEquals(scene, _scene)) Bind(scene);

        if (ClickNextIfShown(state)) return;
        if (S.currentGameState != S.GAME_PLAY) { phase = "waiting"; return; }

        var target = scene.guide.target;
        if (target == null || !target.gameObject.activeInHierarchy) { Brake(state); phase = "no target"; return; }
        if (!ReferenceEquals(target, _guideSeen) || !_planned) { _guideSeen = target; Plan(ChooseTarget(target)); }
        else if (_chosen != null && !_chosen.gameObject.activeInHierarchy) Plan(ChooseTarget(target));
        Drive(state, deltaSeconds);
    }

    /// <summary>The point being driven to.</summary>
    public Transform? destination => _target;

    void Bind(GameSceneObjects scene)
    {
        _scene = scene;
        _car = scene.car.transform;
        _body = scene.car.GetComponent<Rigidbody>();
        _ai = scene.car.GetComponent<CarAI_New>();
        _target = _guideSeen = _chosen = null;
        _planned = false;
        _pointerFrames = 0;
        _traffic.Clear();
        var root = GameObject.Find(TrafficSetup.RootName);
        if (root != null)
            for (int i = 0; i < root.transform.childCount; i++)
            {
                var c = root.transform.GetChild(i);
                if (c.gameObject.name != "Paths") _traffic.Add(c);
            }
        if (!ReferenceEquals(_city?.streets, scene.city.streets)) BuildGraph(scene.city);
        _city = scene.city;
    }

    // Interface -------------------------------------------------------------------------------------------

    /// <summary>Presses and releases the pointer on the wave-complete screen's "next" button.</summary>
    bool ClickNextIfShown(InputState state)
    {
        var screen = _scene!.ui.transform.Find("GameComp");
        if (screen == null || !screen.gameObject.activeInHierarchy) { _pointerFrames = 0; return false; }
        phase = "wave complete";
        var button = screen.Find("Background/Button_Next")?.GetComponent<UIWidget>();
        if (button == null) return true;
        _pointerFrames++;
        // Look at the screen for a moment, then click: hold for a few frames and let go.
        if (_pointerFrames < 45) return true;
        Rect r = button.canvasRect;
        state.MousePosition = Input.CanvasToWindow(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        if (_pointerFrames < 51) state.MouseButtons[0] = true;
        else if (_pointerFrames == 51) clicks++;
        return true;
    }

    // Route planning ---------------------------------------------------------------------------------------

    void BuildGraph(City city)
    {
        _adj = new List<(int, int)>[city.intersections.Count];
        for (int i = 0; i < _adj.Length; i++) _adj[i] = new List<(int, int)>(4);
        foreach (var s in city.streets)
        {
            _adj[s.from].Add((s.id, s.to));
            _adj[s.to].Add((s.id, s.from));
        }
    }

    /// <summary>The street the taxi drives along: the nearest whose axis matches its heading.</summary>
    StreetSegment StreetUnder(Vector3 p, Vector3 forward)
    {
        var city = _scene!.city;
        StreetSegment? best = null;
        float bestD = float.MaxValue;
        foreach (var s in city.streets)
        {
            float axis = MathF.Abs(Vector3.Dot(forward, s.direction));
            float t = Vector3.Dot(p - s.start, s.direction);
            float over = t < 0f ? -t : t > s.length ? t - s.length : 0f;
            Vector3 q = s.start + s.direction * Math.Clamp(t, 0f, s.length);
            float d = new Vector2(p.X - q.X, p.Z - q.Z).Length() + over + (axis < 0.6f ? 50f : 0f);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best!;
    }

    Transform? _chosen, _guideSeen;

    /// <summary>With nobody aboard any waiting customer will do: take the one the route reaches soonest (the
    /// guide shows the nearest as the crow flies, which may lie behind a block). With a customer aboard, the
    /// guide's drop-off point.</summary>
    Transform ChooseTarget(Transform guideTarget)
    {
        _chosen = null;
        if (S.currentCustomerCount > 0) return guideTarget;
        var pool = _scene!.pool;
        Transform best = guideTarget;
        float bestLen = float.PositiveInfinity;
        foreach (var list in new[] { pool.shortRangePickPoints, pool.midRangePickPoints, pool.longRangePickPoints })
            foreach (var p in list)
            {
                if (p == null || !p.gameObject.activeInHierarchy) continue;
                Plan(p);
                if (_stopAt < bestLen) { bestLen = _stopAt; best = p; }
            }
        _chosen = best;
        return best;
    }

    void Plan(Transform target)
    {
        plans++;
        _target = target;
        _planned = true;
        _cursor = 0;
        _stuckTime = 0f;
        _heldStill = 0f;
        var city = _scene!.city;
        var spot = city.NearestSpot(target.position);
        var T = city.streets[spot.streetId];
        Vector3 spotDir = CityMath.HeadingToDirection(spot.heading);
        bool tForward = Vector3.Dot(spotDir, T.direction) > 0f;
        int entry = tForward ? T.from : T.to, exitT = tForward ? T.to : T.from;

        Vector3 pos = Flat(_car!.position), fwd = Flat(_car.forward);
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var Sg = StreetUnder(pos, fwd);
        bool sForward = Vector3.Dot(fwd, Sg.direction) >= 0f;
        int ahead = sForward ? Sg.to : Sg.from, behind = sForward ? Sg.from : Sg.to;

        _path.Clear();
        _path.Add(pos);
        Vector3 stop = Flat(spot.position);

        // Straight on along the same street when the spot lies far enough ahead to stop for it (a spot on the
        // far side of the street is taken from the wrong side for its last metres, as a cabbie would).
        float v = _body!.velocity.Length();
        Vector3 sDir = sForward ? Sg.direction : -Sg.direction;
        float aheadM = Vector3.Dot(stop - pos, sDir);
        bool direct = Sg.id == T.id && aheadM > v * v / (2f * stopDecel) + 4f;
        Vector3 runOn = sDir;
        if (direct)
        {
            AddLane(T, sForward, float.NaN, pos, stop);
        }
        else
        {
            var nodes = Route(ahead, behind, T, stop);
            AddLane(Sg, sForward, Sg.LaneOffset(0), pos, null);
            for (int i = 0; i + 1 < nodes.Count; i++)
            {
                var seg = SegmentBetween(nodes[i], nodes[i + 1]);
                AddLane(seg, seg.from == nodes[i], seg.LaneOffset(0), null, null);
            }
            bool tf = T.from == nodes[^1];
            AddLane(T, tf, float.NaN, null, stop);
            runOn = tf ? T.direction : -T.direction;
        }
        _ = spotDir; _ = entry; _ = exitT; _ = tForward;
        // Run on past the stop point so the pursuit has a line to look along.
        _stopAt = -1f;
        _path.Add(stop + runOn * 25f);
        _cum.Clear();
        float sum = 0f;
        for (int i = 0; i < _path.Count; i++)
        {
            if (i > 0) sum += Vector3.Distance(_path[i - 1], _path[i]);
            _cum.Add(sum);
        }
        _stopAt = _cum[^1] - 25f;
        phase = "to " + target.gameObject.name;
        lastPlan = $"plan {plans} to {target.gameObject.name}: path {_stopAt:0} m, by road {city.RoadDistance(pos, stop):0} m, street {Sg.id}->{T.id}";
    }

    /// <summary>Adds a lane of a street: offset to the right of travel, from the junction edge (or a point) to the
    /// far junction edge (or a point).</summary>
    void AddLane(StreetSegment s, bool forward, float offset, Vector3? fromPoint, Vector3? toPoint)
    {
        var city = _scene!.city;
        Vector3 d = forward ? s.direction : -s.direction;
        Vector3 right = CityMath.RightOf(d);
        var a = city.intersections[forward ? s.from : s.to];
        var b = city.intersections[forward ? s.to : s.from];
        float setA = (s.alongX ? a.halfWidthZ : a.halfWidthX) + 1f;
        float setB = (s.alongX ? b.halfWidthZ : b.halfWidthX) + 1f;
        if (float.IsNaN(offset)) offset = Vector3.Dot(toPoint!.Value - Flat(a.position), right);
        Vector3 lineA = Flat(a.position) + right * offset, lineB = Flat(b.position) + right * offset;
        Vector3 p0 = fromPoint.HasValue ? ProjectOn(fromPoint.Value, lineA, d) + d * 6f : lineA + d * setA;
        Vector3 p1 = toPoint.HasValue ? ProjectOn(toPoint.Value, lineA, d) : lineB - d * setB;
        if (Vector3.Dot(p1 - p0, d) > 0.5f)
        {
            _path.Add(p0);
            _path.Add(p1);
        }
        else if (toPoint.HasValue) _path.Add(p1);
    }

    static Vector3 ProjectOn(Vector3 p, Vector3 origin, Vector3 d) => origin + d * Vector3.Dot(p - origin, d);

    StreetSegment SegmentBetween(int a, int b)
    {
        foreach (var (seg, other) in _adj[a]) if (other == b) return _scene!.city.streets[seg];
        throw new InvalidOperationException("no street between junctions " + a + " and " + b);
    }

    /// <summary>Shortest node route from 'start' (reached from 'prev') to either end of street 'T', counting the
    /// last stretch along T to 'stop', without turning back on a street.</summary>
    List<int> Route(int start, int prev, StreetSegment T, Vector3 stop)
    {
        var city = _scene!.city;
        int n = _adj.Length;
        var dist = new float[n * n];
        var back = new int[n * n];
        var done = new bool[n * n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(back, -1);
        dist[start * n + prev] = 0f;
        float tAlong = Math.Clamp(Vector3.Dot(stop - Flat(T.start), T.direction), 0f, T.length);
        int found = -1;
        float bestTotal = float.PositiveInfinity;
        while (true)
        {
            int u = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < dist.Length; i++)
                if (!done[i] && dist[i] < best) { best = dist[i]; u = i; }
            if (u < 0 || best >= bestTotal) break;
            done[u] = true;
            int node = u / n, from = u % n;
            // Entering T from the end it was just driven along would mean turning back.
            if (node == T.from && from != T.to && best + tAlong < bestTotal) { bestTotal = best + tAlong; found = u; }
            if (node == T.to && from != T.from && best + T.length - tAlong < bestTotal) { bestTotal = best + T.length - tAlong; found = u; }
            foreach (var (seg, other) in _adj[node])
            {
                if (other == from) continue;
                int w = other * n + node;
                float nd = dist[u] + city.streets[seg].length;
                if (nd < dist[w]) { dist[w] = nd; back[w] = u; }
            }
        }
        var nodes = new List<int>();
        for (int s = found; s >= 0; s = back[s]) nodes.Add(s / n);
        if (nodes.Count == 0) nodes.Add(start);
        nodes.Reverse();
        return nodes;
    }

    // Driving ----------------------------------------------------------------------------------------------

    void Drive(InputState state, float dt)
    {
        var body = _body!;
        Vector3 pos = Flat(_car!.position);
        Vector3 fwd = Flat(_car.forward);
        if (fwd.LengthSquared() < 1e-4f) return;
        fwd = Vector3.Normalize(fwd);
        Vector3 right = CityMath.RightOf(fwd);
        float v = Vector3.Dot(body.velocity, fwd);
        float speed = body.velocity.Length();
        topSpeed = MathF.Max(topSpeed, speed);

        // Where the taxi is along the path.
        float along = Project(pos, out float lateral);
        float toStop = _stopAt - along;

        if (MathF.Abs(lateral) > 9f || toStop < -3f) { Plan(_target!); along = Project(pos, out lateral); toStop = _stopAt - along; }

        // Recovery: back out of a wall or a jam.
        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            state.Keys[(int)KeyCode.DownArrow] = true;
            SteerTo(state, dt, -Math.Sign(lateral) * 0.8f);
            if (_reverseTime <= 0f) Plan(_target!);
            phase = "reversing";
            return;
        }

        // Steering: pure pursuit toward a point ahead on the line.
        float look = Math.Clamp(4.5f + 0.55f * MathF.Abs(v), 5.5f, 15f);
        Vector3 aim = PointAt(MathF.Min(along + look, _cum[^1]));
        Vector3 to = aim - pos;
        float lx = Vector3.Dot(to, right), lz = Vector3.Dot(to, fwd);
        float alpha = MathF.Atan2(lx, MathF.Max(lz, 0.1f));
        float ld = MathF.Max(to.Length(), 1f);
        float delta = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / ld) * Mathf.Rad2Deg;
        float maxAngle = _ai != null && _ai.maxAngleVolant > 1f ? _ai.maxAngleVolant : CarAI_New.MaxSteerAngle;
        float steer = Math.Clamp(delta / maxAngle, -1f, 1f);
        SteerTo(state, dt, steer / 1.2f);

        // Speed: cruise, slow for the corners ahead and for the stop, keep clear of cars ahead.
        float want = cruiseSpeed;
        for (int i = _cursor + 1; i < _path.Count - 1; i++)
        {
            float d = _cum[i] - along;
            if (d > 90f) break;
            Vector3 a = _path[i] - _path[i - 1], b = _path[i + 1] - _path[i];
            if (a.LengthSquared() < 0.01f || b.LengthSquared() < 0.01f) continue;
            float turn = Vec.Angle(a, b);
            if (turn < 20f) continue;
            // The taxi turns no tighter than its tyres hold (about 1 g): slow to a speed that radius allows.
            float vc = turn > 60f ? cornerSpeed : cornerSpeed * 1.35f;
            want = MathF.Min(want, MathF.Sqrt(vc * vc + 2f * brakeDecel * MathF.Max(0f, d - 3f)));
        }
        want = MathF.Min(want, MathF.Sqrt(2f * stopDecel * MathF.Max(0f, toStop - 0.3f)) + (toStop > 0.6f ? 0.6f : 0f));
        float traffic = TrafficLimit(pos, fwd, right, out bool waitingForUs);
        want = MathF.Min(want, traffic);

        bool stopping = toStop < 2.5f;
        if (stopping && speed < 1.2f)
        {
            // In the point: hold still until the customer is on board or off.
            state.Keys[(int)KeyCode.Space] = true;
            _heldStill += dt;
            phase = "stopped at " + _target!.gameObject.name;
            if (_heldStill > 4f) { _heldStill = 0f; Plan(_target); }
            return;
        }

        if (v < want - 0.4f) state.Keys[(int)KeyCode.UpArrow] = true;
        else if (v > want + 0.6f)
        {
            if (v > 1.5f) state.Keys[(int)KeyCode.DownArrow] = true;
            else state.Keys[(int)KeyCode.Space] = true;
            if (v > want + 4f && v < 6f) state.Keys[(int)KeyCode.Space] = true;
        }

        // Stuck: throttle held and hardly moving for a while (against a wall or a car) - back out.
        if (want > 2f && speed < 0.6f) _stuckTime += dt; else _stuckTime = 0f;
        if (_stuckTime > 3f) { _stuckTime = 0f; _reverseTime = 1.6f; recoveries++; }
        // Jammed: a car in the way that is itself waiting for the taxi (crossing at a junction) - back off.
        if (traffic < 2f && waitingForUs && speed < 0.6f) _jamTime += dt; else _jamTime = 0f;
        if (_jamTime > 1.5f) { _jamTime = 0f; _reverseTime = 1.6f; recoveries++; }
    }

    float TrafficLimit(Vector3 pos, Vector3 fwd, Vector3 right, out bool waitingForUs)
    {
        float limit = float.PositiveInfinity;
        waitingForUs = false;
        for (int i = 0; i < _traffic.Count; i++)
        {
            var t = _traffic[i];
            if (!t.gameObject.activeInHierarchy) continue;
            Vector3 d = Flat(t.position) - pos;
            float z = Vector3.Dot(d, fwd), x = Vector3.Dot(d, right);
            if (z < 0f || z > 30f || MathF.Abs(x) > 2.6f + z * 0.05f) continue;
            float gap = z - 6f;
            float here = MathF.Sqrt(2f * 4f * MathF.Max(0f, gap));
            if (here < limit)
            {
                limit = here;
                waitingForUs = t.GetComponent<Traffic_Driver>() is { isHeldByTaxi: true };
            }
        }
        return limit;
    }

    void SteerTo(InputState state, float dt, float wantTilt)
    {
        float none = Input.Tilt.Next(0, dt), r = Input.Tilt.Next(1, dt), l = Input.Tilt.Next(-1, dt);
        float en = MathF.Abs(none - wantTilt), er = MathF.Abs(r - wantTilt), el = MathF.Abs(l - wantTilt);
        if (er < en && er <= el) state.Keys[(int)KeyCode.RightArrow] = true;
        else if (el < en) state.Keys[(int)KeyCode.LeftArrow] = true;
    }

    static void Brake(InputState state) => state.Keys[(int)KeyCode.Space] = true;

    /// <summary>Distance along the path of the nearest point to p (searching forward from the cursor), and the
    /// signed sideways distance (right positive).</summary>
    float Project(Vector3 p, out float lateral)
    {
        float bestD = float.MaxValue, bestAlong = 0f;
        lateral = 0f;
        int bestI = _cursor;
        for (int i = _cursor; i < _path.Count - 1 && i < _cursor + 6; i++)
        {
            Vector3 a = _path[i], b = _path[i + 1], ab = b - a;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            Vector3 dir = ab / len;
            float t = Math.Clamp(Vector3.Dot(p - a, dir), 0f, len);
            Vector3 q = a + dir * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d; bestAlong = _cum[i] + t; bestI = i;
                lateral = Vector3.Dot(p - q, CityMath.RightOf(dir));
            }
        }
        _cursor = bestI;
        return bestAlong;
    }

    Vector3 PointAt(float s)
    {
        for (int i = Math.Max(_cursor, 0); i < _path.Count - 1; i++)
        {
            if (_cum[i + 1] < s) continue;
            float len = _cum[i + 1] - _cum[i];
            float t = len > 1e-4f ? (s - _cum[i]) / len : 0f;
            return Vector3.Lerp(_path[i], _path[i + 1], t);
        }
        return _path[^1];
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

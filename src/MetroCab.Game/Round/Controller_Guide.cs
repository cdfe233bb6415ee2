using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Keeps the route beacons on the wave's customers so the direction arrow always has a target. While
/// the round is played: with a customer aboard, the destination beacon stands on the nearest switched-on
/// drop-off point and the pick-up beacon is off; with nobody aboard, the pick-up beacon stands on the nearest
/// waiting customer's point and the destination beacon is off. When the round has ended both go out.
///
/// "Nearest" is by road when the city is known (in a street grid a point across a block can be far to drive),
/// the way the route would take it (a point behind that the route reaches on round the block counts that far),
/// else as the crow flies. The choice is made a few times a second, and a new point takes over only when it is
/// clearly nearer than the one shown, so the target does not flip between two points about as far.</summary>
public sealed class Controller_Guide : Behaviour
{
    public Controller_PickDrop? pool;
    public Transform? taxi;
    public GameObject? pickUpBeacon;
    public GameObject? destinationBeacon;
    /// <summary>The city whose streets measure the distances; without it distances are straight lines.</summary>
    public City? city;

    /// <summary>Seconds between choices of the target (a target switched off is replaced at once).</summary>
    public const float RetargetInterval = 0.25f;
    /// <summary>A new target must be nearer than the shown one by this many metres, or this share of its
    /// distance if that is more.</summary>
    public const float SwitchMargin = 15f, SwitchShare = 0.1f;

    /// <summary>The point the guide shows, or null (for tests and the minimap).</summary>
    public Transform? target { get; private set; }
    /// <summary>Whether the target is a drop-off point.</summary>
    public bool targetIsDropOff { get; private set; }
    /// <summary>How far the target is from the taxi, metres: by road with a city, else in a straight line;
    /// measured every frame.</summary>
    public float targetDistance { get; private set; }

    /// <summary>The distance the marker shows, metres: the drawn route's length by road when it drives on through
    /// the junction ahead rather than the shortest way, else <see cref="targetDistance"/>.</summary>
    public float shownDistance => route.drivesOn ? route.roadLength : targetDistance;

    /// <summary>The way by road from the taxi to the target, for the minimap (empty without a city or a target).</summary>
    public RoadRoute route { get; } = new();

    float _sinceChoice = float.MaxValue;
    Vector3 _forward;
    int _targetStreet = -1;
    bool _chosenAboard;

    protected override void Update()
    {
        byte state = Controller_StaticValues.currentGameState;
        if (state == Controller_StaticValues.GAME_OVER)
        {
            Show(null, null);
            return;
        }
        if (state != Controller_StaticValues.GAME_PLAY || pool == null) return;

        Vector3 from = taxi != null ? taxi.position : Vector3.Zero;
        var graph = city?.graph;
        int fromStreet = graph != null ? graph.Nearest(from, out _) : -1;
        _forward = taxi != null ? taxi.forward : Vector3.Zero;
        bool aboard = Controller_StaticValues.currentCustomerCount > 0;

        _sinceChoice += Time.deltaTime;
        bool valid = target != null && target.IsAlive && target.gameObject.activeInHierarchy;
        // A customer boarding or the last one delivered changes what is looked for at once.
        bool modeChanged = aboard != _chosenAboard;
        bool chose = !valid || modeChanged || _sinceChoice >= RetargetInterval;
        if (chose)
        {
            _sinceChoice = 0f;
            _chosenAboard = aboard;
            Choose(from, fromStreet, aboard, valid && !modeChanged);
        }
        else if (target != null) targetDistance = Measure(from, fromStreet, target.position, _targetStreet);

        if (target == null) Show(null, null);
        else Show(target, targetIsDropOff ? destinationBeacon : pickUpBeacon);
        Plan(graph, from, fromStreet, chose);
    }

    /// <summary>Keeps the route to the target: the junctions again when the target was chosen again or the taxi
    /// is on another street, else only its ends moved.</summary>
    void Plan(RoadGraph? graph, Vector3 from, int fromStreet, bool chose)
    {
        if (graph == null || target == null || fromStreet < 0 || _targetStreet < 0) { route.Clear(); return; }
        // The taxi's heading tells which junction is ahead: the route does not ask it to turn round in the street.
        if (chose || route.fromStreet != fromStreet) route.Build(graph, from, fromStreet, _forward, target.position, _targetStreet);
        else route.Follow(from, _forward, target.position);
    }

    void Choose(Vector3 from, int fromStreet, bool aboard, bool keepable)
    {
        Transform? best = null;
        float bestDist = float.MaxValue;
        int bestStreet = -1;
        bool drop = false;
        if (aboard)
        {
            Nearest(pool!.shortRangeDropPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
            Nearest(pool.midRangeDropPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
            Nearest(pool.longRangeDropPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
            drop = best != null;
        }
        if (best == null)
        {
            Nearest(pool!.shortRangePickPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
            Nearest(pool.midRangePickPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
            Nearest(pool.longRangePickPoints, from, fromStreet, ref best, ref bestDist, ref bestStreet);
        }
        // The shown target stays unless the new one is clearly nearer.
        if (keepable && target != null && best != null && !ReferenceEquals(best, target) && drop == targetIsDropOff)
        {
            float current = Measure(from, fromStreet, target.position, _targetStreet);
            if (bestDist > current - MathF.Max(SwitchMargin, current * SwitchShare))
            {
                targetDistance = current;
                return;
            }
        }
        target = best;
        targetIsDropOff = drop;
        _targetStreet = bestStreet;
        targetDistance = best != null ? bestDist : 0f;
    }

    void Nearest(Transform?[] points, Vector3 from, int fromStreet, ref Transform? best, ref float bestDist, ref int bestStreet)
    {
        var graph = city?.graph;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null || !p.gameObject.activeInHierarchy) continue;
            Vector3 at = p.position;
            int street = graph != null ? graph.Nearest(at, out _) : -1;
            float d = Measure(from, fromStreet, at, street);
            if (d < bestDist) { bestDist = d; best = p; bestStreet = street; }
        }
    }

    float Measure(Vector3 from, int fromStreet, Vector3 to, int toStreet)
    {
        var graph = city?.graph;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float straight = MathF.Sqrt(dx * dx + dz * dz);
        // The road measure runs along the streets' centre lines, so a point across the road from the taxi reads
        // 0 m by road; it is never shown nearer than it is. It is the route's: a point behind that the route
        // reaches on round the block counts that far.
        if (graph != null && fromStreet >= 0 && toStreet >= 0) return MathF.Max(straight, route.Measure(graph, from, fromStreet, _forward, to, toStreet));
        return straight;
    }

    void Show(Transform? point, GameObject? beacon)
    {
        if (point == null) { target = null; targetDistance = 0f; route.Clear(); }
        if (beacon != null && point != null)
        {
            Vector3 p = point.position;
            beacon.transform.position = new Vector3(p.X, Controller_PositionFinder.BeaconHeight, p.Z);
            if (!beacon.activeSelf) beacon.SetActive(true);
        }
        if (pickUpBeacon != null && pickUpBeacon != beacon && pickUpBeacon.activeSelf) pickUpBeacon.SetActive(false);
        if (destinationBeacon != null && destinationBeacon != beacon && destinationBeacon.activeSelf) destinationBeacon.SetActive(false);
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A traffic car: driven straight along a closed loop of waypoints at constant speed, turning smoothly
/// toward the next one, and holding still while another car (layer "CAR", and the player's taxi when asked) is
/// right in front of it. It runs late in every frame in every game state; nothing else calls it.</summary>
public sealed class Traffic_Driver : Behaviour
{
    /// <summary>Waypoints of the loop, in driving order.</summary>
    public Transform[] path = Array.Empty<Transform>();
    /// <summary>Level distance (metres) at which a waypoint counts as reached.</summary>
    public float minimumDistance = 2f;
    /// <summary>Driving speed, metres per second.</summary>
    public float speed = 5f;
    /// <summary>Turning rate factor: each frame the car turns this times the frame time of the way toward the goal.</summary>
    public float rotationSpeed = 5f;
    /// <summary>Radius of the obstacle probe.</summary>
    public float radius = 2f;
    /// <summary>Index of the waypoint being driven to.</summary>
    public int currentTarget;
    /// <summary>How far ahead of the car's origin the obstacle probe starts, metres. Zero for a car; a long
    /// vehicle (a bus) moves it up toward its nose so that the probe reaches past its own body.</summary>
    public float probeOffset;

    /// <summary>Also hold behind the player's taxi "Car". The taxi rides on the layer casts skip (its cameras
    /// see through it), so the probe cannot find it; it is checked directly against the taxi's body box.</summary>
    public bool stopForTaxi;

    /// <summary>The probe reaches this far along the car's forward direction.</summary>
    public const float ProbeDistance = 1f;
    const string CarLayerName = "CAR";

    /// <summary>Whether the car was held by the probe in its last drive.</summary>
    public bool isHeld => _held;
    /// <summary>Whether the player's taxi held the car in its last drive.</summary>
    public bool isHeldByTaxi => _heldByTaxi;
    /// <summary>The traffic car the probe found in front in the last drive, if it found one (the car may still
    /// have gone on, when the two held each other).</summary>
    public Traffic_Driver? heldBy => _heldBy;

    int _mask;
    bool _held, _heldByTaxi;
    BoxCollider? _taxiBox;
    float _nextTaxiLookup;
    Traffic_Driver? _heldBy;
    int _order;
    static int _nextOrder;

    /// <summary>The starting waypoints of the named cars, so that cars sharing a loop start spread along it.</summary>
    public static int StartingTarget(string carName, int sceneValue) => carName switch
    {
        "TrafficCar_1_A" => 47,
        "TrafficCar_1_B" => 24,
        "TrafficCar_1_C" => 14,
        "TrafficCar_2_A" => 19,
        "TrafficCar_2_B" => 14,
        "TrafficCar_2_C" => 4,
        "TrafficCar_3_A" => 5,
        "TrafficCar_3_B" => 13,
        "TrafficCar_3_C" => 19,
        "TrafficCar_4_A" => 11,
        "TrafficCar_4_B" => 5,
        "TrafficCar_4_C" => 14,
        "van_A" => 26,
        "van_B" => 1,
        _ => sceneValue,
    };

    protected override void Awake()
    {
        _order = ++_nextOrder;
    }

    protected override void Start()
    {
        currentTarget = StartingTarget(name, currentTarget);
        int layer = LayerMask.NameToLayer(CarLayerName);
        _mask = layer >= 0 ? 1 << layer : 0;
    }

    protected override void LateUpdate()
    {
        var p = path;
        if (p == null || p.Length == 0) return;
        if ((uint)currentTarget >= (uint)p.Length) currentTarget = 0;
        var t = transform;
        Vector3 pos = t.position;
        float dt = Time.deltaTime;

        // Waypoint: reached when within the minimum distance, measured level with the car.
        Vector3 goal = Level(p[currentTarget], pos.Y);
        if (Vector3.Distance(pos, goal) < minimumDistance)
        {
            currentTarget++;
            if (currentTarget >= p.Length) currentTarget = 0;
        }

        // Turn toward the (possibly new) waypoint, never tilting: the goal is taken at the car's own height.
        goal = Level(p[currentTarget], pos.Y);
        Vector3 toGoal = goal - pos;
        if (toGoal.LengthSquared() > 1e-8f)
            t.rotation = Quat.Slerp(t.rotation, Quat.LookRotation(Vector3.Normalize(toGoal)), dt * rotationSpeed);

        // Move unless another car is right in front.
        Vector3 forward = t.forward;
        _heldBy = null;
        _held = Blocked(pos, forward);
        if (_held && _heldBy != null && InStandoff()) _held = false;
        _heldByTaxi = !_held && stopForTaxi && TaxiAhead(pos, forward);
        if (_heldByTaxi) _held = true;
        if (!_held) t.position = pos + forward * (speed * dt);
    }

    static Vector3 Level(Transform waypoint, float height)
    {
        Vector3 w = waypoint.position;
        return new Vector3(w.X, height, w.Z);
    }

    bool Blocked(Vector3 pos, Vector3 forward)
    {
        if (_mask == 0) return false;
        Vector3 origin = probeOffset != 0f ? pos + forward * probeOffset : pos;
        if (!Physics.SphereCast(origin, radius, forward, out RaycastHit hit, ProbeDistance, _mask, QueryTriggerInteraction.Ignore))
            return false;
        var other = hit.transform;
        _heldBy = other?.GetComponent<Traffic_Driver>();
        return true;
    }

    const string TaxiName = "Car";
    const float TaxiLookupInterval = 1f;

    /// <summary>Whether the taxi's body box lies within the probe: within the probe's radius of its path.</summary>
    bool TaxiAhead(Vector3 pos, Vector3 forward)
    {
        var box = _taxiBox;
        if (box == null || !box.IsAlive || !box.isActiveAndEnabled)
        {
            _taxiBox = null;
            // The taxi may come later or be replaced: look for it again now and then, not every frame.
            if (Time.time < _nextTaxiLookup) return false;
            _nextTaxiLookup = Time.time + TaxiLookupInterval;
            box = _taxiBox = FindTaxiBox();
            if (box == null) return false;
        }
        Vector3 origin = probeOffset != 0f ? pos + forward * probeOffset : pos;
        float reach = radius + ProbeDistance + box.size.Length() * 0.5f + 1f;
        if (Vector3.DistanceSquared(box.transform.position, origin) > reach * reach) return false;
        float r2 = radius * radius;
        for (int i = 0; i <= 2; i++)
        {
            Vector3 p = origin + forward * (ProbeDistance * 0.5f * i);
            if (Vector3.DistanceSquared(ClosestOnBox(box, p), p) <= r2) return true;
        }
        return false;
    }

    static BoxCollider? FindTaxiBox()
    {
        // A plain scan by name: looking up by path would allocate on every try while there is no taxi.
        GameObject? taxi = null;
        var all = Runtime.Current.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.activeInHierarchy && go.IsAlive && go.name == TaxiName) { taxi = go; break; }
        }
        if (taxi == null) return null;
        // The longest box is the body's lower shell.
        BoxCollider? best = null;
        foreach (var b in taxi.GetComponentsInChildren<BoxCollider>())
            if (!b.isTrigger && (best == null || b.size.Z > best.size.Z)) best = b;
        return best;
    }

    static Vector3 ClosestOnBox(BoxCollider box, Vector3 p)
    {
        var t = box.transform;
        Vector3 local = t.InverseTransformPoint(p) - box.center;
        Vector3 h = box.size * 0.5f;
        local = Vector3.Clamp(local, -h, h);
        return t.TransformPoint(local + box.center);
    }

    /// <summary>Cars that hold each other (crossing paths at a junction, each seeing the other within its
    /// probe) would wait for ever. When the chain of cars this one waits on leads back to it, the car that
    /// joined the scene first goes, and the others keep waiting until it has cleared.</summary>
    bool InStandoff()
    {
        int lowest = _order;
        var c = _heldBy;
        for (int hops = 0; hops < 8 && c != null; hops++)
        {
            if (ReferenceEquals(c, this)) return lowest == _order;
            if (!c._held) return false;
            if (c._order < lowest) lowest = c._order;
            c = c._heldBy;
        }
        return false;
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A traffic car: driven straight along a closed loop of waypoints at constant speed, turning smoothly
/// toward the next one, and holding still while another car (layer "CAR") is right in front of it. When asked
/// it also minds the player's taxi: it keeps a long gap while the taxi is in its lane ahead, and after a few
/// seconds held drives round it in another lane where the road allows, then goes back to its own. It runs late in
/// every frame in every game state; nothing else calls it.</summary>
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

    /// <summary>Half the car's length: where its nose is, ahead of its origin.</summary>
    public float halfLength = 2.3f;
    /// <summary>Room kept in front of the nose while the taxi is in the car's lane ahead, metres: a car does not
    /// sit on the taxi's bumper (between it and the chase camera, in the way of reversing).</summary>
    public float taxiGap = 12f;
    /// <summary>Seconds held by the taxi before the car drives round it.</summary>
    public float passAfter = 4f;
    /// <summary>How far to the side the car moves to drive round the taxi: one lane.</summary>
    public float laneWidth = 3.5f;
    /// <summary>Whether a point is on the carriageway (the city's streets); null where anything goes.</summary>
    public Func<Vector3, bool>? isRoad;
    /// <summary>Offset the start this many waypoints along the loop (the city keeps cars clear of where the taxi
    /// starts).</summary>
    public int startSkip;

    /// <summary>The probe reaches this far along the car's forward direction.</summary>
    public const float ProbeDistance = 1f;
    const string CarLayerName = "CAR";

    /// <summary>Whether the car was held by the probe in its last drive.</summary>
    public bool isHeld => _held;
    /// <summary>Whether the player's taxi held the car in its last drive.</summary>
    public bool isHeldByTaxi => _heldByTaxi;
    /// <summary>Driving round the taxi, in another lane, until the taxi is behind.</summary>
    public bool isPassing => _passing;
    /// <summary>How far to the right of its loop the car drives now (negative: to the left), metres.</summary>
    public float laneShift => _shift;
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
    float _heldByTaxiFor, _shift, _shiftTarget, _passTime;
    bool _passing;

    /// <summary>Sideways speed while changing lanes, metres per second.</summary>
    const float ShiftRate = 1.75f;
    /// <summary>A pass ends when the taxi is this far behind the car's tail, or after this long in any case.</summary>
    const float PassClearance = 4f, PassMaxTime = 15f;
    /// <summary>Share of its speed a car keeps while pulling out to pass.</summary>
    const float PullOutSpeed = 0.35f;
    /// <summary>Room kept beside the car's body (half its width and a little) while it passes the taxi.</summary>
    const float PassingHalfWidth = 1.25f;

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
        if (startSkip != 0 && path != null && path.Length > 0)
            currentTarget = ((currentTarget + startSkip) % path.Length + path.Length) % path.Length;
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
        Vector3 goal = Goal(p, pos.Y);
        if (Vector3.Distance(pos, goal) < minimumDistance)
        {
            currentTarget++;
            if (currentTarget >= p.Length) currentTarget = 0;
        }

        // Turn toward the (possibly new) waypoint, never tilting: the goal is taken at the car's own height.
        goal = Goal(p, pos.Y);
        Vector3 toGoal = goal - pos;
        if (toGoal.LengthSquared() > 1e-8f)
            t.rotation = Quat.Slerp(t.rotation, Quat.LookRotation(Vector3.Normalize(toGoal)), dt * rotationSpeed);

        // Move unless another car is right in front, or the taxi is in the lane ahead.
        Vector3 forward = t.forward;
        _heldBy = null;
        _held = Blocked(pos, forward);
        if (_held && _heldBy != null && InStandoff()) _held = false;
        _heldByTaxi = !_held && stopForTaxi && TaxiInTheWay(pos, forward, dt);
        if (_heldByTaxi) _held = true;
        // Pulling out round the taxi is done slowly, so the car is in the next lane before it draws level.
        float v = _passing && MathF.Abs(_shiftTarget - _shift) > 0.3f ? speed * PullOutSpeed : speed;
        _shift = Mathf.MoveTowards(_shift, _shiftTarget, ShiftRate * dt);
        if (!_held) t.position = pos + forward * (v * dt);
    }

    /// <summary>The current waypoint at the car's height, moved sideways by the lane shift (across the leg that
    /// leads to it).</summary>
    Vector3 Goal(Transform[] p, float height)
    {
        Vector3 goal = Level(p[currentTarget], height);
        if (_shift == 0f) return goal;
        Vector3 from = p[currentTarget == 0 ? p.Length - 1 : currentTarget - 1].position;
        var leg = new Vector3(goal.X - from.X, 0f, goal.Z - from.Z);
        float len = leg.Length();
        if (len < 1e-4f) return goal;
        return goal + new Vector3(leg.Z, 0f, -leg.X) / len * _shift;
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

    /// <summary>Whether the taxi holds the car this frame. Not passing: the taxi's body in the car's lane ahead,
    /// within the gap of the nose, holds it; held a few seconds, the car starts round it in another lane where
    /// the road allows. Passing: only the taxi right at the nose holds it, and once the taxi is behind, the car
    /// goes back to its lane.</summary>
    bool TaxiInTheWay(Vector3 pos, Vector3 forward, float dt)
    {
        var box = TaxiBox();
        if (box == null)
        {
            _heldByTaxiFor = 0f;
            EndPass();
            return false;
        }
        Vector3 right = new(forward.Z, 0f, -forward.X);
        float rl = right.Length();
        right = rl > 1e-6f ? right / rl : Vec.right;
        Vector3 nose = pos + forward * halfLength;

        if (_passing)
        {
            _passTime += dt;
            Project(box, nose, forward, right, out float along, out float extAlong, out _, out _);
            if (along + extAlong < -(2f * halfLength + PassClearance) || _passTime > PassMaxTime) EndPass();
            return InLane(box, nose, forward, right, 0f, radius + ProbeDistance, PassingHalfWidth);
        }

        // Where a switched-on customer point lies just ahead, hold short of it rather than inside it.
        float reach = TaxiGap.Reach(nose, forward, right, taxiGap, radius, 2f * halfLength);
        if (!InLane(box, nose, forward, right, 0f, reach, radius))
        {
            _heldByTaxiFor = 0f;
            return false;
        }
        _heldByTaxiFor += dt;
        // Caught inside a customer point (the taxi came up after the car was in it): go round at once rather
        // than stand in the taxi's stopping place.
        if (_heldByTaxiFor < passAfter - 1f && TaxiGap.InsidePoint(pos, forward, right, halfLength, 1f))
            _heldByTaxiFor = passAfter;
        if (_heldByTaxiFor >= passAfter && !TryStartPass(box, pos, nose, forward, right))
            _heldByTaxiFor = passAfter - 1f;   // no room now: look again in a second
        return !_passing;
    }

    BoxCollider? TaxiBox()
    {
        var box = _taxiBox;
        if (box != null && box.IsAlive && box.isActiveAndEnabled) return box;
        _taxiBox = null;
        // The taxi may come later or be replaced: look for it again now and then, not every frame.
        if (Time.time < _nextTaxiLookup) return null;
        _nextTaxiLookup = Time.time + TaxiLookupInterval;
        return _taxiBox = FindTaxiBox();
    }

    /// <summary>Whether the taxi's box reaches into the lane (halfWidth either side of the car's line, moved
    /// sideways by 'offset') between the car's middle and 'reach' ahead of its nose.</summary>
    bool InLane(BoxCollider box, Vector3 nose, Vector3 forward, Vector3 right, float offset, float reach, float halfWidth)
    {
        Project(box, nose, forward, right, out float along, out float extAlong, out float side, out float extSide);
        if (along - extAlong > reach || along + extAlong < -halfLength) return false;
        return MathF.Abs(side - offset) - extSide < halfWidth;
    }

    /// <summary>The taxi's box seen from the nose: the centre's distance along and across the car's heading, and
    /// the box's half-extents in those directions.</summary>
    static void Project(BoxCollider box, Vector3 nose, Vector3 forward, Vector3 right,
        out float along, out float extAlong, out float side, out float extSide)
    {
        var t = box.transform;
        Vector3 c = t.TransformPoint(box.center) - nose;
        Vector3 h = box.size * 0.5f;
        Vector3 ax = t.TransformVector(new Vector3(h.X, 0f, 0f));
        Vector3 ay = t.TransformVector(new Vector3(0f, h.Y, 0f));
        Vector3 az = t.TransformVector(new Vector3(0f, 0f, h.Z));
        along = Vector3.Dot(c, forward);
        side = Vector3.Dot(c, right);
        extAlong = MathF.Abs(Vector3.Dot(ax, forward)) + MathF.Abs(Vector3.Dot(ay, forward)) + MathF.Abs(Vector3.Dot(az, forward));
        extSide = MathF.Abs(Vector3.Dot(ax, right)) + MathF.Abs(Vector3.Dot(ay, right)) + MathF.Abs(Vector3.Dot(az, right));
    }

    /// <summary>Moves out a lane to drive round the taxi: first on the side away from it, else the other, where
    /// the lane is road for the length of the pass and the taxi is not in it.</summary>
    bool TryStartPass(BoxCollider box, Vector3 pos, Vector3 nose, Vector3 forward, Vector3 right)
    {
        Project(box, nose, forward, right, out _, out _, out float side, out _);
        float first = side > 0f ? -1f : 1f;
        for (int k = 0; k < 2; k++)
        {
            float dir = k == 0 ? first : -first;
            float offset = dir * laneWidth;
            if (InLane(box, nose, forward, right, offset, taxiGap, PassingHalfWidth)) continue;
            if (!RoadAlong(pos, forward, right, offset, dir)) continue;
            _shiftTarget = offset;
            _passing = true;
            _passTime = 0f;
            _heldByTaxiFor = 0f;
            return true;
        }
        return false;
    }

    bool RoadAlong(Vector3 pos, Vector3 forward, Vector3 right, float offset, float dir)
    {
        if (isRoad == null) return true;
        // The lane's middle and its outer edge (the car's half-width beyond), over the length of a pass.
        for (float s = 0f; s <= 2f * taxiGap + 1e-3f; s += taxiGap * 0.5f)
        {
            Vector3 p = pos + forward * s + right * offset;
            if (!isRoad(p) || !isRoad(p + right * (dir * 1f))) return false;
        }
        return true;
    }

    void EndPass()
    {
        _passing = false;
        _shiftTarget = 0f;
    }

    static BoxCollider? FindTaxiBox() => TaxiGap.FindTaxiBox();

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

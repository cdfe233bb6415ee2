using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The chase camera: trails the taxi "Car" from behind its heading, widens its field of view with
/// speed, and stops short of anything between the taxi and where it wants to be.
///
/// The trailing direction follows the taxi's heading through two equal first-order lags in a row (a critically
/// damped response: the view turns with the taxi about <see cref="YawLagSeconds"/> late in a steady turn and
/// never swings past where the taxi ends up), at most <see cref="SwingSpeed"/> a second. The camera looks a
/// little ahead of the taxi along its smoothed direction of travel, so a turn shows the road it leads into, and
/// it keeps its horizon level. Its height follows the taxi's through a slower damped lag, so the view climbs
/// hills but does not bob with the springs.
///
/// It stays behind the taxi's tail when the taxi stops, rocks back on its springs or backs up, short and medium
/// reverses with steering included (reversing is for getting out of trouble): it turns round to look back over
/// a reversing taxi only after <see cref="ReverseViewSeconds"/> of continuous backing up faster than
/// <see cref="ReverseViewSpeed"/>, and then it swings round at <see cref="TurnRoundSpeed"/>. Once the taxi
/// stops backing up it comes straight back behind the heading.
/// It never sinks below the eye point less <see cref="MaxDrop"/>, nor to within <see cref="GroundClearance"/>
/// of the ground under it.
/// The wall test runs from the eye point to the wanted point on the layers the scene asks for; on a hit the
/// camera comes in at once to <see cref="WallClearance"/> in front of it, and eases back out when the way is
/// clear again. A car behind the taxi (on <see cref="liftOverLayers"/>) is looked over instead: when the view from
/// <see cref="LiftOver"/> higher is clear the camera rises to it at once, and settles back once the low view is
/// clear again. Scenery is not looked over: a camera raised there ends in the trees.</summary>
public sealed class CarCamera : Behaviour
{
    const float ChaseDistance = 7.5f;
    const float NarrowFov = 55f, WideFov = 72f;
    const float FullWidthSpeed = 70f; // metres per second
    // Below this smoothed ground speed (m/s) the velocity has no usable direction: what is left is suspension
    // settling and solver noise, whose unit vector points anywhere.
    const float MinDirectionSpeed = 0.05f;
    /// <summary>Backing up counts from this speed along the taxi's heading, m/s.</summary>
    const float ReverseFrom = 0.5f;
    /// <summary>Seconds of continuous backing up faster than the speed (m/s, 3 mph) after which the camera
    /// turns to look back.</summary>
    public const float ReverseViewSeconds = 4f, ReverseViewSpeed = 1.34f;
    /// <summary>How fast the camera turns round to look back over a sustained reverse, degrees a second.</summary>
    public const float TurnRoundSpeed = 120f;
    /// <summary>The lowest the camera goes below the eye point (which sits above the taxi's roof), metres.</summary>
    public const float MaxDrop = 0.4f;
    /// <summary>The least height of the camera over the ground under it, metres.</summary>
    public const float GroundClearance = 0.6f;
    /// <summary>How far in front of what the wall test hit the camera stops, metres.</summary>
    public const float WallClearance = 0.5f;
    /// <summary>The closest the wall test brings the camera to the eye point, metres.</summary>
    const float MinDistance = 1.5f;
    /// <summary>How fast the camera eases back out once the way is clear, metres a second.</summary>
    const float EaseOutSpeed = 6f;
    /// <summary>How much higher the camera goes to look over something low behind the taxi, metres, and how fast it
    /// settles back down once the way is clear, metres a second.</summary>
    public const float LiftOver = 2.8f, LiftSettleSpeed = 1.5f;
    /// <summary>How fast the trailing direction may swing round, degrees a second.</summary>
    public const float SwingSpeed = 240f;
    /// <summary>How late the view turns with the taxi in a steady turn, seconds (twice each lag's time constant).</summary>
    public const float YawLagSeconds = 0.2f;
    /// <summary>Time constant of each of the two lags the camera's height follows the taxi's by, seconds: slow
    /// enough to smooth out the springs (about 1.5 bounces a second), quick enough for a kerb or a hill.</summary>
    const float HeightLag = 0.2f;
    /// <summary>How far ahead of the eye point, along the direction of travel, the camera looks at full
    /// speed, metres; from <see cref="LookAheadFrom"/> it grows to that by <see cref="LookAheadFull"/> (m/s).</summary>
    const float LookAhead = 3f, LookAheadFrom = 1f, LookAheadFull = 9f;
    /// <summary>The held picture behind a screen: taken this far behind the taxi (metres), with the taxi this
    /// share of the half width off the middle of the picture.</summary>
    public const float HeldBack = 8f, HeldScreenX = 0.74f;
    /// <summary>A taxi further than this from where the camera last saw it was moved (a reset, a tow): the
    /// lags start over from its new pose, metres.</summary>
    const float JumpDistance = 25f;

    public Transform? target;
    /// <summary>Height of the point the camera looks at, above the taxi's origin.</summary>
    public float height = 1.5f;
    /// <summary>How quickly the trailing direction follows the taxi's velocity.</summary>
    public float velocityDamping = 3f;
    /// <summary>Layers the wall test passes through; raycastLayers is every other layer.</summary>
    public LayerMask ignoreLayers = -1;
    /// <summary>Layers of what the camera rises to look over instead of coming in (none by default).</summary>
    public LayerMask liftOverLayers = 0;
    /// <summary>Extra distance behind the taxi, along its forward axis.</summary>
    public float backDistance = 1.5f;
    public float positionDamping = 3f;
    public float distance = 4f;

    RaycastHit hit;
    Vector3 prevVelocity;
    LayerMask raycastLayers;
    Vector3 currentVelocity;

    Rigidbody? _body;
    Camera? _camera;
    Vector3 _lastDirection = Vec.forward;
    /// <summary>The trailing direction in use: its yaw, and the first of its two lags (degrees).</summary>
    Vector3 _direction = Vec.forward;
    float _yaw, _yawLead;
    /// <summary>The eye point's height in use, and the first of its two lags; NaN until first placed.</summary>
    float _eyeY = float.NaN, _eyeLead;
    Vector3 _lastTarget;
    float _reverseSeconds;
    bool _reverseView;
    /// <summary>Distance from the eye point to the camera along the chase line (NaN until first placed).</summary>
    float _reach = float.NaN;
    float _lift;

    internal Vector3 CurrentVelocity => currentVelocity;
    internal int RaycastLayers => raycastLayers;
    /// <summary>The camera looks back over a sustained reverse.</summary>
    internal bool ReverseView => _reverseView;

    protected override void Start()
    {
        if (target == null) target = GameObject.Find("Car")?.transform;
        if (target == null) target = GameObject.Find("Car")?.transform;
        raycastLayers = ~(int)ignoreLayers;
        _camera = GetComponent<Camera>();
        _body = target?.root.GetComponent<Rigidbody>();
        if (target != null)
        {
            Vector3 heading = Flat(target.forward);
            if (heading.LengthSquared() > 1e-6f) _lastDirection = _direction = Vector3.Normalize(heading);
            _yaw = _yawLead = YawOf(_direction);
        }
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        Vector3 v = BodyVelocity();
        prevVelocity = Vec.Lerp(prevVelocity, v, velocityDamping * Time.deltaTime);
        prevVelocity.Y = 0f;
        currentVelocity = prevVelocity;
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive) return;
        float dt = Time.deltaTime;
        Vector3 velocity = BodyVelocity();

        float t = Mathf.Clamp(velocity.Length() / FullWidthSpeed, 0f, 1f);
        if (t < 0.2f) t = 0.2f;
        if (_camera != null) _camera.fieldOfView = Mathf.Lerp(NarrowFov, WideFov, t);

        // Backing up: only a sustained reverse turns the camera round.
        Vector3 heading = Flat(target.forward);
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : _lastDirection;
        float along = Vector3.Dot(velocity, heading);
        if (along < -ReverseViewSpeed)
        {
            _reverseSeconds += dt;
            if (_reverseSeconds >= ReverseViewSeconds) _reverseView = true;
        }
        else _reverseSeconds = 0f;
        // The look back lasts while the taxi keeps backing up; slowing below the turn-round speed only stops
        // the count toward the next one.
        if (along >= -ReverseFrom) _reverseView = false;

        // Trail behind the heading, moving or standing, backing up a little included; only the look back over a
        // sustained reverse trails the way the taxi backs, curve and all.
        bool moving = Controller_StaticValues.carSpeed >= 0.1f && prevVelocity.Length() >= MinDirectionSpeed;
        Vector3 travel = moving ? Vector3.Normalize(prevVelocity) : _lastDirection;
        float swing = SwingSpeed;
        if (_reverseView)
        {
            _lastDirection = moving && Vector3.Dot(travel, heading) < 0f ? travel : -heading;
            swing = TurnRoundSpeed;
        }
        else _lastDirection = heading;

        Vector3 taxi = target.position;
        float eyeY = taxi.Y + height;
        if (float.IsNaN(_eyeY) || Vector3.DistanceSquared(taxi, _lastTarget) > JumpDistance * JumpDistance)
        {
            // First frame, or the taxi was put somewhere else: start from its pose, no swing to get there.
            _eyeY = _eyeLead = eyeY;
            _yaw = _yawLead = YawOf(_lastDirection);
            _reach = float.NaN;
            _lift = 0f;
        }
        _lastTarget = taxi;
        float k = 1f - MathF.Exp(-dt * 2f / YawLagSeconds);
        float step = Mathf.Clamp(Mathf.DeltaAngle(_yawLead, YawOf(_lastDirection)) * k, -swing * dt, swing * dt);
        _yawLead = Mathf.Repeat(_yawLead + step, 360f);
        _yaw = Mathf.Repeat(_yaw + Mathf.DeltaAngle(_yaw, _yawLead) * k, 360f);
        float r = _yaw * Mathf.Deg2Rad;
        _direction = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        currentVelocity = _direction;
        float h = 1f - MathF.Exp(-dt / HeightLag);
        _eyeLead += (eyeY - _eyeLead) * h;
        _eyeY += (_eyeLead - _eyeY) * h;

        // The eye point the camera trails and looks past: over the taxi, at the smoothed height.
        Vector3 eye = new(taxi.X, _eyeY, taxi.Z);
        Vector3 wanted = eye - _direction * (ChaseDistance + backDistance);
        // Looking ahead along the way the taxi goes, more the faster it goes; not while it backs up.
        float forward = Vector3.Dot(prevVelocity, heading) >= 0f ? prevVelocity.Length() : 0f;
        float lead = LookAhead * Mathf.Clamp((forward - LookAheadFrom) / (LookAheadFull - LookAheadFrom), 0f, 1f);
        Vector3 look = lead > 0f ? eye + Vector3.Normalize(prevVelocity) * lead : eye;

        Vector3 toWanted = wanted - eye;
        float full = toWanted.Length();
        if (full < 1e-4f)
        {
            transform.position = wanted;
            return;
        }
        // Over a car behind the taxi rather than in against its tail.
        bool blocked = Blocked(eye, wanted, out hit);
        if (blocked)
        {
            bool liftable = hit.collider != null && (((int)liftOverLayers >> hit.collider.gameObject.layer) & 1) != 0;
            if (liftable && _lift < LiftOver && !Blocked(eye, wanted + Vec.up * LiftOver, out _)) _lift = LiftOver;
        }
        else if (_lift > 0f) _lift = MathF.Max(0f, _lift - LiftSettleSpeed * dt);
        if (_lift > 0f)
        {
            wanted += Vec.up * _lift;
            toWanted = wanted - eye;
            full = toWanted.Length();
            blocked = Blocked(eye, wanted, out hit);
        }
        Vector3 dir = toWanted / full;
        float reach = full;
        if (blocked) reach = MathF.Max(MathF.Min(full, hit.distance - WallClearance), MathF.Min(MinDistance, full));
        // In at once (nothing may come between the camera and the taxi), back out smoothly.
        if (float.IsNaN(_reach) || reach <= _reach) _reach = reach;
        else _reach = MathF.Min(reach, _reach + EaseOutSpeed * dt);
        Vector3 place = eye + dir * _reach;
        // Never under the roof line, nor down at the ground (a slope or kerb behind the taxi).
        float floor = eye.Y - MaxDrop;
        if (Physics.Raycast(new Vector3(place.X, eye.Y, place.Z), -Vec.up, out RaycastHit ground, eye.Y - place.Y + 50f,
                raycastLayers, QueryTriggerInteraction.Ignore, _body))
            floor = MathF.Max(floor, ground.point.Y + GroundClearance);
        if (place.Y < floor) place.Y = floor;
        if (WorldFreeze.active && HeldView(eye, heading, ref place, ref look)) _reach = float.NaN;
        transform.position = place;
        transform.LookAt(look);
    }

    /// <summary>While a screen covers the city its picture is held still, and the screens' panels sit over the
    /// middle of it, just where the chase view has the taxi. The held picture is taken from beside the taxi
    /// instead, looking down the road, with the taxi at <see cref="HeldScreenX"/> of the half width off the
    /// middle: on the right from the lane to its left, or mirrored where a wall stands there. False when
    /// walls stand on both sides (the chase view stays).</summary>
    bool HeldView(Vector3 eye, Vector3 heading, ref Vector3 place, ref Vector3 look)
    {
        float aspect = _camera != null && _camera.aspect > 0f ? _camera.aspect : 16f / 9f;
        float fov = _camera != null ? _camera.fieldOfView : NarrowFov;
        float side = HeldBack * HeldScreenX * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * aspect;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 at = eye - heading * HeldBack + right * (s * side);
            if (Blocked(eye, at, out _)) continue;
            place = at;
            look = at + heading * 10f;
            return true;
        }
        return false;
    }

    /// <summary>True when the wall test finds something between the eye point and a camera place.</summary>
    bool Blocked(Vector3 eye, Vector3 place, out RaycastHit hit)
    {
        Vector3 d = place - eye;
        float len = d.Length();
        hit = default;
        return len > 1e-4f && Physics.Raycast(eye, d / len, out hit, len + WallClearance, raycastLayers, QueryTriggerInteraction.Ignore, _body);
    }

    static float YawOf(Vector3 d) => Mathf.Repeat(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 360f);

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    Vector3 BodyVelocity()
    {
        if (_body == null || !_body.IsAlive)
        {
            _body = target?.root.GetComponent<Rigidbody>();
            if (_body == null) return Vector3.Zero;
        }
        return _body.velocity;
    }
}

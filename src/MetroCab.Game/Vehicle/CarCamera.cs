using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The chase camera: trails the taxi "Car" along its smoothed ground velocity, widens its field of view
/// with speed, and stops short of anything between the taxi and where it wants to be.
///
/// It stays behind the taxi's tail when the taxi stops, rocks back on its springs or backs up, short and medium
/// reverses with steering included (reversing is for getting out of trouble): it turns round to look back over
/// a reversing taxi only after <see cref="ReverseViewSeconds"/> of continuous backing up faster than
/// <see cref="ReverseViewSpeed"/>, and then it swings round at <see cref="TurnRoundSpeed"/>. Once the taxi
/// stops backing up it comes straight back behind the heading, and it keeps to the heading until the smoothed
/// direction of travel points ahead again, so it never passes through a side view on the way.
/// It never sinks below the eye point less <see cref="MaxDrop"/>, nor to within <see cref="GroundClearance"/>
/// of the ground under it.
/// The wall test runs from the eye point to the wanted point on the layers the scene asks for; on a hit the
/// camera comes in at once to <see cref="WallClearance"/> in front of it, and eases back out when the way is
/// clear again.</summary>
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
    /// <summary>Rolling back at least this fast (m/s along the heading), a direction of travel behind the taxi
    /// is the taxi backing up or rocking back as it stops, not a slide.</summary>
    const float BackingFrom = 0.1f;
    /// <summary>Seconds of continuous backing up faster than the speed (m/s, 3 mph) after which the camera
    /// turns to look back.</summary>
    public const float ReverseViewSeconds = 4f, ReverseViewSpeed = 1.34f;
    /// <summary>How fast the camera turns round to look back over a sustained reverse, degrees a second.</summary>
    public const float TurnRoundSpeed = 120f;
    /// <summary>After a reverse the smoothed direction of travel counts again once it is this close to the
    /// heading (the cosine of the angle between them).</summary>
    const float AheadAgain = 0.99f;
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
    /// <summary>How fast the trailing direction may swing round, degrees a second.</summary>
    const float SwingSpeed = 240f;

    public Transform? target;
    /// <summary>Height of the point the camera looks at, above the taxi's origin.</summary>
    public float height = 1.5f;
    /// <summary>How quickly the trailing direction follows the taxi's velocity.</summary>
    public float velocityDamping = 3f;
    /// <summary>Layers the wall test passes through; raycastLayers is every other layer.</summary>
    public LayerMask ignoreLayers = -1;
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
    /// <summary>The trailing direction in use, swung toward the wanted one at a bounded rate.</summary>
    Vector3 _direction = Vec.forward;
    float _reverseSeconds;
    bool _reverseView, _afterReverse;
    /// <summary>Distance from the eye point to the camera along the chase line (NaN until first placed).</summary>
    float _reach = float.NaN;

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

        // Moving: trail along the direction of travel. Standing, or "moving" only up and down (settling on its
        // springs, landing): keep trailing the last direction driven, so the camera stays put at every stop
        // instead of swinging round to one side of the world. A direction of travel behind the taxi (rocking
        // back as it stops, backing up a little) keeps the camera behind the taxi's heading.
        bool backing = along < -BackingFrom;
        if (backing) _afterReverse = true;
        bool moving = Controller_StaticValues.carSpeed >= 0.1f && prevVelocity.Length() >= MinDirectionSpeed;
        Vector3 travel = moving ? Vector3.Normalize(prevVelocity) : _lastDirection;
        float ahead = Vector3.Dot(travel, heading);
        float swing = SwingSpeed;
        if (_reverseView)
        {
            // Looking back over the taxi along the way it backs, curve and all.
            _lastDirection = moving && ahead < 0f ? travel : -heading;
            swing = TurnRoundSpeed;
        }
        else if (_afterReverse || backing)
        {
            // Backing up or just out of it: straight behind the tail. The smoothed velocity still points back
            // (or sideways, as it turns forward) for a moment after a reverse; it counts again once it points
            // ahead.
            _lastDirection = heading;
            if (!backing && (moving ? ahead > AheadAgain : prevVelocity.Length() < MinDirectionSpeed)) _afterReverse = false;
        }
        else if (moving) _lastDirection = travel;
        _direction = SwingToward(_direction, _lastDirection, swing * dt);
        currentVelocity = _direction;

        Vector3 eye = target.position + Vec.up * height;
        Vector3 wanted = eye - currentVelocity * ChaseDistance - target.forward * backDistance;
        wanted.Y = eye.Y;

        Vector3 toWanted = wanted - eye;
        float full = toWanted.Length();
        if (full < 1e-4f)
        {
            transform.position = wanted;
            return;
        }
        Vector3 dir = toWanted / full;
        float reach = full;
        if (Physics.Raycast(eye, dir, out hit, full + WallClearance, raycastLayers, QueryTriggerInteraction.Ignore, _body))
            reach = MathF.Max(MathF.Min(full, hit.distance - WallClearance), MathF.Min(MinDistance, full));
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
        transform.position = place;
        transform.LookAt(eye);
    }

    /// <summary>Turns a level unit direction toward another by at most the given degrees.</summary>
    static Vector3 SwingToward(Vector3 from, Vector3 to, float maxDegrees)
    {
        float a = MathF.Atan2(from.X, from.Z) * Mathf.Rad2Deg;
        float b = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float h = Mathf.MoveTowardsAngle(a, b, maxDegrees) * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
    }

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

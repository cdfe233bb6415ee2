using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The chase camera: trails the taxi "Car" along its smoothed ground velocity, widens its field of view
/// with speed, and stops short of anything between the taxi and where it wants to be.
///
/// It stays behind the taxi when the taxi stops, rocks back on its springs or backs up a little: it turns round
/// to look back over a reversing taxi only once the reverse is sustained (<see cref="ReverseViewSeconds"/> of
/// backing up, or faster than <see cref="ReverseViewSpeed"/>), and then it swings round at a bounded rate.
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
    /// <summary>Seconds of backing up, or the speed (m/s, 10 mph), after which the camera turns to look back.</summary>
    public const float ReverseViewSeconds = 2f, ReverseViewSpeed = 4.47f;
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
    bool _reverseView, _lookingBack;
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
        if (along < -ReverseFrom)
        {
            _reverseSeconds += dt;
            if (_reverseSeconds >= ReverseViewSeconds || along < -ReverseViewSpeed) _reverseView = true;
        }
        else
        {
            _reverseSeconds = 0f;
            _reverseView = false;
        }

        // Moving: trail along the direction of travel. Standing, or "moving" only up and down (settling on its
        // springs, landing): keep trailing the last direction driven, so the camera stays put at every stop
        // instead of swinging round to one side of the world. A direction of travel behind the taxi (rocking
        // back as it stops, backing up a little) keeps the camera behind the taxi's heading.
        bool backing = along < -BackingFrom;
        if (Controller_StaticValues.carSpeed >= 0.1f && currentVelocity.Length() >= MinDirectionSpeed)
        {
            Vector3 travel = Vector3.Normalize(currentVelocity);
            bool behind = Vector3.Dot(travel, heading) < 0f;
            if (behind && backing && !_reverseView) _lastDirection = heading;
            else
            {
                _lastDirection = travel;
                _lookingBack = behind && _reverseView;
            }
        }
        // Out of a sustained reverse: back behind the taxi.
        if (_lookingBack && !_reverseView)
        {
            _lastDirection = heading;
            _lookingBack = false;
        }
        _direction = SwingToward(_direction, _lastDirection, SwingSpeed * dt);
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
        transform.position = eye + dir * _reach;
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

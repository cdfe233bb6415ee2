using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The chase camera: trails the taxi "Car" along its smoothed ground velocity, widens its field of view
/// with speed, and stops short of anything between the taxi and where it wants to be.</summary>
public sealed class CarCamera : Behaviour
{
    const float ChaseDistance = 7.5f;
    const float NarrowFov = 55f, WideFov = 72f;
    const float FullWidthSpeed = 70f; // metres per second
    // Below this smoothed ground speed (m/s) the velocity has no usable direction: what is left is suspension
    // settling and solver noise, whose unit vector points anywhere.
    const float MinDirectionSpeed = 0.05f;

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

    internal Vector3 CurrentVelocity => currentVelocity;
    internal int RaycastLayers => raycastLayers;

    protected override void Start()
    {
        if (target == null) target = GameObject.Find("Car")?.transform;
        if (target == null) target = GameObject.Find("Car")?.transform;
        raycastLayers = ~(int)ignoreLayers;
        _camera = GetComponent<Camera>();
        _body = target?.root.GetComponent<Rigidbody>();
        if (target != null)
        {
            Vector3 heading = target.forward;
            heading.Y = 0f;
            if (heading.LengthSquared() > 1e-6f) _lastDirection = Vector3.Normalize(heading);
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

        float t = Mathf.Clamp(BodyVelocity().Length() / FullWidthSpeed, 0f, 1f);
        if (t < 0.2f) t = 0.2f;
        if (_camera != null) _camera.fieldOfView = Mathf.Lerp(NarrowFov, WideFov, t);

        // Moving: trail along the direction of travel. Standing, or "moving" only up and down (settling on its
        // springs, landing): keep trailing the last direction driven, so the camera stays put at every stop
        // instead of swinging round to one side of the world.
        if (Controller_StaticValues.carSpeed >= 0.1f && currentVelocity.Length() >= MinDirectionSpeed)
        {
            currentVelocity = Vector3.Normalize(currentVelocity);
            _lastDirection = currentVelocity;
        }
        else currentVelocity = _lastDirection;

        Vector3 eye = target.position + Vec.up * height;
        Vector3 wanted = eye - currentVelocity * ChaseDistance - target.forward * backDistance;
        wanted.Y = eye.Y;

        Vector3 toWanted = wanted - eye;
        bool blocked = false;
        if (toWanted.LengthSquared() > 1e-8f)
            blocked = Physics.Raycast(eye, Vector3.Normalize(toWanted), out hit, ChaseDistance, raycastLayers,
                QueryTriggerInteraction.Ignore, _body);
        transform.position = blocked ? hit.point : wanted;
        transform.LookAt(eye);
    }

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

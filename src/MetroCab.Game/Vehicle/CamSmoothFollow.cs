using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A follow camera for any target: it swings round behind the target's direction of travel (or its
/// heading) with damped rotation and height, and looks at a point above the target's centre of mass.</summary>
public sealed class CamSmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float height = 5f;
    /// <summary>Share of height added to the look-at point above the target.</summary>
    public float targetHeightRatio = 0.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Swing behind the direction of travel rather than the target's heading.</summary>
    public bool followVelocity = true;
    public float velocityDamping = 5f;

    Vector3 lastPos;
    Vector3 currentVelocity;
    float wantedRotationAngle;
    bool reset = true;

    Transform? _bodyOwner;
    Rigidbody? _body;

    internal float WantedRotationAngle => wantedRotationAngle;
    internal Vector3 CurrentVelocity => currentVelocity;

    /// <summary>Starts over from the target's current pose on the next frame (after a teleport or a new target).</summary>
    public void ResetFollow() => reset = true;

    // Switched back on after a while (the camera switcher), the target has moved on: what it did in between is
    // not a velocity to swing round to.
    protected override void OnEnable() => reset = true;

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive) return;
        float dt = Time.deltaTime;
        Vector3 targetPos = target.position;

        if (reset)
        {
            lastPos = targetPos;
            wantedRotationAngle = target.eulerAngles.Y;
            currentVelocity = target.forward * 2f;
            reset = false;
        }

        if (dt > 0f)
        {
            Vector3 targetVelocity = (targetPos - lastPos) / dt;
            targetVelocity.Y = 0f;
            if (targetVelocity.Length() > 1f)
            {
                currentVelocity = Vec.Lerp(currentVelocity, targetVelocity, velocityDamping * dt);
                wantedRotationAngle = Mathf.Atan2(currentVelocity.X, currentVelocity.Z) * Mathf.Rad2Deg;
            }
        }
        lastPos = targetPos;
        if (!followVelocity) wantedRotationAngle = target.eulerAngles.Y;

        float angle = Mathf.LerpAngle(transform.eulerAngles.Y, wantedRotationAngle, rotationDamping * dt);
        float wantedHeight = Mathf.Lerp(transform.position.Y, targetPos.Y + height, heightDamping * dt);

        Vector3 pos = targetPos - Vector3.Transform(Vec.forward, Quat.Euler(0f, angle, 0f)) * distance;
        pos.Y = wantedHeight;
        transform.position = pos;

        transform.LookAt(LookPoint(targetPos) + Vec.up * (height * targetHeightRatio));
    }

    Vector3 LookPoint(Vector3 targetPos)
    {
        var t = target!;
        if (_bodyOwner != t || (_body != null && !_body.IsAlive))
        {
            _bodyOwner = t;
            _body = t.GetComponent<Rigidbody>();
        }
        if (_body == null) return targetPos;
        Vector3 s = t.localScale;
        Vector3 com = _body.centerOfMass;
        var local = new Vector3(s.X != 0f ? com.X / s.X : 0f, s.Y != 0f ? com.Y / s.Y : 0f, s.Z != 0f ? com.Z / s.Z : 0f);
        return t.TransformPoint(local);
    }
}

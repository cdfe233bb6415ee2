using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Makes a traffic car that is moved without wheel physics look driven: its wheels roll by the distance
/// it covered this frame, the front pair steers by how fast it turns, and the brake lamps light while its
/// driver holds it. Runs late in the frame after the car's driver (it is added after it).</summary>
public sealed class RollingWheels : Behaviour
{
    /// <summary>Wheel pivots: right front, left front, right rear, left rear.</summary>
    public Transform[] wheels = Array.Empty<Transform>();
    public float wheelRadius = 0.33f;
    public float wheelbase = 2.7f;
    /// <summary>Lit while the car stands held.</summary>
    public Renderer? brakeLamps;
    public Traffic_Driver? driver;

    /// <summary>Largest steer shown on the front wheels, degrees.</summary>
    const float MaxShownSteer = 35f;

    Vector3 _lastPos;
    Vector3 _lastForward;
    float _spin, _steer;
    bool _started;

    protected override void Start()
    {
        _lastPos = transform.position;
        _lastForward = transform.forward;
        _started = true;
    }

    protected override void LateUpdate()
    {
        if (!_started) return;
        var t = transform;
        Vector3 pos = t.position, fwd = t.forward;
        float dt = Time.deltaTime;
        float rolled = Vector3.Dot(pos - _lastPos, fwd);
        // A jump (the car put somewhere else) is not rolling.
        if (MathF.Abs(rolled) > 5f) rolled = 0f;
        if (wheelRadius > 0f) _spin = (_spin + rolled / wheelRadius * Mathf.Rad2Deg) % 360f;

        if (dt > 0f)
        {
            float yaw = Vec.SignedAngle(_lastForward, fwd, Vec.up) * Mathf.Deg2Rad;
            float target = 0f;
            if (MathF.Abs(rolled) > 1e-4f)
                target = Mathf.Clamp(MathF.Atan(wheelbase * yaw / rolled) * Mathf.Rad2Deg, -MaxShownSteer, MaxShownSteer);
            else target = _steer;
            _steer = Mathf.Lerp(_steer, target, dt * 8f);
        }

        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * Mathf.Deg2Rad);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steer * Mathf.Deg2Rad);
        var w = wheels;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] == null) continue;
            w[i].localRotation = i < 2 ? steer * roll : roll;
        }

        if (brakeLamps != null && driver != null && brakeLamps.enabled != driver.isHeld) brakeLamps.enabled = driver.isHeld;
        _lastPos = pos;
        _lastForward = fwd;
    }
}

/// <summary>Puts the wheels of a wheel-physics car where its wheel colliders say (travel, steer and spin), and
/// lights its brake lamps while it brakes or backs up.</summary>
public sealed class WheelPoses : Behaviour
{
    public WheelCollider?[] colliders = Array.Empty<WheelCollider?>();
    /// <summary>The visible wheel pivots, one per collider.</summary>
    public Transform?[] wheels = Array.Empty<Transform?>();
    public Renderer? brakeLamps;
    public CarAI? car;

    protected override void LateUpdate()
    {
        int n = Math.Min(colliders.Length, wheels.Length);
        bool braking = false;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var w = wheels[i];
            if (c == null || w == null) continue;
            c.GetWorldPose(out Vector3 p, out Quaternion q);
            w.SetPositionAndRotation(p, q);
            if (c.brakeTorque > 0f) braking = true;
        }
        if (car != null && car.reversing) braking = true;
        if (brakeLamps != null && brakeLamps.enabled != braking) brakeLamps.enabled = braking;
    }
}

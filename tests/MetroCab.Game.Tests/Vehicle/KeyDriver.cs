using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>A keyboard a test presses frame by frame: the arrow keys held as set, read by the game through the
/// real input path (the proving ground's input bridge in the buttons mode, the virtual tilt in the tilt mode).</summary>
public sealed class LiveKeys : IInputSource
{
    public bool up, down, left, right;

    public void Sample(InputState state, float deltaSeconds)
    {
        state.Clear();
        state.Keys[(int)KeyCode.UpArrow] = up;
        state.Keys[(int)KeyCode.DownArrow] = down;
        state.Keys[(int)KeyCode.LeftArrow] = left;
        state.Keys[(int)KeyCode.RightArrow] = right;
    }
}

/// <summary>What one steering key press did to the taxi: degrees turned, the peak yaw rate (°/s), the rear axle's
/// largest drift angle (°), the largest yaw rate back the other way after the key was let go (°/s), the speed at
/// the end, the turn's radius at the end of the hold (m) and the rear wheels' largest forward slip (m/s).</summary>
public readonly record struct SteerResult(float Turned, float PeakYaw, float Drift, float Overshoot, float EndMph, float Radius, float Spin)
{
    public override string ToString() =>
        $"turned {Turned,6:F1}°  peak yaw {PeakYaw,5:F0}°/s  drift {Drift,4:F1}°  overshoot {Overshoot,4:F1}°/s  end {EndMph,4:F1} mph  radius {Radius,5:F1} m  wheelspin {Spin:F2} m/s";
}

/// <summary>Drives the proving ground's taxi on its open airfield with the arrow keys as a player would: Up to
/// get to a speed and to hold it there, then Right for a while, then straight on until the taxi settles.</summary>
public static class KeyDriver
{
    /// <summary>A flat, empty stretch of the airfield, well away from the proving ground's features.</summary>
    public static readonly Vector3 OpenGround = new(400f, 0f, 300f);

    const float Dt = 1f / 60f;

    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>From a standstill (startMph 0: Up held all along) or a steady startMph (Up held while slower, or
    /// all along with throttle), holds Right for hold seconds and lets go, and watches for settle seconds more.
    /// A trace, when given, gets a line of speed, yaw, drift and steering every tenth of a second.</summary>
    public static SteerResult Press(int mode, float startMph, float hold, float settle = 2f, bool throttle = false, Action<string>? trace = null)
    {
        var keys = new LiveKeys();
        using var fixture = new GameFixture();
        Input.SetSource(keys);
        try
        {
            TestTrackScene.Register();
            Runtime.Current.LoadSceneNow(TestTrackScene.SceneName);
            var car = GameObject.Find(TaxiTemplate.ObjectName)!;
            var body = car.GetComponent<Rigidbody>()!;
            var t = car.transform;
            TaxiTemplate.Place(car, OpenGround, Quaternion.Identity);
            Controller_StaticValues.currentControl = mode;
            float Mph() => body.velocity.Length() * CarAI_New.SpeedFactor;

            GameFixture.Frames(60); // the engine starts and the taxi settles on its springs
            for (int f = 0; startMph > 0f && f < 60 * 30 && Mph() < startMph; f++)
            {
                keys.up = true;
                GameFixture.Frames(1);
            }
            // A second at the speed, so the run starts straight and steady.
            for (int f = 0; startMph > 0f && f < 60; f++)
            {
                keys.up = Mph() < startMph;
                GameFixture.Frames(1);
            }

            float start = Heading(t), last = start, turned = 0f, peak = 0f, drift = 0f, overshoot = 0f;
                        float radius = float.PositiveInfinity, spin = 0f;
            var ai = car.GetComponent<CarAI_New>()!;
            int holdFrames = (int)MathF.Round(hold / Dt), total = holdFrames + (int)MathF.Round(settle / Dt);
            for (int f = 0; f < total; f++)
            {
                keys.up = throttle || startMph <= 0f || Mph() < startMph;
                keys.right = f < holdFrames;
                GameFixture.Frames(1);
                foreach (var w in new[] { ai._wheels.rightRearWheel, ai._wheels.leftRearWheel })
                    if (w.wheelCollider != null && w.wheelCollider.GetGroundHit(out WheelHit hit)) spin = MathF.Max(spin, MathF.Abs(hit.forwardSlip));
                float h = Heading(t);
                turned += Mathf.DeltaAngle(last, h);
                last = h;
                float yaw = body.angularVelocity.Y * Mathf.Rad2Deg;
                peak = MathF.Max(peak, MathF.Abs(yaw));
                // After the key is let go, any turn the other way is an overshoot.
                if (f >= holdFrames && yaw < 0f) overshoot = MathF.Max(overshoot, -yaw);
                // The rear axle's drift angle: how far its velocity points off the heading.
                Vector3 v = body.GetPointVelocity(t.TransformPoint(new Vector3(0f, 0f, TaxiTuning.WheelMounts[2].Z))) with { Y = 0f };
                if (v.Length() > 1f) drift = MathF.Max(drift, Vec.Angle(v, t.forward with { Y = 0f }));
                if (f == holdFrames - 1 && MathF.Abs(yaw) > 1f) radius = body.velocity.Length() / (MathF.Abs(yaw) * Mathf.Deg2Rad);
                if (trace != null && f % 6 == 0)
                {
                    trace($"t {f * Dt:F2} mph {Mph():F1} yaw {yaw:F0} drift {(v.Length() > 1f ? Vec.Angle(v, t.forward with { Y = 0f }) : 0f):F1} in {ai.horizontalInput:F2} a1 {ai.angle1Ref:F2} steer {ai.angleRefVolant:F1} gear {ai.currentGear} vIn {ai.verticalInput:F2}");
                }
            }
            return new SteerResult(turned, peak, drift, overshoot, Mph(), radius, spin);
        }
        finally { Input.SetSource(null); }
    }
}

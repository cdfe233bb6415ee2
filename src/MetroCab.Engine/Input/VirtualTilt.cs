using System;

namespace MetroCab.Engine;

/// <summary>A phone's sideways tilt made from the desktop's controls: the steering keys lean it toward −1 or +1
/// at a steady rate (a full lean from level takes <see cref="FullTravelSeconds"/>) and it levels out again when
/// they are released. A gamepad stick pushed off-centre sets the lean directly, as an analog tilt would.</summary>
public sealed class VirtualTilt
{
    /// <summary>Seconds from level to a full lean (and back).</summary>
    public const float FullTravelSeconds = 0.25f;

    /// <summary>The lean, −1 (full left) .. +1 (full right).</summary>
    public float Value { get; private set; }

    public void Reset() => Value = 0f;

    /// <summary>Advances the lean by one sample.</summary>
    /// <param name="keyDirection">−1 while only left is held, +1 while only right is held, else 0.</param>
    /// <param name="stick">The stick's sideways position after its dead zone (0 when centred or absent).</param>
    /// <param name="deltaSeconds">Unscaled time since the previous sample.</param>
    public float Step(int keyDirection, float stick, float deltaSeconds)
    {
        if (stick != 0f)
        {
            Value = Math.Clamp(stick, -1f, 1f);
            return Value;
        }
        float target = keyDirection > 0 ? 1f : keyDirection < 0 ? -1f : 0f;
        float step = deltaSeconds > 0f ? deltaSeconds / FullTravelSeconds : 0f;
        Value = Mathf.MoveTowards(Value, target, step);
        return Value;
    }
}

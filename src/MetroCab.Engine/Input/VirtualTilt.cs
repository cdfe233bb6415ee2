using System;

namespace MetroCab.Engine;

/// <summary>A phone's sideways tilt made from the desktop's controls: the steering keys lean it toward −1 or +1
/// at a steady rate (a full lean from level takes <see cref="FullTravelSeconds"/>) and it levels out quicker
/// when they are released or the other key is pressed (from a full lean in <see cref="LevelSeconds"/>), so a
/// key tap is a short, clean lean. A gamepad stick pushed off-centre sets the lean directly, as an analog tilt
/// would.</summary>
public sealed class VirtualTilt
{
    /// <summary>Seconds from level to a full lean.</summary>
    public const float FullTravelSeconds = 0.25f;
    /// <summary>Seconds from a full lean back to level.</summary>
    public const float LevelSeconds = 0.12f;

    /// <summary>The lean, −1 (full left) .. +1 (full right).</summary>
    public float Value { get; private set; }

    public void Reset() => Value = 0f;

    /// <summary>Advances the lean by one sample.</summary>
    /// <param name="keyDirection">−1 while only left is held, +1 while only right is held, else 0.</param>
    /// <param name="stick">The stick's sideways position after its dead zone (0 when centred or absent).</param>
    /// <param name="deltaSeconds">Unscaled time since the previous sample.</param>
    public float Step(int keyDirection, float stick, float deltaSeconds)
    {
        Value = stick != 0f ? Math.Clamp(stick, -1f, 1f) : Next(keyDirection, deltaSeconds);
        return Value;
    }

    /// <summary>The lean the keys alone would give after one more sample, without taking it.</summary>
    public float Next(int keyDirection, float deltaSeconds)
    {
        float v = Value;
        float target = keyDirection > 0 ? 1f : keyDirection < 0 ? -1f : 0f;
        if (deltaSeconds <= 0f || v == target) return v;
        float lean = deltaSeconds / FullTravelSeconds, level = deltaSeconds / LevelSeconds;
        // Leaning further out, or out from level.
        if (v == 0f || MathF.Sign(target) == MathF.Sign(v) && MathF.Abs(target) > MathF.Abs(v))
            return Mathf.MoveTowards(v, target, lean);
        // Back toward level, and through it at the leaning rate for what is left of the sample.
        if (MathF.Abs(v - target) <= level && MathF.Sign(target) != -MathF.Sign(v)) return target;
        if (MathF.Abs(v) >= level) return v - MathF.Sign(v) * level;
        float left = (1f - MathF.Abs(v) / level) * lean;
        return Mathf.MoveTowards(0f, target, left);
    }
}

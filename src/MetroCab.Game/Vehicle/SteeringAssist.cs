using System;
using System.Numerics;

namespace MetroCab.Game;

/// <summary>Keyboard steering help for the city's street grid. While no steering key is held and the taxi rolls
/// forward, a heading that is a little off a street's direction is eased back onto it, so a short tap is a lane
/// change rather than a new heading that runs the taxi onto the pavement, and a turn let go a little early still
/// ends along the new street. Headings further off than <see cref="Reach"/> are left alone (the player is crossing
/// or turning on purpose), and so is everything below walking pace and in reverse.</summary>
public static class SteeringAssist
{
    /// <summary>On by default; the settings keep the player's choice.</summary>
    public static bool enabled = true;

    /// <summary>Holds the help off whatever the player chose, to measure the car by itself (the driving bars).</summary>
    public static bool suspended;

    /// <summary>Degrees off a street's direction within which the help acts.</summary>
    public const float Reach = 25f;
    /// <summary>Forward speed, m/s, from which it acts.</summary>
    public const float FromSpeed = 3f;
    /// <summary>Steering per degree off the street, steering per degree a second of turning (which damps the
    /// return so it does not swing past), and the most steering it ever asks.</summary>
    public const float Gain = 1f / 40f, Damping = 1f / 110f, Most = 0.3f;

    /// <summary>The steering (−1 left .. +1 right) that eases <paramref name="forward"/> onto the nearest street
    /// direction of the grid (north, east, south or west), given how fast the heading is turning; 0 outside its
    /// reach.</summary>
    public static float Steer(Vector3 forward, float forwardSpeed, float headingRate)
    {
        if (!enabled || suspended || forwardSpeed < FromSpeed) return 0f;
        float off = OffStreet(forward);
        if (MathF.Abs(off) > Reach) return 0f;
        return Math.Clamp(off * Gain - headingRate * Damping, -Most, Most);
    }

    /// <summary>Heading in degrees, clockwise from north (+z) toward east (+x).</summary>
    public static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>Degrees to turn (positive: right) to line up with the nearest street direction.</summary>
    public static float OffStreet(Vector3 forward)
    {
        float h = Heading(forward);
        float axis = MathF.Round(h / 90f) * 90f;
        return axis - h;
    }

    /// <summary>The change from one heading to the next, in degrees, taking the shorter way round.</summary>
    public static float Turned(float from, float to)
    {
        float d = to - from;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }
}

using System;
using System.Numerics;

namespace MetroCab.Game;

/// <summary>Keyboard steering help for the city's street grid. While no steering key is held and the taxi rolls
/// forward, a heading that is a little off a street's direction is eased back onto it, so a short tap is a lane
/// change rather than a new heading that runs the taxi onto the pavement, and a turn let go a little early still
/// ends along the new street. Headings further off than <see cref="Reach"/> are left alone (the player is crossing
/// or turning on purpose), and so is everything below walking pace and in reverse.
///
/// Corners: a turn let go at a junction after <see cref="CornerFrom"/> degrees or more away from the street the taxi
/// was lined up with, where the carriageway carries on along the next street direction that way, is finished onto
/// that direction. Where no cross street is there (mid-block) the heading is left as the key made it. The help
/// reads the road only through <see cref="onRoad"/>, which the round scene sets while its city stands.
///
/// Backing off: a taxi that ended nose-first at a kerb or a wall well off its street's direction and backs away with
/// no steering key held swings its nose, as it backs, toward the way it was turning: onto the cross street at a
/// junction, round toward the street's other direction when it was turning round mid-street, or else back onto the
/// street it came along. Driving forward again finishes the turn as a corner.</summary>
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

    /// <summary>True where a point lies on the carriageway; set by the scene that holds a street grid and cleared
    /// when it goes. Without it corners are never finished.</summary>
    public static Func<Vector3, bool>? onRoad;

    /// <summary>Degrees turned away from the street lined up with, in one sense, from which a let-go turn counts as
    /// a corner (where a cross street is there).</summary>
    public const float CornerFrom = 20f;
    /// <summary>Seconds of the turning rate at the let-go counted toward the heading turned.</summary>
    public const float CornerLead = 0.3f;
    /// <summary>Forward speed, m/s, down to which a corner begun is carried on (a driver coasting round it slows).</summary>
    public const float CornerKeepSpeed = 1f;
    /// <summary>Within this many degrees of a street direction the taxi counts as lined up with it.</summary>
    public const float LinedUp = 8f;
    /// <summary>The corner is done within this many degrees of the new street, turning slower than
    /// <see cref="CornerSettled"/> degrees a second; the lane help then takes over.</summary>
    public const float CornerDone = 3f, CornerSettled = 8f;
    /// <summary>Steering per degree still to turn, per degree a second of turning, and the most it asks: a corner
    /// needs several times the lane change's steering at town speeds.</summary>
    public const float CornerGain = 1f / 15f, CornerDamping = 1f / 45f, CornerMost = 0.8f;
    /// <summary>How far ahead along its heading the taxi is looked at for a cross street, and the points along the
    /// cross street's direction that must all be carriageway (further than any street is wide, so a wide street
    /// alone never passes for a cross street).</summary>
    static readonly float[] LookAhead = { 0f, 4f, 8f };
    static readonly float[] AlongCross = { 5f, 10f, 15f, 20f };
    /// <summary>How many of the <see cref="LookAhead"/> points count as being at the junction, where the turn in
    /// starts.</summary>
    const int TurnInAhead = 1;

    /// <summary>What the help remembers of one car between frames.</summary>
    public struct Memory
    {
        /// <summary>Heading (degrees) of the street direction the taxi was last lined up with.</summary>
        public float street;
        public bool known;
        /// <summary>A corner being finished, and the heading it ends on.</summary>
        public bool cornering;
        public float cornerTo;
        public bool keyWasHeld;
        /// <summary>Backing off: 0 not, 1 swinging the nose toward <see cref="backTo"/>, 2 swung far enough and
        /// waiting to drive on (forward, the turn is finished as a corner).</summary>
        public int backing;
        public float backTo;
        /// <summary>Where backing off began (it swings the nose over a few metres only), and whether the corner being
        /// finished follows a back-off (its street is known to run on, wherever across it the taxi now is).</summary>
        public Vector3 backFrom;
        public bool afterBack;
    }

    /// <summary>The heading (degrees right of north) the way on lies at from the taxi, as the guide's route has it;
    /// NaN when there is none. Backing off swings the nose toward it where the street allows.</summary>
    public static float wayHeading = float.NaN;

    /// <summary>Reverse speed, m/s, from which backing off swings the nose.</summary>
    public const float BackFrom = 0.5f;
    /// <summary>Degrees still to turn at which backing off stops swinging, and the metres of backing after which it
    /// stops in any case, before the tail reaches the street's far side (driving on finishes the turn).</summary>
    public const float BackEnough = 15f, BackMost = 6f;
    /// <summary>Steering per degree still to turn while backing off.</summary>
    public const float BackGain = 1f / 30f;

    /// <summary>The help for one car this frame: keeps its memory of the street it ran along, finishes a corner let
    /// go at a junction and otherwise eases a small heading back onto the street (see the other overload). A held
    /// key always has control: it asks nothing and drops a corner being finished.</summary>
    /// <param name="headingRate">The heading's change over the last frame, degrees a second (the lane help's damping).</param>
    /// <param name="yawRate">The body's turning rate, degrees a second, right positive (the corner's damping: steadier
    /// than the frame's change, which reads 0 on frames without a physics step).</param>
    public static float Steer(ref Memory m, Vector3 position, Vector3 forward, float forwardSpeed, float headingRate, float yawRate, bool keyHeld)
    {
        float h = Heading(forward);
        float off = OffStreet(forward);
        // The street it runs along: lined up with a grid direction in which the carriageway runs on (a taxi square
        // to a shop front is lined up with nothing).
        float axis = Turned(0f, h + off);
        if (!m.known || (MathF.Abs(off) <= LinedUp && axis != m.street && (onRoad == null || CrossStreetAhead(position, forward, axis, 1))))
        {
            m.street = axis;
            m.known = true;
        }
        bool letGo = m.keyWasHeld && !keyHeld;
        m.keyWasHeld = keyHeld;
        if (keyHeld || !enabled || suspended) m.backing = 0;
        else if (onRoad != null && forwardSpeed <= -BackFrom) return BackOff(ref m, position, forward, h);
        else if (m.backing != 0 && forwardSpeed >= CornerKeepSpeed)
        {
            // Driving on after backing off: the rest of the turn is a corner.
            m.cornering = true;
            m.cornerTo = m.backTo;
            m.afterBack = true;
            m.backing = 0;
        }
        if (keyHeld || !enabled || suspended || forwardSpeed < (m.cornering ? CornerKeepSpeed : FromSpeed))
        {
            m.cornering = m.afterBack = false;
            return 0f;
        }
        if (letGo && onRoad != null)
        {
            // Judged on the heading the turn is going to (the wheels take a moment to come back), not the one at
            // the instant of letting go.
            float turned = Turned(m.street, h) + yawRate * CornerLead;
            if (MathF.Abs(turned) >= CornerFrom && MathF.Abs(turned) < 90f - LinedUp)
            {
                float to = Turned(0f, m.street + MathF.Sign(turned) * 90f);
                if (CrossStreetAhead(position, forward, to, LookAhead.Length)) { m.cornering = true; m.cornerTo = to; m.afterBack = false; }
            }
        }
        if (m.cornering)
        {
            float left = Turned(h, m.cornerTo);
            if (onRoad == null || MathF.Abs(left) > 90f) m.cornering = false; // the city gone, or spun round
            else if (MathF.Abs(left) < CornerDone && MathF.Abs(yawRate) < CornerSettled) m.cornering = false;
            else if (m.afterBack || CrossStreetAhead(position, forward, m.cornerTo, TurnInAhead))
                return Math.Clamp(left * CornerGain - yawRate * CornerDamping, -CornerMost, CornerMost);
            // Let go short of the junction: hold the heading until the taxi is nearly there, so that turning in
            // does not cut across the corner's kerb.
            else if (CrossStreetAhead(position, forward, m.cornerTo, LookAhead.Length))
                return Math.Clamp(-yawRate * CornerDamping, -CornerMost, CornerMost);
            else m.cornering = false; // the cross street is no longer ahead
        }
        return Steer(forward, forwardSpeed, headingRate);
    }

    /// <summary>The steering while backing with no key held: picks, once, the street direction to swing the nose
    /// toward (none when the taxi is lined up with its street), then steers the backing taxi round toward it until it
    /// is within <see cref="BackEnough"/>. Backing, steering one way swings the nose the other way.</summary>
    static float BackOff(ref Memory m, Vector3 position, Vector3 forward, float h)
    {
        m.cornering = false;
        if (m.backing == 0 && !ChooseBackTo(ref m, position, forward, h)) return 0f;
        if (m.backing == 2) return 0f;
        float left = Turned(h, m.backTo);
        float dx = position.X - m.backFrom.X, dz = position.Z - m.backFrom.Z;
        if (MathF.Abs(left) <= BackEnough || dx * dx + dz * dz > BackMost * BackMost) { m.backing = 2; return 0f; }
        return Math.Clamp(-left * BackGain, -1f, 1f);
    }

    /// <summary>Where backing off should swing the nose: the way the taxi was turning from its street, onto the
    /// cross street when the carriageway runs on that way, round toward the street's other direction when it had
    /// turned half round, else back along its street. Looked at from just behind the taxi, which stands nose-first
    /// at the kerb.</summary>
    static bool ChooseBackTo(ref Memory m, Vector3 position, Vector3 forward, float h)
    {
        float turned = Turned(m.street, h);
        if (!m.known || MathF.Abs(turned) < CornerFrom) return false;
        Vector3 flat = forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-4f) return false;
        Vector3 behind = position - Vector3.Normalize(flat) * 3f;
        float sense = MathF.Sign(turned);
        float cross = Turned(0f, m.street + sense * 90f), round = Turned(0f, m.street + sense * 180f);
        // The ways the street allows, in the order a turn that far round means them; where the guide knows the
        // way on, the one nearest it.
        bool viaCross = CrossStreetAhead(behind, forward, cross, 1);
        bool viaRound = MathF.Abs(turned) >= 45f && CrossStreetAhead(behind, forward, round, 1);
        bool viaStreet = CrossStreetAhead(behind, forward, m.street, 1);
        if (!viaCross && !viaRound && !viaStreet) return false;
        m.backTo = viaCross ? cross : viaRound ? round : m.street;
        if (!float.IsNaN(wayHeading))
        {
            float best = MathF.Abs(Turned(m.backTo, wayHeading));
            if (viaRound && MathF.Abs(Turned(round, wayHeading)) < best) { m.backTo = round; best = MathF.Abs(Turned(round, wayHeading)); }
            if (viaStreet && MathF.Abs(Turned(m.street, wayHeading)) < best) m.backTo = m.street;
        }
        m.backing = 1;
        m.backFrom = position;
        return true;
    }

    /// <summary>True when, from the taxi or a little ahead of it, the carriageway runs on along the heading
    /// <paramref name="to"/> for longer than a street is wide: a cross street to turn into.</summary>
    static bool CrossStreetAhead(Vector3 position, Vector3 forward, float to, int aheadPoints)
    {
        var road = onRoad!;
        Vector3 flat = forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-4f) return false; // nose up or down: no heading on the ground
        Vector3 ahead = Vector3.Normalize(flat);
        float r = to * (MathF.PI / 180f);
        var along = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        for (int i = 0; i < aheadPoints; i++)
        {
            Vector3 from = position + ahead * LookAhead[i];
            bool all = true;
            foreach (float d in AlongCross)
                if (!road(from + along * d)) { all = false; break; }
            if (all) return true;
        }
        return false;
    }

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

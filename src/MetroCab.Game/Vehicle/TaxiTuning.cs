using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi's tuning: the values the taxi template gives its wheel colliders, body and controller
/// records. The template reads these; nothing here is changed at run time.
///
/// Wheel order for the per-wheel tables is the controller's: right front, left front, right rear, left rear.</summary>
public static class TaxiTuning
{
    // Body -------------------------------------------------------------------------------------------------

    /// <summary>Rigid-body mass (the controller's vehicleMass; it also scales the brakes and aids).</summary>
    public const int Mass = 1800;

    /// <summary>Centre-of-mass marker, in the taxi's local frame (origin on the ground). Low and a little
    /// forward of the middle of the wheelbase, as for a front-engined saloon: low keeps it planted in fast
    /// turns.</summary>
    public static readonly Vector3 CenterOfMass = new(0f, 0.45f, 0.1f);

    /// <summary>Friction of the body's colliders, and the lower value wins against whatever they touch: the
    /// taxi scrapes along a wall, a pole or a tree it meets at an angle, keeping its speed along it, instead of
    /// sticking where it touched.</summary>
    public const float BodyFriction = 0.05f;

    // Wheels -----------------------------------------------------------------------------------------------

    /// <summary>Wheel mounts in the taxi's local frame (the wheel collider objects' positions, collider
    /// center zero), in wheel order. The taxi's origin is on the ground when it stands at rest: a mount sits
    /// a radius plus the unloaded part of the travel, (1 − target) × distance, above it. The wheel meshes
    /// follow the colliders' poses, so the visual wheels may be modelled anywhere.</summary>
    public static readonly Vector3[] WheelMounts =
    {
        new(0.78f, MountHeight, 1.38f),   // right front
        new(-0.78f, MountHeight, 1.38f),  // left front
        new(0.78f, MountHeight, -1.32f),  // right rear
        new(-0.78f, MountHeight, -1.32f), // left rear
    };

    /// <summary>Height of the wheel mounts above the taxi's origin.</summary>
    public const float MountHeight = 0.48f;

    public const float WheelRadius = 0.36f;
    public const float WheelMass = 20f;
    public const float WheelDampingRate = 0.25f;

    /// <summary>Suspension travel in metres.</summary>
    public const float SuspensionDistance = 0.22f;

    /// <summary>Suspension spring (N/m), damper (N·s/m) and rest position within the travel (0..1).</summary>
    public static readonly JointSpring Suspension = new() { spring = 52000f, damper = 5200f, targetPosition = 0.45f };

    /// <summary>Grip along the tyre; slips are speeds in metres per second.</summary>
    public static readonly WheelFrictionCurve ForwardFriction = new()
    {
        extremumSlip = 0.6f, extremumValue = 1.15f, asymptoteSlip = 2.5f, asymptoteValue = 0.8f, stiffness = 1f,
    };

    /// <summary>Grip across the tyre: a firm peak and a lower plateau, so a locked rear axle lets go and
    /// the taxi can be slid under the hand brake.</summary>
    public static readonly WheelFrictionCurve SidewaysFriction = new()
    {
        extremumSlip = 0.5f, extremumValue = 1.1f, asymptoteSlip = 2.5f, asymptoteValue = 0.65f, stiffness = 1f,
    };

    /// <summary>Which wheels take engine torque, in wheel order: rear-wheel drive.</summary>
    public static readonly bool[] WheelDrive = { false, false, true, true };

    /// <summary>Which wheels steer, in wheel order: the front pair.</summary>
    public static readonly bool[] WheelTurn = { true, true, false, false };

    /// <summary>Which wheels take the hand brake, in wheel order: the rear pair.</summary>
    public static readonly bool[] WheelHandBrake = { false, false, true, true };

    /// <summary>Sideways offset of each wheel's tyre marks, in wheel order.</summary>
    public static readonly float[] SkidMarkShift = { 0f, 0f, 0f, 0f };

    // Controller records -----------------------------------------------------------------------------------

    /// <summary>Top speed in mph: a city taxi, not a race car.</summary>
    public const int MaxVelocity = 120;

    /// <summary>Engine torque factor (times 500 per driven wheel).</summary>
    public const float EngineTorque = 3.4f;

    /// <summary>Forward gears; five cover the speeds up to the top speed.</summary>
    public const int NumberOfGears = 5;

    /// <summary>First gear's torque curve (time = speed ÷ speedOfGear) and its gear factor. Forward, the curve
    /// times the factor is 0.7 of the record's first-gear pull, which the rear tyres can put down from rest
    /// (forward slip stays under 0.45 m/s, so a launch leaves no wheelspin, marks or squeal). Reverse runs on
    /// this curve without a gear factor, so the curve carries <see cref="ReversePull"/> and the factor takes it
    /// back out for first gear: forward is as before, and reverse pulls 0.96 of the curve's start (0.64 of the
    /// record's pull), enough that a taxi pinned nose first against a wall backs off half a metre within about
    /// a second of Down, with no wheelspin.</summary>
    public static AnimationCurve FirstGearCurve() =>
        new(new Keyframe(0f, 0.75f * ReversePull), new Keyframe(10f, 1f * ReversePull), new Keyframe(30f, 0f));

    /// <summary>How much the first-gear curve is raised for reverse's sake (and the first-gear factor lowered).</summary>
    public const float ReversePull = 1.6f;

    public const float FirstGearFactor = 1.4f / ReversePull;

    /// <summary>Engine braking per driven wheel off the pedals (N·m): a released taxi slows at about
    /// 0.8 m/s² and comes to the standstill hold in well under half a minute from 30 mph.</summary>
    public const float CoastEngineBrake = 240f;

    /// <summary>Top speed in reverse (mph): reversing is for backing out of trouble and into a kerb spot, and a
    /// player backing up by the rear view needs a speed they can judge.</summary>
    public const float MaxReverse = 15f;

    /// <summary>Scale of the controller's own tyre grip. Lower than the record default so the rear steps
    /// out under the hand brake (rear slide of 5 to 7 m/s from 40 to 60 mph) while ordinary cornering still
    /// holds about 1 g.</summary>
    public const float TireSlipsFactor = 0.6f;

    /// <summary>Steering away from the centre: full lock in 0.4 s, quick enough for a junction, slow enough
    /// that a tap on a key is a small input.</summary>
    public const float SteerTurnRate = 2.5f;

    /// <summary>Steering away from the centre at walking pace (up to 6 mph, blending into the ordinary rate by
    /// 12 mph): full lock in a quarter second, so a tight turn out of a parking spot or off a wall starts at once.</summary>
    public const float SteerTurnRateSlow = 4f;

    /// <summary>Steering back to the centre: from full lock in a sixth of a second, quicker than turning in, so
    /// letting go of a key straightens the taxi at once.</summary>
    public const float SteerReturnRate = 6f;

    /// <summary>Sideways acceleration the steering asks for at most (m/s², 0.7 g: inside the tyres' grip, with room
    /// left for the engine's pull): full lock turns tight at walking pace and wider with speed, a held key turns at
    /// most about 65°/s (at 14 mph) and under 40°/s from 25 mph up, and never spins the taxi.</summary>
    public const float SteerGripLimit = 7f;

    /// <summary>Traction control (degrees of rear drift where it starts cutting the engine): a taxi's rear-wheel
    /// drive at full throttle and full lock would otherwise step out and spin below 20 mph.</summary>
    public const float TractionSlipAngle = 3f;

    /// <summary>Copies the taxi's record values over the controller's defaults. The template calls this after
    /// it has attached the wheels and markers; records left out here keep their defaults.</summary>
    public static void ApplyTo(CarAI_New car)
    {
        var t = car._vehicleTorque;
        t.maxVelocityKMh = MaxVelocity;
        t.engineTorque = EngineTorque;
        t.numberOfGears = NumberOfGears;
        t.coastEngineBrake = CoastEngineBrake;
        t.maxReverseKMh = MaxReverse;
        t.gears[0] = FirstGearCurve();
        t.manualAdjustmentOfTorques[0] = FirstGearFactor;

        var s = car._vehicleSettings;
        s.vehicleMass = Mass;
        s.startOn = true;
        s.improveControl.tireSlipsFactor = TireSlipsFactor;
        s.improveControl.steerTurnRate = SteerTurnRate;
        s.improveControl.steerTurnRateSlow = SteerTurnRateSlow;
        s.improveControl.steerReturnRate = SteerReturnRate;
        s.improveControl.steerGripLimit = SteerGripLimit;
        s.improveControl.tractionSlipAngle = TractionSlipAngle;
    }

    /// <summary>Gives a wheel collider the taxi's wheel settings.</summary>
    public static void ApplyTo(WheelCollider wheel)
    {
        wheel.radius = WheelRadius;
        wheel.mass = WheelMass;
        wheel.wheelDampingRate = WheelDampingRate;
        wheel.suspensionDistance = SuspensionDistance;
        wheel.suspensionSpring = Suspension;
        wheel.forwardFriction = ForwardFriction;
        wheel.sidewaysFriction = SidewaysFriction;
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One wheel of the vehicle: its collider, its visual mesh, what it does, and its per-frame values.</summary>
[Serializable]
public sealed class WheelCarAI
{
    /// <summary>Visual wheel, moved to the collider's pose every frame.</summary>
    public Transform? wheelMesh;
    public WheelCollider? wheelCollider;
    /// <summary>Receives engine torque and the over-speed engine brake.</summary>
    public bool wheelDrive = true;
    /// <summary>Receives the hand-brake torque.</summary>
    public bool wheelHandBrake = true;
    /// <summary>Sideways offset of this wheel's skid marks.</summary>
    public float skidMarkShift;
    /// <summary>Steered by the steering logic.</summary>
    public bool wheelTurn;

    // Run-time values.
    public Vector3 wheelWorldPosition;
    public Mesh? rendSKDmarks;
    public bool generateSkidBool;
    public float wheelColliderRPM;
    public float forwardSkid;
    public float sidewaysSkid;
}

/// <summary>The four main wheels. Per-wheel work visits them right front, left front, right rear, left rear.</summary>
[Serializable]
public sealed class VehicleWheelsCarAI
{
    public WheelCarAI rightFrontWheel = new();
    public WheelCarAI leftFrontWheel = new();
    public WheelCarAI rightRearWheel = new();
    public WheelCarAI leftRearWheel = new();
}

/// <summary>Mass, handling aids, aerodynamics and the steering scale.</summary>
[Serializable]
public sealed class VehicleAdjustmentCarAI
{
    /// <summary>The engine runs from the start.</summary>
    public bool startOn = true;
    /// <summary>Rigid-body mass in kilograms; also the base of the brake torques and stabilising forces.</summary>
    public int vehicleMass = 2000;
    public StabilizeTurnsCarAI improveControl = new();
    public AerodynamicAdjustmentCarAI _aerodynamics = new();
    /// <summary>Marker whose position becomes the body's centre of mass.</summary>
    public Transform? centerOfMass;
    /// <summary>Visual steering wheel, turned with the steering.</summary>
    public GameObject? volant;
    /// <summary>Steering scale over speed: the largest steer angle is 27° times this at the current speed.</summary>
    public AnimationCurve angle_x_Velocity = new(new Keyframe(0, 1), new Keyframe(500, 0.8f));
}

/// <summary>Handling aids.</summary>
[Serializable]
public sealed class StabilizeTurnsCarAI
{
    /// <summary>Scale of the computed tyre slip and tyre force.</summary>
    public float tireSlipsFactor = 0.85f;
    /// <summary>Forward shift of the side-force point while steering against the slide.</summary>
    public float helpToTurn = 0.35f;
    /// <summary>Upward shift of the side-force point.</summary>
    public float helpToStraightenOut = 0.1f;
    /// <summary>Speed down-force factor, and the start value of the running down-force.</summary>
    public float downForce = 2f;
    /// <summary>Rate (per second) at which the steering buttons and the wheels turn away from the centre: 2 is
    /// full lock in half a second.</summary>
    public float steerTurnRate = 2f;
    /// <summary>Rate (per second) at which the wheels return toward the centre; at or below the turning rate
    /// they return as fast as they turn.</summary>
    public float steerReturnRate = 2f;
    /// <summary>Sideways acceleration (m/s²) the steering may ask of the tyres: the steer angle is kept small
    /// enough that a held lock makes a turn the tyres can hold instead of a spin. 0 leaves it unbounded.</summary>
    public float steerGripLimit;
    /// <summary>Turning rate (per second) at walking pace, at and below <see cref="steerQuickBelowMph"/>; it blends
    /// into <see cref="steerTurnRate"/> by twice that speed. A quicker rack at low speed gets the wheels to full
    /// lock in time for a tight turn, where the yaw that lock makes is small. 0 keeps the one rate.</summary>
    public float steerTurnRateSlow;
    public float steerQuickBelowMph = 6f;
    /// <summary>Traction control: once the driven rear axle slides this many degrees off the heading, the engine's
    /// torque is cut back, fully at three times the angle, so the tyres get their sideways grip back and a turn
    /// under full throttle stays a turn instead of a spin. The hand brake's slide is left alone. 0 switches it off.</summary>
    public float tractionSlipAngle;
}

/// <summary>Down-force and extra gravity.</summary>
[Serializable]
public sealed class AerodynamicAdjustmentCarAI
{
    /// <summary>Apply the extra downward force.</summary>
    public bool extraGravity = true;
    /// <summary>Anti-roll strength factor.</summary>
    public float feelingHeavy = 1f;
    /// <summary>Lower bound of the uprightness factor.</summary>
    public float downForceAngleFactor = 0.2f;
    /// <summary>Speed-dependent part of the body down-force.</summary>
    public float verticalDownForce = 0.8f;
    /// <summary>Base body down-force in multiples of the mass.</summary>
    public int minDownForceValue = 2;
}

/// <summary>Engine and gears. Entry n−1 of each array belongs to gear n; band values are used multiplied by
/// <see cref="speedOfGear"/>.</summary>
[Serializable]
public sealed class TorqueAdjustmentCarAI
{
    /// <summary>Top speed; no engine torque above it.</summary>
    public int maxVelocityKMh = 250;
    /// <summary>Engine torque factor, multiplied by 500.</summary>
    public float engineTorque = 3f;
    /// <summary>Highest forward gear.</summary>
    public int numberOfGears = 6;
    /// <summary>Scale of every gear speed band, and divisor of the speed fed to the torque curves.</summary>
    public float speedOfGear = 1.5f;
    /// <summary>Per-gear torque factor.</summary>
    public float[] manualAdjustmentOfTorques = { 1.1f, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
    /// <summary>Torque curve of gears 1 to 12 (time = speed ÷ speedOfGear, value = torque factor).</summary>
    public AnimationCurve[] gears = DefaultGearCurves();
    public int[] minVelocityGears = { 0, 15, 30, 45, 60, 75, 90, 105, 120, 135, 150, 165 };
    public int[] idealVelocityGears = { 10, 30, 45, 60, 75, 90, 105, 120, 135, 150, 165, 180 };
    public int[] maxVelocityGears = { 30, 45, 60, 75, 90, 105, 120, 135, 150, 165, 180, 195 };
    /// <summary>Engine braking while coasting in gear with no pedal pressed: brake torque (N·m) on each driven
    /// wheel. 0 leaves a released car rolling on almost freely.</summary>
    public float coastEngineBrake;
    /// <summary>Top speed in reverse, in the same unit as <see cref="maxVelocityKMh"/>: above it the engine stops
    /// pushing backwards. 0 sets no limit of its own.</summary>
    public float maxReverseKMh;

    /// <summary>The default torque curves: the first three start with some pull at rest, the higher gears
    /// rise from zero to a peak at their ideal speed and fall to zero at the top of their band.</summary>
    public static AnimationCurve[] DefaultGearCurves()
    {
        var c = new AnimationCurve[12];
        c[0] = new AnimationCurve(new Keyframe(0, 1.5f), new Keyframe(10, 2), new Keyframe(30, 0));
        c[1] = new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(30, 1), new Keyframe(45, 0));
        c[2] = new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(45, 1), new Keyframe(60, 0));
        for (int g = 4; g <= 12; g++)
        {
            float peak = 15 * g;
            c[g - 1] = new AnimationCurve(new Keyframe(peak - 45, 0), new Keyframe(peak, 1), new Keyframe(peak + 15, 0));
        }
        return c;
    }
}

/// <summary>The controller's sounds.</summary>
[Serializable]
public sealed class VehicleSoundsCarAI
{
    /// <summary>Highest engine pitch; scales the pitch within a gear band.</summary>
    public float speedOfEngineSound = 3.5f;
    /// <summary>Looping engine sound.</summary>
    public AudioClip? engineSound;
    public StandardSkiddingSoundsCarAI skiddingSound = new();
    /// <summary>Collision sounds, one picked at random.</summary>
    public AudioClip[] collisionSounds = Array.Empty<AudioClip>();
    /// <summary>Volume of the collision source.</summary>
    public float volumeCollisionSounds = 0.5f;
    /// <summary>Wheel thump.</summary>
    public AudioClip? wheelImpactSound;
}

/// <summary>The skid sound.</summary>
[Serializable]
public sealed class StandardSkiddingSoundsCarAI
{
    public AudioClip? standardSound;
    /// <summary>Skid volume at slip 1.</summary>
    public float standardVolume = 1.5f;
}

/// <summary>The controller's tyre marks.</summary>
[Serializable]
public sealed class VehicleSkidMarksCarAI
{
    /// <summary>Full width of a mark in metres (times the vehicle scale).</summary>
    public float standardBrandWidth = 0.3f;
    /// <summary>Sensitivity; the mark thresholds divide or multiply by it.</summary>
    public float sensibility = 2f;
    /// <summary>Mark colour; its alpha is not used.</summary>
    public Color standardColor = new(0.15f, 0.15f, 0.15f, 0f);
}

using System;
using System.Collections;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// The drivetrain: driver input, speed, average wheel speed, body down-force target, automatic gears, engine
// torque, brakes, the over-speed engine brake and the body brake force.
public sealed partial class CarAI_New
{
    /// <summary>Speed unit: metres per second to the game's speed figure (miles per hour).</summary>
    public const float SpeedFactor = 2.237f;

    static readonly WaitForSeconds GearChangeDelay = new(0.4f);

    /// <summary>Throttle and brake, −1 (full brake or reverse) to 1 (full throttle).</summary>
    internal float verticalInput;
    /// <summary>Steering, −1 (left) to 1 (right).</summary>
    internal float horizontalInput;
    /// <summary>Throttle given to the engine: 0 during a gear change.</summary>
    internal float engineInput;

    internal bool wheelFDIsGrounded, wheelFEIsGrounded, wheelTDIsGrounded, wheelTEIsGrounded;
    internal int groundedWheels;
    internal float sumRPM;
    /// <summary>Average rpm of the grounded wheels; NaN while no wheel touches the ground, so that every
    /// comparison with it is false until one lands.</summary>
    internal float mediumRPM;

    internal bool changinGearsAuto;

    /// <summary>Seconds Down has to be held at a standstill before the taxi backs off when pressed from rest.</summary>
    public const float ReverseHoldDelay = 0.4f;
    /// <summary>The same when Down was already held while the taxi braked to the stop: long enough that a
    /// driver stopping on the brake stays stopped, yet holding on still backs up in the end.</summary>
    public const float ReverseAfterBrakingDelay = 1.0f;
    /// <summary>Below this (mph) the taxi counts as standing for the reverse hold.</summary>
    public const float StandstillMph = 0.5f;
    /// <summary>Down brakes and holds the taxi at the stop instead of backing it off, until it has been held
    /// there for <see cref="reverseDelay"/> seconds.</summary>
    internal bool reverseLocked;
    internal float reverseDelay;
    internal float heldAtStop;
    bool _downWasHeld, _releasedAtStop;
    internal float timeAutoGear;

    internal float inclinationFactorForcesDown;
    internal float downForceTempLerp, downForceUpdateRef;

    internal float leftDifferential = 1f, rightDifferential = 1f;
    internal float torqueM, rpmTempTorque, clampInputTorque, adjustTorque;

    internal float brakeVerticalInput;
    internal float currentBrakeValue;
    internal float handBrake_Input;
    internal float totalFootBrake, totalHandBrake;
    internal bool brakingAuto;
    internal bool isBraking;
    internal float absSpeedFactor, absBrakeInput;

    /// <summary>The player holds the hand-brake button or key while driving.</summary>
    internal bool DriverHandBrakeHeld => isInsideTheCar && Controller_StaticValues.isHBPressed &&
                                         Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY;

    // Every frame ----------------------------------------------------------------------------------------------

    void DriveUpdate()
    {
        var rb = vehicleRigidbody;
        if (rb == null) return;
        RefreshWheelOrder();

        Acc_Control();

        wheelFDIsGrounded = IsGrounded(_wheels.rightFrontWheel);
        wheelFEIsGrounded = IsGrounded(_wheels.leftFrontWheel);
        wheelTDIsGrounded = IsGrounded(_wheels.rightRearWheel);
        wheelTEIsGrounded = IsGrounded(_wheels.leftRearWheel);

        KMh = rb.velocity.Length() * SpeedFactor;
        Controller_StaticValues.carSpeed = KMh;
        Controller_StaticValues.carGear = currentGear;

        UpdateDownForceTarget(rb);

        rb.drag = Mathf.Clamp(KMh / _vehicleTorque.maxVelocityKMh * 0.075f, 0.001f, 0.075f);

        engineInput = changinGearsAuto ? 0f : Mathf.Clamp(verticalInput, 0f, 1f);

        DiscoverAverageRpm();
        SoundsUpdate();
        UpdateWheelMeshes();
        if (isInsideTheCar) AutomaticGears();
    }

    static bool IsGrounded(WheelCarAI? w) => w?.wheelCollider != null && w.wheelCollider.isGrounded;

    internal bool AnyWheelGrounded => wheelFDIsGrounded || wheelFEIsGrounded || wheelTDIsGrounded || wheelTEIsGrounded;

    /// <summary>Driver input: throttle and brake only in play, steering by the chosen control in every state.</summary>
    internal void Acc_Control()
    {
        float dt = Time.deltaTime;
        if (Controller_StaticValues.currentGameState == Controller_StaticValues.GAME_PLAY)
        {
            float target = Controller_StaticValues.isAccPressed ? 1f : Controller_StaticValues.isBrakePressed ? -1f : 0f;
            verticalInput = Mathf.MoveTowards(verticalInput, target, 3f * dt);
            ReverseLock(Controller_StaticValues.isBrakePressed && !Controller_StaticValues.isAccPressed, dt);
        }

        switch (Controller_StaticValues.currentControl)
        {
            case 1:
                horizontalInput = Mathf.Clamp(Input.acceleration.X * 1.2f, -1f, 1f);
                break;
            case 2:
                // A held button turns in at the steering's turning rate; letting go, or pressing the other one,
                // comes back to the centre in a tenth of a second.
                float target = Controller_StaticValues.isPressed ? (Controller_StaticValues.isRightPressed ? 1f : -1f) : 0f;
                horizontalInput = SteerToward(horizontalInput, target, SteerTurnRateNow() * dt, 10f * dt);
                break;
        }
        Assist(dt);
    }

    float _assistHeading;
    bool _assistHeadingKnown;
    SteeringAssist.Memory _assist;

    /// <summary>With no steering asked for, the street-grid help may steer (see SteeringAssist).</summary>
    void Assist(float dt)
    {
        float h = SteeringAssist.Heading(transform.forward);
        float rate = _assistHeadingKnown && dt > 0f ? SteeringAssist.Turned(_assistHeading, h) / dt : 0f;
        _assistHeading = h;
        _assistHeadingKnown = true;
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY || vehicleRigidbody == null) return;
        bool steering = Controller_StaticValues.currentControl == 2
            ? Controller_StaticValues.isPressed
            : Input.acceleration.X != 0f;
        float forwardSpeed = Vector3.Dot(vehicleRigidbody.velocity, transform.forward);
        float yaw = vehicleRigidbody.angularVelocity.Y * Mathf.Rad2Deg;
        float help = SteeringAssist.Steer(ref _assist, transform.position, transform.forward, forwardSpeed, rate, yaw, steering);
        if (help != 0f) horizontalInput = help;
    }

    /// <summary>Down at low speed is first a brake, then reverse. Pressed while rolling forward it brakes to the
    /// stop and holds the taxi there for <see cref="ReverseAfterBrakingDelay"/>; pressed from rest it reverses
    /// after <see cref="ReverseHoldDelay"/>; let go and pressed again at the stop it reverses at once.</summary>
    void ReverseLock(bool down, float dt)
    {
        bool standing = KMh < StandstillMph;
        if (down && !_downWasHeld)
        {
            if (standing && _releasedAtStop) reverseLocked = false;
            else if (standing) { reverseLocked = true; reverseDelay = ReverseHoldDelay; }
            else if (currentGear >= 0) { reverseLocked = true; reverseDelay = ReverseAfterBrakingDelay; }
            else reverseLocked = false;
            heldAtStop = 0f;
        }
        if (!down)
        {
            reverseLocked = false;
            if (_downWasHeld) _releasedAtStop = standing;
            if (!standing) _releasedAtStop = false;
        }
        if (reverseLocked && standing)
        {
            heldAtStop += dt;
            if (heldAtStop >= reverseDelay) reverseLocked = false;
        }
        _downWasHeld = down;
    }

    /// <summary>Body down-force target and its smoothed value (pushed along the body's down axis every step).</summary>
    void UpdateDownForceTarget(Rigidbody rb)
    {
        var aero = _vehicleSettings._aerodynamics;
        inclinationFactorForcesDown = Mathf.Clamp(MathF.Abs(Vector3.Dot(Vec.up, transform.up)), aero.downForceAngleFactor, 1f);
        float mass = rb.mass;
        float target = AnyWheelGrounded
            ? inclinationFactorForcesDown * (mass * aero.minDownForceValue + aero.verticalDownForce * MathF.Abs(KMh * 3f) * (mass / 125f))
            : inclinationFactorForcesDown * mass * aero.minDownForceValue;
        downForceTempLerp = target;
        downForceUpdateRef = Mathf.Lerp(downForceUpdateRef, target, Time.deltaTime * 2.5f);
    }

    /// <summary>Stores each wheel's rpm and averages the grounded ones.</summary>
    internal void DiscoverAverageRpm()
    {
        sumRPM = 0f;
        groundedWheels = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            var wc = w?.wheelCollider;
            if (w == null || wc == null) continue;
            w.wheelColliderRPM = wc.rpm;
            if (wc.isGrounded)
            {
                sumRPM += wc.rpm;
                groundedWheels++;
            }
        }
        if (groundedWheels == 0) { mediumRPM = float.NaN; return; }
        mediumRPM = sumRPM / groundedWheels;
        if (MathF.Abs(mediumRPM) < 0.01f) mediumRPM = 0f;
    }

    /// <summary>Chooses the gear from wheel speed, road speed and the driver's input. The rules run in order,
    /// each seeing the gear the previous one left.</summary>
    internal void AutomaticGears()
    {
        var tq = _vehicleTorque;
        float m = mediumRPM, v = verticalInput, s = tq.speedOfGear;

        if (currentGear == 0)
        {
            if (0f <= m && m < 5f) currentGear = 1;
            else if (-5f < m && m < 0f) currentGear = -1;
        }
        if (m < -0.1f && MathF.Abs(v) < 0.1f) currentGear = -1;
        if (MathF.Abs(v) < 0.1f && m >= 0f && currentGear <= 1) currentGear = 1;
        if (v < -0.2f && ((KMh < 5f && !reverseLocked) || m < -2f)) currentGear = -1;
        if (v > 0.2f)
        {
            if (KMh < 5f) currentGear = 1;
            else if (m > 2f && currentGear <= 1) currentGear = 1;
            else if (m <= 2f && currentGear < 1) return;
        }
        else if (currentGear < 1) return;

        // Reverse or neutral left here only while airborne (no wheel speed to judge by): no band to shift in.
        int g = currentGear;
        if (g < 1 || g > tq.idealVelocityGears.Length) return;

        float up = s * tq.idealVelocityGears[g - 1] + 7f * s;
        float down = s * tq.idealVelocityGears[g - 1] - 15f * s;
        if (KMh > up)
        {
            if (g < tq.numberOfGears && !changinGearsAuto && g != -1)
            {
                timeAutoGear = 1.5f;
                StartCoroutine(TimeAutoGears(g + 1));
            }
        }
        else if (KMh < down && g > 1 && !changinGearsAuto)
        {
            timeAutoGear = 0f;
            StartCoroutine(TimeAutoGears(g - 1));
        }

        if (v > 0.1f && KMh > up && g < tq.numberOfGears && g != -1)
        {
            timeAutoGear = 0f;
            StartCoroutine(TimeAutoGears(g + 1));
        }
    }

    /// <summary>A gear change: no engine drive for 0.4 s, then the new gear, then a hold of timeAutoGear
    /// seconds (read when the hold starts).</summary>
    internal IEnumerator TimeAutoGears(int gear)
    {
        changinGearsAuto = true;
        yield return GearChangeDelay;
        currentGear = gear;
        yield return new WaitForSeconds(timeAutoGear);
        changinGearsAuto = false;
    }

    /// <summary>The engine starts 1.5 s after set-up when it is to run; otherwise it stays off.</summary>
    internal IEnumerator StartEngine(bool startOn)
    {
        if (startOn)
        {
            yield return new WaitForSeconds(1.5f);
            theEngineIsRunning = true;
        }
        else theEngineIsRunning = false;
    }

    // Every physics step ---------------------------------------------------------------------------------------

    /// <summary>Engine torque on the driven wheels, the outer wheel of a turn getting a little more.</summary>
    internal void ApplyTorque()
    {
        leftDifferential = 1f + MathF.Abs(Mathf.Clamp(horizontalInput, 0f, 1f) * 0.2f * (angleRefVolant / 60f));
        rightDifferential = 1f + MathF.Abs(Mathf.Clamp(horizontalInput, -1f, 0f) * 0.2f * (angleRefVolant / 60f));
        bool drive = theEngineIsRunning && isInsideTheCar;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            var wc = w?.wheelCollider;
            if (w == null || wc == null || !w.wheelDrive) continue;
            if (drive)
            {
                bool right = i == 0 || i == 2;
                wc.motorTorque = VehicleTorque(wc) * (right ? rightDifferential : leftDifferential);
            }
            else wc.motorTorque = 0f;
        }
    }

    /// <summary>Engine torque for one driven wheel, before the differential.</summary>
    internal float VehicleTorque(WheelCollider wheel)
    {
        var tq = _vehicleTorque;
        float s = tq.speedOfGear;
        torqueM = 0f;
        float r = MathF.Abs(wheel.rpm);
        rpmTempTorque = r;
        if (!isInsideTheCar || MathF.Abs(verticalInput) < 0.5f || KMh > tq.maxVelocityKMh ||
            r * wheel.radius > tq.numberOfGears * 50f * s || (KMh < 0.5f && r > 25f / wheel.radius) ||
            !theEngineIsRunning || handBrakeTrue || DriverHandBrakeHeld || isBraking || currentBrakeValue > 0.1f || currentGear == 0)
            return 0f;

        int g = currentGear;
        if (g < 0)
        {
            if (tq.maxReverseKMh > 0f && KMh >= tq.maxReverseKMh) return 0f;
            clampInputTorque = MathF.Abs(Mathf.Clamp(verticalInput, -1f, 0f));
            torqueM = -0.8f * tq.gears[0].Evaluate(KMh / s) * tq.engineTorque * 500f * clampInputTorque;
        }
        else
        {
            if (g > tq.gears.Length) return 0f;
            clampInputTorque = Mathf.Clamp(engineInput, 0f, 1f);
            torqueM = clampInputTorque * tq.engineTorque * 500f * tq.gears[g - 1].Evaluate(KMh / s);
        }
        adjustTorque = g > 0 && g < tq.manualAdjustmentOfTorques.Length ? tq.manualAdjustmentOfTorques[g - 1] : 1f;
        return torqueM * adjustTorque * vehicleScale * tractionShare;
    }

    /// <summary>Driver brake, hand brake and the standstill hold, handed to the wheels.</summary>
    internal void Brakes()
    {
        brakeVerticalInput = isInsideTheCar ? verticalInput : 0f;

        float brakeInput = currentGear > 0 || (currentGear == 0 && mediumRPM > 0f)
            ? Mathf.Clamp(brakeVerticalInput, -1f, 0f)
            : Mathf.Clamp(brakeVerticalInput, 0f, 1f);
        currentBrakeValue = MathF.Abs(brakeInput) * 1.5f;

        if (handBrakeTrue && MathF.Abs(brakeVerticalInput) < 0.9f) handBrake_Input = 2000f;
        else if (handBrakeTrue) { handBrakeTrue = false; handBrake_Input = 0f; }
        else handBrake_Input = 0f;
        // The driver's own hand brake (button or key) pulls the same brake for as long as it is held.
        if (DriverHandBrakeHeld) handBrake_Input = 2000f;

        int mass = _vehicleSettings.vehicleMass;
        totalFootBrake = currentBrakeValue * 0.5f * mass;
        totalHandBrake = handBrake_Input * 0.5f * mass;

        if (isInsideTheCar && MathF.Abs(mediumRPM) < 15f && MathF.Abs(brakeVerticalInput) < 0.05f && !handBrakeTrue &&
            totalFootBrake + totalHandBrake < 100f)
        {
            brakingAuto = true;
            totalFootBrake = mass * 1.5f;
            isBraking = totalFootBrake > 10f;
        }
        else
        {
            brakingAuto = false;
            isBraking = totalFootBrake > 10f;
            // Above walking speed the driver's brake acts through the body brake force, not the wheels.
            if (isBraking && MathF.Abs(KMh) > 1.2f) totalFootBrake = 0f;
        }

        // Off the pedals in gear the engine holds the car back a little, so a released car slows to the hold.
        float coast = _vehicleTorque.coastEngineBrake;
        bool coasting = coast > 0f && isInsideTheCar && theEngineIsRunning && currentGear != 0 && !brakingAuto &&
                        MathF.Abs(verticalInput) < 0.05f;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider == null) continue;
            ApplyBrakeInWheels(w.wheelCollider, w.wheelHandBrake);
            if (coasting && w.wheelDrive) w.wheelCollider.brakeTorque += coast;
        }
    }

    internal void ApplyBrakeInWheels(WheelCollider wheel, bool handBrake)
    {
        float dt = Time.deltaTime;
        int mass = _vehicleSettings.vehicleMass;
        float torque = totalFootBrake + (handBrake ? totalHandBrake : 0f);
        float rpm = wheel.rpm;
        // A wheel spinning in the air with no one on the pedals slows down.
        if (!wheel.isGrounded && MathF.Abs(rpm) > 0.5f && MathF.Abs(verticalInput) < 0.05f && wheel.motorTorque < 5f)
            torque += dt * mass * 50f;
        // A wheel creeping round while the car stands still is held.
        if (KMh < 0.5f && MathF.Abs(verticalInput) < 0.05f && rpm > 25f / wheel.radius)
            torque += mass * 0.5f * MathF.Abs(rpm) * dt;
        wheel.brakeTorque = torque;
    }

    /// <summary>Over-speed engine brake on the driven wheels when the speed is above the gear's band and the
    /// driver is off the pedals; replaces the brake torque set by <see cref="Brakes"/>.</summary>
    internal void StabilizeWheelRPM()
    {
        var tq = _vehicleTorque;
        float s = tq.speedOfGear;
        int g = currentGear;
        float torque;
        if (g > 0 && g <= tq.maxVelocityGears.Length)
        {
            if (!(KMh > s * tq.maxVelocityGears[g - 1] && MathF.Abs(verticalInput) < 0.5f)) return;
            torque = forceEngineBrake;
        }
        else if (g < 0)
        {
            if (!(KMh > s * tq.maxVelocityGears[0] && MathF.Abs(verticalInput) < 0.5f)) return;
            torque = forceEngineBrake / 5f;
        }
        else return;

        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider != null && w.wheelDrive) w.wheelCollider.brakeTorque = torque;
        }
    }

    /// <summary>The driver's brake above walking speed: a force against the direction of travel.</summary>
    internal void BodyBrakeForce(Rigidbody rb)
    {
        absSpeedFactor = Mathf.Clamp(KMh, 70f, 150f);
        if (currentGear > 0 && mediumRPM > 0f) absBrakeInput = MathF.Abs(Mathf.Clamp(verticalInput, -1f, 0f));
        else if (currentGear <= 0 && mediumRPM < 0f) absBrakeInput = -MathF.Abs(Mathf.Clamp(verticalInput, 0f, 1f));
        else absBrakeInput = 0f;

        if (isBraking && MathF.Abs(KMh) > 1.2f)
            rb.AddForce(-transform.forward * absSpeedFactor * rb.mass * 0.125f * absBrakeInput);
    }
}

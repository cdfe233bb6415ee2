using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi's physics controller. It turns the driving input held in the shared game state into wheel
/// torques, brake torques, steering angles and extra forces on the rigid body, publishes speed and gear back to
/// the shared state, and drives the vehicle's own cameras, sounds and skid marks.
///
/// This file holds the settings, the public state, the start-up (validation and body set-up) and the engine
/// callbacks; the drivetrain is in CarAI_New.Drive.cs, the physics step in CarAI_New.Forces.cs. Cameras, sounds
/// and skid marks plug in through the partial hooks declared at the bottom.
///
/// The wheels are checked when the object is created (Awake), so a template builds the vehicle inactive, fills
/// the records and then activates it.</summary>
public sealed partial class CarAI_New : Behaviour
{
    internal const string MissingColliderMessage =
        "The vehicle must have at least the four main wheels associated with its variables, within class '_wheels'.";
    internal const string MissingMeshMessage =
        "The meshes of the four main wheels must be associated with their respective variables within the class '_wheels'.";

    // Settings, filled from the object template --------------------------------------------------------------

    public TorqueAdjustmentCarAI _vehicleTorque = new();
    public VehicleAdjustmentCarAI _vehicleSettings = new();
    public VehicleWheelsCarAI _wheels = new();
    public VehicleSoundsCarAI _sounds = new();
    public VehicleSkidMarksCarAI _skidMarks = new();
    /// <summary>Shader of the skid-mark material; without it there are no skid marks.</summary>
    public Shader? skidMarksShader;

    // Public state ---------------------------------------------------------------------------------------------

    /// <summary>Speed in miles per hour (metres per second × 2.237), written every frame.</summary>
    public float KMh;
    /// <summary>−1 reverse, 0 neutral, 1 to numberOfGears forward.</summary>
    public int currentGear;
    /// <summary>When set on the template, the vehicle object deactivates itself at creation.</summary>
    public bool disableVehicle;
    public bool handBrakeTrue;
    /// <summary>The player drives this vehicle; while false there is no steering, engine torque, driver
    /// braking or automatic gear change.</summary>
    public bool isInsideTheCar = true;

    // Fixed at set-up ------------------------------------------------------------------------------------------

    internal Rigidbody? vehicleRigidbody;
    internal float vehicleScale = 1f;
    internal float forceEngineBrake;
    internal float additionalCurrentGravity;
    internal float currentDownForceVehicle;
    internal bool theEngineIsRunning;
    internal float volantStartRotation;
    internal bool enableSkidMarksOnStart;

    /// <summary>The wheels in the order every per-wheel step visits them.</summary>
    readonly WheelCarAI?[] _wheelOrder = new WheelCarAI?[4];

    // Engine callbacks -----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        enableSkidMarksOnStart = true;
        if (!DebugStartErrors()) return;
        SetCamerasHook();
    }

    protected override void Start()
    {
        isInsideTheCar = true;
        SwitchOnActiveCamera();
        SetValues();
        if (skidMarksShader == null) enableSkidMarksOnStart = false;
        else SkidMarksSetUp();
    }

    protected override void Update() => DriveUpdate();

    protected override void FixedUpdate() => PhysicsStep();

    protected override void LateUpdate()
    {
        if (enableSkidMarksOnStart) SkidMarksLateUpdate();
        if (Time.timeScale > 0.2f) CamerasLateUpdate();
    }

    // Start-up -------------------------------------------------------------------------------------------------

    /// <summary>Checks the template's wheels once at creation. Returns false when the vehicle switched itself
    /// off (disabled on the template, or a wheel collider or mesh missing).</summary>
    internal bool DebugStartErrors()
    {
        if (disableVehicle)
        {
            gameObject.SetActive(false);
            return false;
        }
        var w = _wheels;
        if (w.rightFrontWheel?.wheelCollider == null || w.leftFrontWheel?.wheelCollider == null ||
            w.rightRearWheel?.wheelCollider == null || w.leftRearWheel?.wheelCollider == null)
        {
            Debug.LogError(MissingColliderMessage);
            gameObject.SetActive(false);
            return false;
        }
        if (w.rightFrontWheel.wheelMesh == null || w.leftFrontWheel.wheelMesh == null ||
            w.rightRearWheel.wheelMesh == null || w.leftRearWheel.wheelMesh == null)
        {
            Debug.LogError(MissingMeshMessage);
            gameObject.SetActive(false);
            return false;
        }
        return true;
    }

    /// <summary>The set-up before the first frame: engine-brake torque, scale, work lists, body settings,
    /// centre of mass, steering-wheel rest angle and sounds.</summary>
    internal void SetValues()
    {
        var settings = _vehicleSettings;
        RefreshWheelOrder();

        forceEngineBrake = settings.vehicleMass * 0.75f;
        vehicleScale = transform.lossyScale.Y;
        SkidMarksCreateWorkLists();
        SwitchOnActiveCamera();
        currentDownForceVehicle = settings.improveControl.downForce;
        handBrakeTrue = false;
        theEngineIsRunning = settings.startOn;
        StartCoroutine(StartEngine(settings.startOn));

        var rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        vehicleRigidbody = rb;
        rb.useGravity = true;
        rb.mass = settings.vehicleMass;
        rb.drag = 0f;
        rb.angularDrag = 0.05f;
        rb.maxAngularVelocity = 14f;
        rb.maxDepenetrationVelocity = 8f;
        additionalCurrentGravity = rb.mass * 4f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var firstWheel = GetComponentInChildren<WheelCollider>(true);
        firstWheel?.ConfigureVehicleSubsteps(1000f, 20, 20);

        rb.centerOfMass = settings.centerOfMass != null
            ? transform.InverseTransformPoint(settings.centerOfMass.position)
            : Vector3.Zero;

        if (settings.volant != null) volantStartRotation = settings.volant.transform.localEulerAngles.Z;

        SoundsSetUp();
    }

    internal void RefreshWheelOrder()
    {
        _wheelOrder[0] = _wheels.rightFrontWheel;
        _wheelOrder[1] = _wheels.leftFrontWheel;
        _wheelOrder[2] = _wheels.rightRearWheel;
        _wheelOrder[3] = _wheels.leftRearWheel;
    }

    // Handing the vehicle over ---------------------------------------------------------------------------------

    public void EnterInVehicle()
    {
        isInsideTheCar = true;
        SwitchOnActiveCamera();
    }

    public void ExitTheVehicle()
    {
        isInsideTheCar = false;
        SwitchOffAllCameras();
        handBrakeTrue = true;
    }

    // List helpers ---------------------------------------------------------------------------------------------

    /// <summary>(index + count) modulo count: any index from −count up to 2·count − 1 lands inside the list.</summary>
    public static int GetRepeatedArrayIndex<T>(IReadOnlyList<T> list, int index)
    {
        int count = list.Count;
        return (index + count) % count;
    }

    public static T GetRepeatedArrayValue<T>(IReadOnlyList<T> list, int index) => list[GetRepeatedArrayIndex(list, index)];

    // Hooks for the camera rig, sounds and skid marks (implemented in their own partial files) ---------------

    /// <summary>Camera rig set-up, once at creation after validation.</summary>
    partial void SetCamerasHook();
    /// <summary>Activates the active rig camera and deactivates the others.</summary>
    partial void SwitchOnActiveCamera();
    /// <summary>Deactivates every rig camera.</summary>
    partial void SwitchOffAllCameras();
    /// <summary>Late-frame camera work; called while the time scale is above 0.2; does nothing without cameras.</summary>
    partial void CamerasLateUpdate();
    /// <summary>Shakes the active camera after a hard impact.</summary>
    partial void ShakeCamerasOnImpact();

    /// <summary>Creates the audio sources and remembers wheel heights (last step of the set-up).</summary>
    partial void SoundsSetUp();
    /// <summary>Engine, skid and thump sounds, every frame.</summary>
    partial void SoundsUpdate();
    /// <summary>Plays the collision sound after a hard impact.</summary>
    partial void CollisionSound();

    /// <summary>Creates the skid-mark work lists and last mark points (during the set-up).</summary>
    partial void SkidMarksCreateWorkLists();
    /// <summary>Builds the skid-mark material and meshes; called only when a skid-mark shader is set.</summary>
    partial void SkidMarksSetUp();
    /// <summary>Extends the skid marks, late in every frame while skid marks are on.</summary>
    partial void SkidMarksLateUpdate();
}

using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi "Car" as the scenes place it: the rigid body with its body colliders, four wheel colliders,
/// the modelled body, wheels and steering wheel, the centre-of-mass marker, the controller <see cref="CarAI_New"/>
/// with its records filled (wheels, markers, cameras, tuning), the body script <see cref="CarControleScript"/>
/// with its spark effect, and four rig cameras (following, driver's seat, bonnet, orbit).
///
/// Hierarchy under "Car":
/// <code>
/// Body (paint + trim materials)      Body/Lamps (unlit lenses and roof sign)
/// BodyCollider (two boxes; its parent is "Car", as the pick-up and drop-off points expect)
/// CenterOfMass    Volant    WheelColliders/FR, FL, RR, RL
/// WheelFR/DiscBrakeFR/WheelFR.2 (and FL, RR, RL): wheel pose / brake disc / tyre and rim
/// CameraFollow    CameraDriver    CameraBonnet    CameraOrbit
/// </code>
/// The taxi's tuning (mass, wheel mounts, suspension, friction, drive layout) comes from <see cref="TaxiTuning"/>;
/// the model is placed so the tyres sit on the ground where the suspension rests.</summary>
public static class TaxiTemplate
{
    public const string ObjectName = "Car";
    public const string PrefabPath = "Prefabs/Car";
    public const string BodyPath = "Body";
    public const string TyreRendererPath = "WheelFL/DiscBrakeFL/WheelFL.2";

    /// <summary>Wheel suffixes in the controller's order: right front, left front, right rear, left rear.</summary>
    public static readonly string[] WheelSuffixes = { "FR", "FL", "RR", "RL" };

    static Prefab? _prefab;

    /// <summary>The template as a prefab: each instance is a fresh taxi at the origin.</summary>
    public static Prefab Prefab => _prefab ??= new Prefab(ObjectName, () => Build());

    /// <summary>Registers "Prefabs/Car" and the paint and tyre textures. Safe to call more than once.</summary>
    public static void Register()
    {
        ProceduralTextures.RegisterAll();
        if (!Resources.Has(PrefabPath)) Resources.Register(PrefabPath, Prefab);
    }

    /// <summary>Height of the ground in the taxi's own frame when it rests on its wheels: below each wheel mount
    /// by the travel left at the spring's rest position and the wheel's radius.</summary>
    public static float GroundY
    {
        get
        {
            var spring = TaxiTuning.Suspension;
            return TaxiTuning.WheelMounts[0].Y - TaxiTuning.SuspensionDistance * (1f - spring.targetPosition) - TaxiTuning.WheelRadius;
        }
    }

    /// <summary>Where the taxi's origin sits, relative to the ground point under it, when it rests on its wheels.</summary>
    public static Vector3 OriginAboveGround => new(0f, -GroundY, 0f);

    /// <summary>The taxi's origin for a rest on the ground at groundPoint, dropped from a few centimetres up so
    /// no wheel starts inside the ground.</summary>
    public static Vector3 OriginFor(Vector3 groundPoint, Quaternion rotation)
        => groundPoint + Vector3.Transform(OriginAboveGround + new Vector3(0f, 0.03f, 0f), rotation);

    /// <summary>A taxi at the origin of the world.</summary>
    public static GameObject Build() => Build(OriginFor(Vector3.Zero, Quaternion.Identity), Quaternion.Identity);

    /// <summary>A taxi resting on the ground at groundPoint, heading the given degrees about the vertical.</summary>
    public static GameObject BuildOnGround(Vector3 groundPoint, float headingDegrees)
    {
        var rotation = Quat.Euler(0f, headingDegrees, 0f);
        return Build(OriginFor(groundPoint, rotation), rotation);
    }

    /// <summary>Moves a taxi to rest at groundPoint with the given rotation and stops it dead.</summary>
    public static void Place(GameObject car, Vector3 groundPoint, Quaternion rotation)
    {
        car.transform.SetPositionAndRotation(OriginFor(groundPoint, rotation), rotation);
        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>A taxi with its origin at position. It is assembled switched off and switched on once complete,
    /// so every script wakes with its records filled.</summary>
    public static GameObject Build(Vector3 position, Quaternion rotation)
    {
        Register();
        float groundY = GroundY;
        var modelOffset = new Vector3(0f, groundY, 0f);

        var car = new GameObject(ObjectName) { tag = "Player" };
        car.SetActive(false);
        car.transform.SetPositionAndRotation(position, rotation);

        var body = car.AddComponent<Rigidbody>();
        body.mass = TaxiTuning.Mass;
        body.interpolation = RigidbodyInterpolation.Interpolate;

        var looks = TaxiLooks.Create();
        BuildBody(car.transform, modelOffset, looks);
        BuildColliders(car.transform, modelOffset);

        var com = Child(car.transform, "CenterOfMass", TaxiTuning.CenterOfMass);
        var volant = Child(car.transform, "Volant", TaxiModel.SteeringWheelPosition + modelOffset);
        volant.localRotation = Quat.Euler(TaxiModel.SteeringWheelEuler);
        AddMesh(volant.gameObject, TaxiMeshes.SteeringWheel, looks.Interior);

        var ai = car.AddComponent<CarAI_New>();
        TaxiTuning.ApplyTo(ai);
        ai._vehicleSettings.centerOfMass = com;
        ai._vehicleSettings.volant = volant.gameObject;
        ai.skidMarksShader = Shader.Find(SkidMarksShaderName);
        FillSounds(ai._sounds);
        var markMaterial = SkidQuadMaterial();

        var colliders = Child(car.transform, "WheelColliders", Vector3.Zero);
        var records = new[] { ai._wheels.rightFrontWheel, ai._wheels.leftFrontWheel, ai._wheels.rightRearWheel, ai._wheels.leftRearWheel };
        for (int i = 0; i < 4; i++)
        {
            Vector3 mount = TaxiTuning.WheelMounts[i];
            var wheelObject = Child(colliders, WheelSuffixes[i], mount);
            var wheel = wheelObject.gameObject.AddComponent<WheelCollider>();
            TaxiTuning.ApplyTo(wheel);

            var rest = mount - new Vector3(0f, TaxiTuning.SuspensionDistance * (1f - TaxiTuning.Suspension.targetPosition), 0f);
            var visual = BuildWheel(car.transform, WheelSuffixes[i], rest, mount.X < 0f, looks);

            var record = records[i];
            record.wheelCollider = wheel;
            record.wheelMesh = visual;
            record.wheelDrive = TaxiTuning.WheelDrive[i];
            record.wheelTurn = TaxiTuning.WheelTurn[i];
            record.wheelHandBrake = TaxiTuning.WheelHandBrake[i];
            record.skidMarkShift = TaxiTuning.SkidMarkShift[i];
            AddSkidding(wheelObject.gameObject, markMaterial);
        }

        ai._cameras = BuildCameras(car.transform, modelOffset);

        car.AddComponent<TaxiRecovery>();
        var script = car.AddComponent<CarControleScript>();
        script.spark = SparkPrefab;
        // Reach a little below the ground the taxi rests on, so the suspension working over bumps does not
        // read as a jump.
        script.distToGround = -groundY + 0.15f;

        // Copies of this taxi (Instantiate) are built afresh from the template, so each gets its own wheels,
        // markers and records instead of sharing the original's.
        Prefab.MarkAsBuiltBy(car);
        car.SetActive(true);
        return car;
    }

    // Parts ----------------------------------------------------------------------------------------------------

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    static MeshRenderer AddMesh(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials;
        return renderer;
    }

    static void BuildBody(Transform car, Vector3 modelOffset, TaxiLooks looks)
    {
        var body = Child(car, BodyPath, modelOffset);
        AddMesh(body.gameObject, TaxiMeshes.Body, looks.Paint, looks.Trim);
        var lamps = Child(body, "Lamps", Vector3.Zero);
        var renderer = AddMesh(lamps.gameObject, TaxiMeshes.Lamps, looks.Lamps);
        renderer.shadowCastingMode = ShadowCastingMode.Off;
    }

    static void BuildColliders(Transform car, Vector3 modelOffset)
    {
        var holder = Child(car, "BodyCollider", modelOffset);
        var surface = new PhysicMaterial("TaxiBody")
        {
            dynamicFriction = TaxiTuning.BodyFriction,
            staticFriction = TaxiTuning.BodyFriction,
            frictionCombine = PhysicMaterialCombine.Minimum,
            bounciness = 0.05f,
        };
        var lower = holder.gameObject.AddComponent<BoxCollider>();
        lower.center = new Vector3(0f, 0.625f, 0f);
        lower.size = new Vector3(1.84f, 0.63f, 4.96f);
        lower.material = surface;
        var cabin = holder.gameObject.AddComponent<BoxCollider>();
        cabin.center = new Vector3(0f, 1.22f, -0.38f);
        cabin.size = new Vector3(1.64f, 0.54f, 2.2f);
        cabin.material = surface;
    }

    /// <summary>WheelXX (moved to the collider's pose every frame) / DiscBrakeXX (the disc, turned so the rim
    /// faces out on the left) / WheelXX.2 (tyre and rim).</summary>
    static Transform BuildWheel(Transform car, string suffix, Vector3 restCentre, bool leftSide, TaxiLooks looks)
    {
        var wheel = Child(car, "Wheel" + suffix, restCentre);
        var disc = Child(wheel, "DiscBrake" + suffix, Vector3.Zero);
        if (leftSide) disc.localRotation = Quat.Euler(0f, 180f, 0f);
        var discRenderer = AddMesh(disc.gameObject, TaxiMeshes.BrakeDisc, looks.Brake);
        discRenderer.shadowCastingMode = ShadowCastingMode.Off;
        var tyre = Child(disc, "Wheel" + suffix + ".2", Vector3.Zero);
        AddMesh(tyre.gameObject, TaxiMeshes.Wheel, looks.Tyre, looks.Rim);
        return wheel;
    }

    static VehicleCamerasCarAI BuildCameras(Transform car, Vector3 modelOffset)
    {
        Vector3 lookAt = new Vector3(0f, 0.8f, 0.4f) + modelOffset;
        var follow = RigCamera(car, "CameraFollow", new Vector3(0f, 2.55f, -7.2f) + modelOffset, lookAt, 60f);
        var driver = RigCamera(car, "CameraDriver", TaxiModel.DriverEye + modelOffset, TaxiModel.DriverEye + modelOffset + new Vector3(0f, -0.08f, 1f), 65f);
        var bonnet = RigCamera(car, "CameraBonnet", new Vector3(0f, 1.3f, 1.4f) + modelOffset, new Vector3(0f, 1.05f, 12f) + modelOffset, 62f);
        var orbit = RigCamera(car, "CameraOrbit", new Vector3(5.6f, 3.4f, -7.6f) + modelOffset, lookAt, 55f);
        return new VehicleCamerasCarAI
        {
            setLayers = true,
            cameras = new[]
            {
                new CameraTypeCarAI { _camera = follow, rotationType = TipoRotac.FollowPlayer, volume = 1f },
                new CameraTypeCarAI { _camera = driver, rotationType = TipoRotac.FirstPerson, volume = 1f },
                new CameraTypeCarAI { _camera = bonnet, rotationType = TipoRotac.ETS_StyleCamera, volume = 1f },
                new CameraTypeCarAI { _camera = orbit, rotationType = TipoRotac.Orbital, volume = 1f },
            },
        };
    }

    /// <summary>A rig camera, switched off until the rig or the scene's camera switcher shows it.</summary>
    static Camera RigCamera(Transform car, string name, Vector3 localPosition, Vector3 localTarget, float fov)
    {
        var t = Child(car, name, localPosition);
        t.localRotation = Quat.LookRotation(localTarget - localPosition, Vec.up);
        t.gameObject.SetActive(false);
        var cam = t.gameObject.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 1500f;
        t.gameObject.AddComponent<AudioListener>();
        return cam;
    }

    // Sounds and tyre marks -----------------------------------------------------------------------------------

    /// <summary>Shader of the controller's tyre marks.</summary>
    public const string SkidMarksShaderName = "Custom/SkidMarks";

    /// <summary>Sideways slip (m/s) at which a wheel drops its own short-lived marks, skid chirps and smoke: a
    /// hard slide, such as the rear under the hand brake (5 to 7 m/s from 40 to 60 mph).</summary>
    public const float WheelSkidAt = 4f;

    static void FillSounds(VehicleSoundsCarAI sounds)
    {
        sounds.engineSound = VehicleSounds.Engine();
        sounds.skiddingSound.standardSound = VehicleSounds.Skid();
        sounds.wheelImpactSound = VehicleSounds.Thump();
        sounds.collisionSounds = VehicleSounds.Collisions();
    }

    /// <summary>Material of the wheels' short-lived "Mark" quads: the tread stripes (by column: a quad's texture
    /// x runs across the mark), darker and fainter than the controller's marks they overlay.</summary>
    static Material SkidQuadMaterial()
    {
        var m = new Material(Shader.Find(SkidMarksShaderName)!) { name = "SkidQuads" };
        m.mainTexture = SkidTextures.GenerateColumns(true);
        m.SetTexture("_NormalMap", SkidTextures.GenerateColumns(false));
        m.SetFloat("_NormFactor", 0.7f);
        m.SetFloat("_Glossiness", 0f);
        m.SetFloat("_Metallic", 0f);
        m.color = new Color(0.1f, 0.1f, 0.1f, 0.45f);
        return m;
    }

    /// <summary>The per-wheel skid script with its smoke (a child of the wheel collider's object), the skid
    /// chirp and the mark material.</summary>
    static void AddSkidding(GameObject wheelObject, Material markMaterial)
    {
        var smoke = new GameObject("SkidSmoke");
        smoke.transform.SetParent(wheelObject.transform, false);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.emissionEnabled = false;
        ps.emissionRate = SkiddingScript.SmokeRate;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startLifetime = 1.8f;
        ps.startSpeed = 0.7f;
        ps.startSize = 0.55f;
        ps.endSizeMultiplier = 4.5f;
        ps.startColor = new Color(0.86f, 0.86f, 0.84f, 0.42f);
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.gravityModifier = -0.03f;
        ps.drag = 1.2f;
        ps.randomness = 0.35f;
        ps.startRotationSpread = 180f;
        ps.angularVelocity = 40f;
        ps.shape = ParticleSystemShapeType.Sphere;
        ps.shapeRadius = 0.25f;
        ps.maxParticles = 200;
        ps.material = new Material(Shader.Find("Particles/Alpha Blended")!) { name = "TyreSmoke", mainTexture = SkidTextures.SmokePuff() };

        var skidding = wheelObject.AddComponent<SkiddingScript>();
        skidding.skidAt = WheelSkidAt;
        skidding.skidSound = VehicleSounds.SkidSoundPrefab;
        skidding.skidSmoke = smoke;
        skidding.skidMaterial = markMaterial;
    }

    // Sparks -------------------------------------------------------------------------------------------------

    static Prefab? _spark;

    /// <summary>A short burst of hot sparks thrown every way from a scrape; the object clears itself away.</summary>
    public static Prefab SparkPrefab => _spark ??= new Prefab("Spark", BuildSpark);

    static GameObject BuildSpark()
    {
        var go = new GameObject("Spark");
        var ps = ParticleBursts.Add(go, count: 14, duration: 0.1f, lifetime: 0.45f, speed: 5.5f, size: 0.07f, endSize: 0.4f,
            from: new Color(1f, 0.85f, 0.4f, 1f), to: new Color(1f, 0.3f, 0.05f, 0f),
            gravity: 1.2f, drag: 0.5f, randomness: 0.4f, radius: 0.05f, stretch: 0.04f);
        ps.destroyOnFinish = true;
        return go;
    }
}

/// <summary>The taxi's meshes, modelled once and shared by every taxi.</summary>
internal static class TaxiMeshes
{
    static Mesh? _body, _lamps, _wheel, _disc, _steering;

    public static Mesh Body => _body ??= TaxiModel.BuildBody(TaxiTuning.WheelMounts[0].Z, TaxiTuning.WheelMounts[2].Z);
    public static Mesh Lamps => _lamps ??= TaxiModel.BuildLamps();
    public static Mesh Wheel => _wheel ??= TaxiModel.BuildWheel(TaxiTuning.WheelRadius);
    public static Mesh BrakeDisc => _disc ??= TaxiModel.BuildBrakeDisc(TaxiTuning.WheelRadius);
    public static Mesh SteeringWheel => _steering ??= TaxiModel.BuildSteeringWheel();
}

/// <summary>One taxi's materials. The body's two are the taxi's own (the garage paints them); the tyre
/// material is one instance on all four tyres, so one texture change re-skins every wheel.</summary>
internal sealed class TaxiLooks
{
    public Material Paint = null!, Trim = null!, Lamps = null!, Tyre = null!, Rim = null!, Brake = null!, Interior = null!;

    public static TaxiLooks Create()
    {
        var standard = Shader.Find("Standard")!;
        var paintTexture = Resources.Load<Texture2D>(ProceduralTextures.CarPath + "1");
        var tyreTexture = Resources.Load<Texture2D>(ProceduralTextures.TyrePath + "1");
        var looks = new TaxiLooks
        {
            Paint = new Material(standard) { name = "TaxiPaint", mainTexture = paintTexture },
            Trim = new Material(standard) { name = "TaxiTrim", mainTexture = paintTexture },
            Lamps = new Material(Shader.Find("Unlit/Color")!) { name = "TaxiLamps" },
            Tyre = new Material(standard) { name = "TaxiTyre", mainTexture = tyreTexture },
            Rim = new Material(standard) { name = "TaxiRim" },
            Brake = new Material(standard) { name = "TaxiBrake" },
            Interior = new Material(standard) { name = "TaxiInterior" },
        };
        looks.Paint.SetFloat("_Glossiness", 0.75f);
        looks.Trim.SetFloat("_Glossiness", 0.6f);
        looks.Tyre.SetFloat("_Glossiness", 0.1f);
        looks.Rim.SetFloat("_Glossiness", 0.85f);
        looks.Brake.SetFloat("_Glossiness", 0.4f);
        looks.Interior.SetFloat("_Glossiness", 0.2f);
        return looks;
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>What <see cref="TrafficSetup.Build"/> made.</summary>
public sealed class TrafficScene
{
    /// <summary>"Traffic": holds the waypoint loops, the traffic cars and the AI car.</summary>
    public GameObject root { get; internal set; } = null!;
    public IReadOnlyList<Traffic_Driver> cars => _cars;
    internal readonly List<Traffic_Driver> _cars = new();
    public CarAI? aiCar { get; internal set; }
    /// <summary>Each traffic car's loop index into the city's lane loops, in the order of <see cref="cars"/>.</summary>
    public IReadOnlyList<int> carLoops => _carLoops;
    internal readonly List<int> _carLoops = new();
}

/// <summary>Puts the city's traffic into the scene: the waypoint loops as objects, the fourteen named traffic
/// cars spread along the first five lane loops, and the AI car on the city's own AI loop.
///
/// Hierarchy: Traffic / Paths / Loop_N / 0, 1, … (waypoints on the road surface); Traffic / TrafficCar_1_A …
/// van_B; Traffic / AI_Car. Every car is on the layer "CAR" (the layer traffic stops for).</summary>
public static class TrafficSetup
{
    public const string RootName = "Traffic";
    public const string AiCarName = "AI_Car";
    public const string CarLayerName = "CAR";
    /// <summary>The layer "CAR" is 8 unless the project names it elsewhere.</summary>
    public const int DefaultCarLayer = 8;

    /// <summary>Height of a traffic car's origin above the road: about the middle of its body, where its
    /// obstacle probe runs.</summary>
    public const float TrafficOriginHeight = 0.75f;
    /// <summary>Height of the AI car's origin above the road when it rests on its wheels: above kerbs, so its
    /// rays see cars and walls, not the sidewalk's edge.</summary>
    public const float AiOriginHeight = 0.55f;

    /// <summary>The fourteen traffic cars: name, loop index (into the city's lane loops), kind and paint.</summary>
    public static readonly (string name, int loop, TrafficVehicleKind kind, int paint)[] Cars =
    {
        ("TrafficCar_1_A", 0, TrafficVehicleKind.Sedan, 3),
        ("TrafficCar_1_B", 0, TrafficVehicleKind.Hatchback, 4),
        ("TrafficCar_1_C", 0, TrafficVehicleKind.Suv, 0),
        ("TrafficCar_2_A", 1, TrafficVehicleKind.Estate, 1),
        ("TrafficCar_2_B", 1, TrafficVehicleKind.Sedan, 5),
        ("TrafficCar_2_C", 1, TrafficVehicleKind.Hatchback, 7),
        ("TrafficCar_3_A", 2, TrafficVehicleKind.Sedan, 2),
        ("TrafficCar_3_B", 2, TrafficVehicleKind.Bus, 0),
        ("TrafficCar_3_C", 2, TrafficVehicleKind.Suv, 10),
        ("TrafficCar_4_A", 3, TrafficVehicleKind.Hatchback, 8),
        ("TrafficCar_4_B", 3, TrafficVehicleKind.Estate, 6),
        ("TrafficCar_4_C", 3, TrafficVehicleKind.Sedan, 9),
        ("van_A", 4, TrafficVehicleKind.Van, 0),
        ("van_B", 4, TrafficVehicleKind.Van, 11),
    };

    /// <summary>Cruising speed on a loop, metres per second: the ring road is quicker than the streets.</summary>
    public static float SpeedFor(int loop) => loop == 2 ? 10f : 8f;

    /// <summary>The bus wears the city's livery rather than a street paint.</summary>
    static readonly Color BusLivery = new(0.1f, 0.45f, 0.75f);

    public static int CarLayer
    {
        get
        {
            int l = LayerMask.NameToLayer(CarLayerName);
            if (l >= 0) return l;
            LayerMask.SetLayerName(DefaultCarLayer, CarLayerName);
            return DefaultCarLayer;
        }
    }

    /// <summary>Builds the traffic of the city: call once when composing the round scene.</summary>
    public static TrafficScene Build(City city)
    {
        ArgumentNullException.ThrowIfNull(city);
        var scene = new TrafficScene { root = new GameObject(RootName) };
        var paths = new GameObject("Paths");
        paths.transform.SetParent(scene.root.transform, false);

        var loops = new Dictionary<int, Transform[]>();
        foreach (var car in Cars)
        {
            if (car.loop >= city.laneLoops.Count) continue;
            if (!loops.TryGetValue(car.loop, out var path))
            {
                var loop = city.laneLoops[car.loop];
                path = BuildPath(string.IsNullOrEmpty(loop.name) ? "Loop_" + (car.loop + 1) : loop.name, loop.waypoints, paths.transform);
                loops[car.loop] = path;
            }
            Color paint = car.kind == TrafficVehicleKind.Bus ? BusLivery : TrafficModels.Paints[car.paint % TrafficModels.Paints.Length];
            int skip = StartSkipClearOf(path, Traffic_Driver.StartingTarget(car.name, 0), city.taxiStart.position);
            var go = BuildTrafficCar(car.name, car.kind, paint, path, SpeedFor(car.loop), scene.root.transform, skip);
            var driver = go.GetComponent<Traffic_Driver>()!;
            driver.isRoad = city.IsOnRoad;
            if (city.laneLoops[car.loop].laneWidth > 0f) driver.laneWidth = city.laneLoops[car.loop].laneWidth;
            scene._cars.Add(driver);
            scene._carLoops.Add(car.loop);
        }

        if (city.aiLoop.count >= 2)
        {
            var aiPath = BuildPath("AiLoop", city.aiLoop.waypoints, paths.transform);
            int start = StartSkipClearOf(aiPath, 1, city.taxiStart.position);
            scene.aiCar = BuildAiCar(aiPath, start, scene.root.transform).GetComponent<CarAI>();
        }
        return scene;
    }

    /// <summary>No car starts near where the taxi starts: it would sit on the taxi, or run into it at once.</summary>
    public const float StartClearance = 30f;

    /// <summary>How many waypoints past 'target' a car must start for the waypoint it starts at (the one before
    /// its target) to be clear of the point by <see cref="StartClearance"/>, level distance.</summary>
    public static int StartSkipClearOf(Transform[] path, int target, Vector3 point)
    {
        int n = path.Length;
        if (n == 0) return 0;
        for (int skip = 0; skip < n; skip++)
        {
            Vector3 from = path[(((target + skip - 1) % n) + n) % n].position;
            Vector3 to = path[(((target + skip) % n) + n) % n].position;
            if (LevelDistance(from, point) >= StartClearance && LevelDistance(to, point) >= StartClearance) return skip;
        }
        return 0;
    }

    static float LevelDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>One object per waypoint, named by its index, under a holder of the given name.</summary>
    public static Transform[] BuildPath(string name, IReadOnlyList<Vector3> points, Transform? parent)
    {
        var holder = new GameObject(name);
        if (parent != null) holder.transform.SetParent(parent, false);
        var path = new Transform[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var w = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.transform.SetParent(holder.transform, false);
            w.transform.position = points[i];
            path[i] = w.transform;
        }
        return path;
    }

    /// <summary>A traffic car on a loop: placed at the waypoint before the one its name starts it toward, facing
    /// that one. Kinematic body with a box collider (the taxi hits it), the driver, and rolling wheels.</summary>
    public static GameObject BuildTrafficCar(string name, TrafficVehicleKind kind, Color paint, Transform[] path, float speed, Transform? parent,
        int startSkip = 0)
    {
        int layer = CarLayer;
        var go = new GameObject(name) { layer = layer };
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);

        var model = TrafficModels.Get(kind);
        var offset = new Vector3(0f, -TrafficOriginHeight, 0f);
        var visual = TrafficModels.BuildVisual(go.transform, kind, paint, offset);

        var box = go.AddComponent<BoxCollider>();
        box.center = model.boxCenter + offset;
        box.size = model.boxSize;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        body.mass = kind == TrafficVehicleKind.Bus ? 12000f : kind == TrafficVehicleKind.Van ? 2500f : 1400f;

        var driver = go.AddComponent<Traffic_Driver>();
        driver.path = path;
        driver.speed = speed;
        driver.stopForTaxi = true;
        // A long vehicle looks ahead from near its nose, as a car's probe does from its middle.
        driver.probeOffset = MathF.Max(0f, model.length * 0.5f - 2.3f);
        driver.halfLength = model.length * 0.5f;
        driver.startSkip = startSkip;

        var wheels = go.AddComponent<RollingWheels>();
        wheels.wheels = visual.wheels;
        wheels.wheelRadius = model.wheelRadius;
        wheels.wheelbase = model.wheelbase;
        wheels.brakeLamps = visual.brakeLamps;
        wheels.driver = driver;

        if (path.Length > 0)
        {
            int target = Traffic_Driver.StartingTarget(name, 0) + startSkip;
            int n = path.Length;
            Vector3 from = path[((target - 1) % n + n) % n].position, to = path[target % n].position;
            var pos = new Vector3(from.X, from.Y + TrafficOriginHeight, from.Z);
            var heading = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
            go.transform.SetPositionAndRotation(pos, heading.LengthSquared() > 1e-6f ? Quat.LookRotation(heading) : Quaternion.Identity);
        }
        go.SetActive(true);
        return go;
    }

    // The AI car ---------------------------------------------------------------------------------------------

    /// <summary>The AI car's tuning: a light sports coupe, quick off the line, held to a city pace so it takes
    /// the ring road's corners; its rays sized to the lane it drives (the defaults suit a far wider road).</summary>
    public static void Tune(CarAI ai)
    {
        ai.maxSteer = 15f;
        ai.distFromPath = 20f;
        ai.maxTorque = 600f;
        ai.topSpeed = 45f;
        ai.decellarationSpeed = 120f;
        // The forward rays start inside the nose (they pass through the car's own body), so a wall the car
        // is pressed against is still seen.
        ai.sensorLength = 7.6f;
        ai.frontSensorStartPoint = 1.8f;
        ai.frontSensorSideDist = 0.85f;
        ai.frontSensorsAngle = 12f;
        ai.sidewaySensorLength = 2.2f;
        ai.avoidSpeed = 10f;
        ai.centerOfMass = new Vector3(0f, 0.45f - AiOriginHeight, 0.05f);
    }

    public const float AiMass = 1300f;

    /// <summary>The AI car at waypoint 'start' of its path, facing the next one, resting on its wheels.</summary>
    public static GameObject BuildAiCar(Transform[] path, int start, Transform? parent)
    {
        int layer = CarLayer;
        var go = new GameObject(AiCarName) { layer = layer };
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);

        var model = TrafficModels.Get(TrafficVehicleKind.Coupe);
        var offset = new Vector3(0f, -AiOriginHeight, 0f);
        var visual = TrafficModels.BuildVisual(go.transform, TrafficVehicleKind.Coupe, new Color(0.85f, 0.1f, 0.12f), offset);

        var box = go.AddComponent<BoxCollider>();
        box.center = model.boxCenter + offset;
        box.size = model.boxSize;
        box.material = new PhysicMaterial("AiCarBody") { dynamicFriction = 0.3f, staticFriction = 0.35f, bounciness = 0.05f };
        var body = go.AddComponent<Rigidbody>();
        body.mass = AiMass;
        body.interpolation = RigidbodyInterpolation.Interpolate;

        var ai = go.AddComponent<CarAI>();
        Tune(ai);
        ai.stopForTaxi = true;
        ai.halfLength = model.length * 0.5f;
        ai.path = path;

        // Wheel colliders with the taxi's tyres and springs, mounted so the car rests at its modelled height.
        var colliders = new WheelCollider?[4];
        var spring = TaxiTuning.Suspension;
        float mountY = -AiOriginHeight + model.wheelRadius + TaxiTuning.SuspensionDistance * (1f - spring.targetPosition);
        string[] names = { "FR", "FL", "RR", "RL" };
        var holder = new GameObject("WheelColliders") { layer = layer };
        holder.transform.SetParent(go.transform, false);
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 1, front = i < 2;
            var w = new GameObject(names[i]) { layer = layer };
            w.transform.SetParent(holder.transform, false);
            w.transform.localPosition = new Vector3(left ? -model.trackHalf : model.trackHalf, mountY, front ? model.frontAxleZ : model.rearAxleZ);
            var wc = w.AddComponent<WheelCollider>();
            TaxiTuning.ApplyTo(wc);
            wc.radius = model.wheelRadius;
            colliders[i] = wc;
        }
        ai.wheelFR = colliders[0];
        ai.wheelFL = colliders[1];
        ai.wheelRR = colliders[2];
        ai.wheelRL = colliders[3];

        var poses = go.AddComponent<WheelPoses>();
        poses.colliders = colliders;
        poses.wheels = visual.wheels;
        poses.brakeLamps = visual.brakeLamps;
        poses.car = ai;

        if (path.Length > 0)
        {
            int n = path.Length;
            int s = ((start % n) + n) % n, next = (s + 1) % n;
            Vector3 from = path[s].position, to = path[next].position;
            var heading = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
            go.transform.SetPositionAndRotation(new Vector3(from.X, from.Y + AiOriginHeight + 0.03f, from.Z),
                heading.LengthSquared() > 1e-6f ? Quat.LookRotation(heading) : Quaternion.Identity);
            ai.currentPathObj = next;
        }
        go.SetActive(true);
        return go;
    }
}

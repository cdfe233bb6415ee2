using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>Worlds for the controller's tests: either the proving ground with the real taxi, or a large flat
/// static floor with a plain car built from the taxi's tuning values (body box, rigid body, four wheel
/// colliders with visual wheel objects, centre-of-mass marker, steering wheel), which a test may configure
/// before it wakes. That car is built inactive and switched on once its records are filled, as a template
/// does.</summary>
public sealed class VehicleTestRig : IDisposable
{
    public readonly GameFixture Fixture;
    public readonly GameObject Car;
    public readonly CarAI_New Controller;
    public readonly Rigidbody Body;

    /// <summary>The proving ground with its taxi, moved to rest at groundPoint with the given rotation.</summary>
    public static VehicleTestRig OnTrack(Vector3 groundPoint, Quaternion rotation) => new(groundPoint, rotation);

    VehicleTestRig(Vector3 groundPoint, Quaternion rotation)
    {
        Fixture = new GameFixture();
        TestTrackScene.Register();
        Runtime.Current.LoadSceneNow(TestTrackScene.SceneName);
        Car = GameObject.Find(TaxiTemplate.ObjectName)!;
        Controller = Car.GetComponent<CarAI_New>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        TaxiTemplate.Place(Car, groundPoint, rotation);
    }

    public VehicleTestRig(Action<CarAI_New>? configure = null, Vector3? position = null, bool withFloor = true,
        float scale = 1f)
    {
        Fixture = new GameFixture();
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        Controller_StaticValues.currentControl = 2;
        if (withFloor) AddFloor();

        Car = new GameObject("Car");
        Car.SetActive(false);
        Car.transform.position = position ?? new Vector3(0f, 0.05f, 0f);
        Car.transform.localScale = new Vector3(scale, scale, scale);

        var box = Car.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.95f, 0f); // 0.5 .. 1.4 above the ground
        box.size = new Vector3(1.8f, 0.9f, 4.6f);
        Body = Car.AddComponent<Rigidbody>();

        Controller = Car.AddComponent<CarAI_New>();
        TaxiTuning.ApplyTo(Controller);
        var records = new[] { Controller._wheels.rightFrontWheel, Controller._wheels.leftFrontWheel,
                              Controller._wheels.rightRearWheel, Controller._wheels.leftRearWheel };
        string[] names = { "FR", "FL", "RR", "RL" };
        for (int i = 0; i < 4; i++)
        {
            var wheelObject = new GameObject("Wheel" + names[i]);
            wheelObject.transform.SetParent(Car.transform, false);
            wheelObject.transform.localPosition = TaxiTuning.WheelMounts[i];
            var collider = wheelObject.AddComponent<WheelCollider>();
            TaxiTuning.ApplyTo(collider);
            var mesh = new GameObject("Mesh" + names[i]);
            mesh.transform.SetParent(Car.transform, false);
            records[i].wheelCollider = collider;
            records[i].wheelMesh = mesh.transform;
            records[i].wheelDrive = TaxiTuning.WheelDrive[i];
            records[i].wheelTurn = TaxiTuning.WheelTurn[i];
            records[i].wheelHandBrake = TaxiTuning.WheelHandBrake[i];
        }
        var com = new GameObject("CenterOfMass");
        com.transform.SetParent(Car.transform, false);
        com.transform.localPosition = TaxiTuning.CenterOfMass;
        Controller._vehicleSettings.centerOfMass = com.transform;
        var volant = new GameObject("Volant");
        volant.transform.SetParent(Car.transform, false);
        Controller._vehicleSettings.volant = volant;

        configure?.Invoke(Controller);
        Car.SetActive(true);
    }

    public static void AddFloor(float y = 0f)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, y - 0.5f, 0f);
        var c = floor.AddComponent<BoxCollider>();
        c.size = new Vector3(4000f, 1f, 4000f);
    }

    public const float Frame = 1f / 60f;

    /// <summary>Runs the given seconds of play.</summary>
    public static void Run(float seconds) => GameFixture.Frames((int)MathF.Round(seconds / Frame));

    public static void Pedals(bool accelerate, bool brake)
    {
        Controller_StaticValues.isAccPressed = accelerate;
        Controller_StaticValues.isBrakePressed = brake;
    }

    /// <summary>Holds the steering buttons: −1 left, 1 right, 0 none.</summary>
    public static void Steer(int direction)
    {
        Controller_StaticValues.isPressed = direction != 0;
        Controller_StaticValues.isRightPressed = direction > 0;
    }

    public float Mph => Body.velocity.Length() * CarAI_New.SpeedFactor;

    public void Dispose() => Fixture.Dispose();
}

using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The proving ground's controls. Driving goes through the round's own input path: the
/// <see cref="DrivingInputBridge"/> reads the keys and gamepad and calls the hold handlers every driving screen
/// shares (<see cref="IDrivingControls"/>), which set the same flags the round's pedals, hand brake and steering
/// buttons set (the bridge calls them only when a control changes, so scripts and tests that set the flags
/// themselves are left alone). The play clock
/// is the shared-state object's, as in the round.
///
/// Besides driving: C (the camera switcher) changes the view; 1 to 5 jump to the straight, the slope, the ramp,
/// the walls and the kerb, wall and pole; R sets the taxi back on its wheels where it is.</summary>
public sealed class TestTrackControls : Behaviour, IDrivingControls
{
    readonly DrivingInputBridge _devices = new();
    GameObject? _car;

    protected override void Start() => FindCar();

    void FindCar() => _car = GameObject.Find(TaxiTemplate.ObjectName);

    protected override void Update()
    {
        if (_car == null || !_car.IsAlive) FindCar();
        _devices.Poll(this);

        if (_car == null) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.StartPosition, TestTrackScene.StartHeading);
        else if (Input.GetKeyDown(KeyCode.Alpha2)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.SlopeStart, 0f);
        else if (Input.GetKeyDown(KeyCode.Alpha3)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.RampApproachStart, 0f);
        else if (Input.GetKeyDown(KeyCode.Alpha4)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.WallApproachStart, 0f);
        else if (Input.GetKeyDown(KeyCode.Alpha5)) TestTrackScene.PlaceTaxi(_car, TestTrackScene.ObstacleApproachStart, 0f);
        // R (setting the taxi back on its wheels) is the taxi's own, as in the round.
    }
}

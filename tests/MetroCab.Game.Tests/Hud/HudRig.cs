using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The round's interface on its own: the persistent shared-state object, a floating taxi body "Car"
/// (no gravity, no drag) with an <see cref="Engine"/> that can keep pushing it as a held throttle does, the
/// lower-message controller and "UI Root" from <see cref="GameUi.Build"/>, set up by one frame.</summary>
public sealed class HudRig : IDisposable
{
    /// <summary>Pushes the taxi forward every physics step while <see cref="force"/> is set, in every game state
    /// (as the taxi's own controller keeps its last throttle outside play).</summary>
    public sealed class Engine : Behaviour
    {
        public float force;

        protected internal override void FixedUpdate()
        {
            if (force != 0f) GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, force));
        }
    }

    public readonly Engine TaxiEngine;

    public readonly GameFixture Game;
    public readonly GameObject Root;
    public readonly Controller_GUIController Ui;
    public readonly Rigidbody Taxi;

    public HudRig(bool showTut = false, int isControlShow = 0, int control = 1, IInputSource? input = null, Action? beforeBuild = null)
    {
        Game = new GameFixture();
        Input.SetSource(input);
        StartupScene.CreatePersistentObjects();
        // The stored defaults are loaded by now; the case under test decides these.
        Controller_StaticValues.showTut = showTut;
        Controller_StaticValues.isControl_Show = isControlShow;
        Controller_StaticValues.currentControl = control;

        var car = new GameObject("Car");
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4.5f);
        Taxi = car.AddComponent<Rigidbody>();
        Taxi.useGravity = false;
        Taxi.drag = 0f;
        Taxi.angularDrag = 0f;
        TaxiEngine = car.AddComponent<Engine>();

        new GameObject("Controller_Message").AddComponent<Controller_Message>();
        beforeBuild?.Invoke();
        Root = GameUi.Build();
        Ui = Root.GetComponent<Controller_GUIController>()!;
        GameFixture.Frames(1);
    }

    /// <summary>Runs frames for the given seconds of game time.</summary>
    public static void Seconds(float s) => GameFixture.Frames((int)MathF.Ceiling(s * 60f));

    public GameObject Path(string path) => Root.transform.Find(path)?.gameObject
        ?? throw new InvalidOperationException("no object at UI Root/" + path);

    public bool Shown(string path) => Path(path).activeInHierarchy;

    public UILabel Label(string path) => Path(path).GetComponent<UILabel>()!;

    /// <summary>A mark is shown at full size and hidden at zero size.</summary>
    public bool MarkShown(string path) => Path(path).transform.localScale == Vector3.One;

    public void Press(string handler) => Root.SendMessage(handler, null, SendMessageOptions.RequireReceiver);

    public static byte State
    {
        get => Controller_StaticValues.currentGameState;
        set => Controller_StaticValues.currentGameState = value;
    }

    public void Dispose()
    {
        Input.SetSource(null);
        Game.Dispose();
    }
}

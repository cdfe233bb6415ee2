using System;
using System.Collections.Generic;
using System.IO;
using MetroCab.Engine;
using MetroCab.Game;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Benchmarks;

/// <summary>The measured cases: each makes its scene; the step defaults to one 1/60 s frame.</summary>
public static class Cases
{
    sealed class Spinner : Behaviour
    {
        float _angle;
        protected internal override void Update()
        {
            _angle += Time.deltaTime * 30f;
            transform.localRotation = Quat.Euler(0, _angle, 0);
        }

        protected internal override void FixedUpdate() { _angle += 0.001f; }
    }

    static bool _prefsOpen;

    /// <summary>Boots the game headless into a scene, with preferences in a throwaway folder.</summary>
    public static void BootInto(string scene)
    {
        if (!_prefsOpen)
        {
            PlayerPrefs.Open(Path.Combine(Path.GetTempPath(), "metrocab-bench-" + Environment.ProcessId));
            _prefsOpen = true;
        }
        S.ResetSharedState();
        GameScenes.RegisterAll();
        GameScenes.SceneOverride = scene;
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        Runtime.Current.Tick(1f / 60f);
        GameScenes.SceneOverride = null;
    }

    // The taxi circles at full lock with the throttle held: a steady state that exercises wheels, controller
    // and body every step without leaving the proving ground.
    static void CirclingTaxi()
    {
        Input.SetSource(ScriptedInput.Parse("down Up\ndown Right\nwait 100000\n"));
        BootInto(GameScenes.TestTrack);
        S.currentGameState = S.GAME_PLAY;
        // The circle settles over the first half minute: the slide grows from a wheel now and then to two
        // wheels on every frame, so their rings of marks (seven seconds each) fill until about 26 s. The
        // measured frames start at 30 s, in the steady circle.
        for (int i = 0; i < 1500; i++) Runtime.Current.Tick(1f / 60f);
    }

    // The round scene straight into play, the taxi driving off with the throttle held.
    static void RoundDriving()
    {
        Input.SetSource(ScriptedInput.Parse("down Up\nwait 100000\n"));
        BootInto("Scene_Game");
        S.showTut = false;
        S.currentGameState = S.GAME_PLAY;
    }

    // The city with the taxi driving, with or without the traffic and the AI car (scripts and physics only).
    static Action CityDrive(bool traffic) => () =>
    {
        Input.SetSource(ScriptedInput.Parse("down Up\nwait 100000\n"));
        BootInto(GameScenes.Placeholder);
        S.currentGameState = S.GAME_PLAY;
        var city = CityBuilder.Build();
        if (traffic) TrafficSetup.Build(city);
        TaxiTemplate.BuildOnGround(city.taxiStart.position, city.taxiStart.heading);
    };

    // The round scene straight into play as the game builds it (the city, its traffic and the AI car, the
    // round's points and interface), the taxi driving off with the throttle held; or the same without the traffic.
    internal static Action Round(bool traffic) => () =>
    {
        RoundDriving();
        if (!traffic)
        {
            var root = GameObject.Find(TrafficSetup.RootName);
            if (root != null) EngineObject.Destroy(root);
        }
    };

    static Transform? _probe;
    static Transform? _probeTaxi;

    // One short query of each kind the game makes every step or frame, in the city with its traffic.
    static Action CityQueries => () =>
    {
        CityDrive(true)();
        Runtime.Current.Tick(1f / 60f);
        _probe = GameObject.Find("TrafficCar_1_A")?.transform;
        _probeTaxi = GameObject.Find(TaxiTemplate.ObjectName)?.transform;
    };

    public static IEnumerable<(string, Action, Action?)> All()
    {
        yield return ("empty scene", () => { }, null);
        yield return ("1000 behaviours (update + fixed update)", () =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Spinner>();
        }, null);
        yield return ("proving ground: frame, taxi circling", CirclingTaxi, null);
        yield return ("proving ground: physics step (wheels + bodies)", CirclingTaxi,
            () => Runtime.Current.Physics.Step(0.02f));
        yield return ("round frame (headless), no traffic", Round(false), null);
        yield return ("round frame (headless), with traffic", Round(true), null);
        yield return ("city + taxi, no traffic", CityDrive(false), null);
        yield return ("city + taxi + traffic + AI car", CityDrive(true), null);
        yield return ("city: a wheel's ground ray", CityQueries, () =>
        {
            var t = _probeTaxi!;
            MetroCab.Engine.Physics.Raycast(t.position + new System.Numerics.Vector3(0f, 1f, 0f), Vec.down, out _, 1.5f,
                MetroCab.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        });
        yield return ("city: a traffic car's probe", CityQueries, () =>
        {
            var t = _probe!;
            MetroCab.Engine.Physics.SphereCast(t.position, 2f, t.forward, out _, Traffic_Driver.ProbeDistance, 1 << TrafficSetup.CarLayer,
                QueryTriggerInteraction.Ignore);
        });
        foreach (var c in MenuCases.All()) yield return c;
    }
}

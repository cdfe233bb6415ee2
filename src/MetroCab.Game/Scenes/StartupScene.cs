using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The first scene: makes the objects that live for the whole run, then shows the first-run privacy
/// gate, which moves on to the splash scene (or, with a scene override, goes straight to that scene).</summary>
public static class StartupScene
{
    static GameObject? _engine;

    public static void Build()
    {
        CreatePersistentObjects();
        if (GameScenes.SceneOverride != null)
        {
            // Straight to the asked-for scene: no gates, no title card, no platform start-up (and so no sign-in).
            MainPanelActivity.ctx?.SkipSplash();
            SceneManager.LoadScene(GameScenes.SceneOverride);
            return;
        }
        PrivacyScenes.BuildPolicyPanel();
    }

    /// <summary>Makes each persistent object once; a second call (a return to the start-up scene) finds them.</summary>
    public static void CreatePersistentObjects()
    {
        // Content other scenes load by path (paint and tyre looks, the taxi template).
        TaxiTemplate.Register();
        GraphicsQualityPreference.Load();
        if (MainPanelActivity.ctx == null)
        {
            NativeBridge.ClearLog();
            new GameObject(MainPanelActivity.ObjectName).AddComponent<MainPanelActivity>();
        }
        RateUsObject.CreateOnce();
        if (GameObject.Find(KeyFocus.ObjectName) == null) KeyFocus.Create();
        if (GameObject.Find("Controller_StaticValues") == null)
        {
            var go = new GameObject("Controller_StaticValues");
            go.SetActive(false);
            var music = go.AddComponent<AudioSource>();
            music.clip = MusicClips.Background();
            music.loop = true;
            music.playOnAwake = false;
            music.volume = 0.35f;
            go.AddComponent<Controller_StaticValues>();
            go.SetActive(true);
        }
        PlayerSettings.ApplyStored();
        if (GameObject.Find(Controller_AchieManager.ObjectName) == null)
            new GameObject(Controller_AchieManager.ObjectName).AddComponent<Controller_AchieManager>();
        if (GameObject.Find("NonDestructible") == null)
            new GameObject("NonDestructible").AddComponent<Controller_NonDestructible>();
        // "Engine" (velkora_engine, the rewarded-video caller), the ad prompts, "CrossPromotion" and the
        // purchase bookkeeper.
        MonetizationObjects.Create();
        if (_engine == null || !_engine.IsAlive)
        {
            // The start-up engine is made switched off: it wakes (and moves on to the splash scene) when the
            // first-run gate lets the game start.
            orbisoft_engine.ResetFlags();
            _engine = new GameObject(orbisoft_engine.ObjectName);
            _engine.SetActive(false);
            _engine.AddComponent<orbisoft_engine>();
            EngineObject.DontDestroyOnLoad(_engine);
        }
    }

    /// <summary>Wakes the start-up engine (once): it tells the activity the store channel and moves on to the
    /// splash scene.</summary>
    public static void StartEngine()
    {
        if (_engine == null || !_engine.IsAlive) CreatePersistentObjects();
        if (!_engine!.activeSelf) _engine.SetActive(true);
    }
}

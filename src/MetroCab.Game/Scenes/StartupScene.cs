using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The first scene: makes the objects that live for the whole run, then moves on.</summary>
public static class StartupScene
{
    public static void Build()
    {
        CreatePersistentObjects();
        SceneManager.LoadScene(GameScenes.SceneOverride ?? GameScenes.FirstScene);
    }

    /// <summary>Makes each persistent object once; a second call (a return to the start-up scene) finds them.</summary>
    public static void CreatePersistentObjects()
    {
        // Content other scenes load by path (paint and tyre looks, the taxi template).
        TaxiTemplate.Register();
        GraphicsQualityPreference.Load();
        RateUsObject.CreateOnce();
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
        MonetizationObjects.Create();
    }
}

using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Registers every scene of the game by name and knows which one comes first.</summary>
public static class GameScenes
{
    public const string Startup = "Scene_Engine";
    public const string Placeholder = "Scene_Placeholder";
    public const string TestTrack = "Scene_TestTrack";
    public const string Game = "Scene_Game";
    public const string MainMenu = MainMenuScene.SceneName;
    public const string Splash = PrivacyScenes.SplashScene;
    public const string Garage = GarageScene.SceneName;

    /// <summary>When set, the start-up scene goes straight to this scene instead.</summary>
    public static string? SceneOverride;

    static bool _registered;

    public static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        SceneManager.Register(Startup, StartupScene.Build);
        SceneManager.Register(Placeholder, PlaceholderScene.Build);
        SceneManager.Register(TestTrack, TestTrackScene.Build);
        SceneManager.Register(Game, GameScene.Build);
        SceneManager.Register(Splash, PrivacyScenes.BuildSplash);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(Garage, GarageScene.Build);
        LeaderboardScenes.Register();
        MonetizationObjects.RegisterScenes();
    }
}

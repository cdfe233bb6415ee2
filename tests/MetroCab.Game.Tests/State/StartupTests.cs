/*
 * Follows a returning player from boot to a running round by pressing the real buttons: main menu,
 * garage, game scene. After each press it runs the engine until the expected scene is active, and
 * at the end it looks for the car and the objects that must outlive scene loads.
 */
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.State;

public class StartupTests
{
    [Fact]
    public void A_returning_player_starts_at_the_main_menu_whose_play_leads_through_the_garage_to_a_round()
    {
        using var f = new GameFixture();
        // The stored flags are written before Boot so that start-up already sees a returning
        // player.
        PlayerPrefs.SetInt("FirstTimeEntry", 1);
        PlayerPrefs.SetInt("PrivacyPolicy", 0);
        f.Boot();
        // The second argument bounds the wait: if the scene never arrives, RunUntil gives false
        // and the assert fails instead of hanging.
        Assert.True(Runtime.Current.RunUntil(() => SceneManager.GetActiveScene().name == GameScenes.MainMenu, 10));
        Assert.NotNull(GameObject.Find("Controller_StaticValues"));
        var play = GameObject.Find("UI Root/MainMenu/Butons_MainMenu/Button_Current");
        Assert.NotNull(play);
        play!.GetComponent<UIButton>()!.SimulateClick();
        Assert.True(Runtime.Current.RunUntil(() => SceneManager.GetActiveScene().name == GameScenes.Garage, 60));
        // In the garage, Button_Exit leads forward into the game scene, not back to the menu.
        GameObject.Find("UI Root/Background/Button_Exit")!.GetComponent<UIButton>()!.SimulateClick();
        Assert.True(Runtime.Current.RunUntil(() => SceneManager.GetActiveScene().name == GameScenes.Game, 60));
        Assert.NotNull(GameObject.Find("Car"));
        Assert.NotNull(GameObject.Find("Controller_StaticValues")); // kept across every load
        Assert.NotNull(GameObject.Find(Controller_AchieManager.ObjectName));
        Assert.NotNull(GameObject.Find(orbisoft_engine.ObjectName));
    }
}

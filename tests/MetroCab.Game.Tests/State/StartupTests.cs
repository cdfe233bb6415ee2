using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.State;

public class StartupTests
{
    [Fact]
    public void The_game_starts_at_the_main_menu_whose_play_button_starts_a_round()
    {
        using var f = new GameFixture();
        f.Boot();
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Controller_StaticValues"));
        var play = GameObject.Find("UI Root/Button_Play");
        Assert.NotNull(play);
        Assert.NotNull(play!.GetComponent<UIButton>());
        play.GetComponent<UIButton>()!.SimulateClick();
        Assert.True(Runtime.Current.RunUntil(() => SceneManager.GetActiveScene().name == GameScenes.Game, 300));
        Assert.NotNull(GameObject.Find("Car"));
        Assert.NotNull(GameObject.Find("Controller_StaticValues")); // kept across both loads
    }
}

using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The interface inside the real round scene: what the round's scripts look for is there.</summary>
public class RoundSceneInterfaceTests
{
    [Fact]
    public void In_the_round_scene_the_display_prompts_message_and_map_are_wired_and_driving_starts()
    {
        using var game = new GameFixture();
        // A returning player: the control choice was switched off, no tutorial is due.
        PlayerPrefs.SetInt("isSound", 1);
        PlayerPrefs.SetInt("isControl_Show", 0);
        S.showTut = false;
        game.Boot("Scene_Game");
        GameFixture.Frames(2);

        Assert.Equal(S.GAME_PLAY, S.currentGameState);
        var main = GameObject.Find("Controller_Main")!.GetComponent<Controller_Main>()!;
        Assert.NotNull(main.label_RoundTimer);
        Assert.NotNull(main.label_Money);
        Assert.NotNull(main.label_Score);
        Assert.NotNull(main.taxiMeter);
        Assert.NotNull(main.speedMeter);
        Assert.NotNull(main.gearMeter);
        Assert.NotNull(main.scorePrompt);
        Assert.NotNull(main.timerPrompt);
        Assert.NotNull(main.moneyPrompt);

        var map = GameObject.Find("UI Root/" + GameUi.MiniMapPath)!.GetComponent<MiniMapScript>()!;
        Assert.NotEmpty(map.pickPoints);
        Assert.Equal(map.pickPoints.Length, map.dropPoints.Length);
        Assert.Contains(GUI.LastFrameCommands, c => c.kind == GUICommandKind.BeginGroup);

        // A prompt asked for while paused shows over the pause screen.
        GameObject.Find("UI Root")!.SendMessage("Clicked_Pause");
        S.moneyPromptValue = 40f;
        S.showMoneyPrompt = true;
        GameFixture.Frames(2);
        Assert.False(S.showMoneyPrompt);
        Assert.Equal("GOT 40 $", main.moneyPrompt!.transform.Find("Label")!.GetComponent<UILabel>()!.text);
        Assert.True(main.moneyPrompt.activeInHierarchy);
        Assert.True(main.moneyPrompt.GetComponent<UIAnimation>()!.IsPlaying("moneyPromptAnim"));
    }
}

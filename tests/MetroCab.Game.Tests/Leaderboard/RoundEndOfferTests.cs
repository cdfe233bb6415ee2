using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Hud;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests;

/// <summary>The round-end screens offer the submit board after a round that set a new high score.</summary>
public sealed class RoundEndOfferTests
{
    [Theory]
    // won, the round's score, the high score when the round ends → offered
    [InlineData(true, 800, 800, true)]
    [InlineData(false, 800, 800, true)]
    [InlineData(true, 300, 800, false)]
    [InlineData(false, 0, 0, false)]
    public void The_submit_button_shows_only_after_a_new_high_score(bool won, int score, int high, bool offered)
    {
        using var rig = new HudRig();
        HudRig.State = S.GAME_OVER;
        S.gameWin = won;
        S.currentScore = score;
        S.highScore = high;
        rig.Ui.SetGameOver();
        var button = rig.Root.transform.Find((won ? "GameComp/" : "GameOver/") + LeaderboardHooks.ButtonName);
        Assert.Equal(offered, button != null && button.gameObject.activeInHierarchy);
        if (!offered) return;

        button!.GetComponent<UIButton>()!.onClick.ForEach(d => d.Execute());
        GameFixture.Frames(2);
        Assert.Equal(LeaderboardScenes.SubmitScene, Runtime.Current.ActiveScene.name);
        Assert.Equal(high, PlayerPrefs.GetInt("highScore")); // stored on the way out, as the menu button does
    }
}

using System;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The whole online leaderboard, headless, against the score service running in the game's process.</summary>
public sealed class LeaderboardRoundTripTests
{
    [Fact]
    public void A_high_score_typed_in_and_submitted_shows_in_today_s_world_ranking_and_top_ten()
    {
        using var rig = new LeaderboardRig();
        for (int i = 0; i < 12; i++) rig.SaveOther("Rival" + i, 3000 - i * 100, "rival-device-" + i);
        rig.Game.Boot(LeaderboardScenes.SubmitScene);
        Controller_StaticValues.highScore = 1234; // the best so far (a first start stores 0), below every rival's

        // Click the name box, type, Enter submits; then OK returns to the main menu.
        Input.SetSource(ScriptedInput.Parse(string.Join("\n",
            "wait 0.2", "click 700 208", "key backspace", "key c", "key a", "key b", "key b", "key i", "key e", "key 7", "key return",
            "wait 0.5", "click 640 578")));
        bool ok = LeaderboardRig.Until(() => LeaderboardRig.Find("NoticeBoardText")?.GetComponent<UILabel>()?.text == SubmitScoreUI.Submitted, 120);
        Assert.True(ok, LeaderboardRig.Find("NoticeBoardText")?.GetComponent<UILabel>()?.text + " | " + LeaderboardRig.Find("NameText")?.GetComponent<UILabel>()?.text + " | " + string.Join(" / ", Debug.Recent.Select(e => e.ToString())));
        Assert.Equal("cabbie7", PlayerPrefs.GetString("NameId"));
        Assert.True(LeaderboardRig.Until(() => Runtime.Current.ActiveScene.name == GameScenes.MainMenu, 120));

        SceneManager.LoadScene(LeaderboardScenes.RankingsScene);
        Input.SetSource(null);
        Assert.True(LeaderboardRig.Until(() => LeaderboardRig.Find("Strip_0_0") != null, 60));
        var view = LeaderboardRig.Obj("Leaderboard").GetComponent<ScoreUI>()!;
        Assert.Equal(10, view.DL);

        // My world ranking, today: 13th of 13, so ranks 8 to 13 with my strip highlighted.
        var shown = Shown();
        Assert.Equal(new[] { "8", "9", "10", "11", "12", "13" }, shown.Select(s => s.rank));
        var mine = shown.Single(s => s.name == "cabbie7");
        Assert.Equal(("13", "1234", "strip_selected"), (mine.rank, mine.score, mine.strip));
        Assert.All(shown.Where(s => s.name != "cabbie7"), s => Assert.Equal("strip_unselected", s.strip));
        Assert.False(LeaderboardRig.Obj("NoticeBoardText").activeSelf);

        // The top ten, by its tab: the day's best ten, without mine.
        Input.SetSource(ScriptedInput.Parse("click 800 117"));
        GameFixture.Frames(20);
        Assert.Equal(1, view.TopIndex);
        shown = Shown();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), shown.Select(s => s.rank));
        Assert.Equal("Rival0", shown[0].name);
        Assert.DoesNotContain(shown, s => s.name == "cabbie7");
        Assert.Equal(("3000", 3), (shown[0].score, StarsOn(0))); // the rival's record carries grade 3
    }

    static int StarsOn(int k) => Enumerable.Range(1, 5).Count(i => LeaderboardRig.Obj("Star_" + i + "_" + k).activeSelf);

    static (string rank, string name, string score, string strip)[] Shown() =>
        Enumerable.Range(0, 10).Select(k => LeaderboardRig.Obj("Strip_" + k + "_" + k))
            .Where(s => s.activeSelf)
            .Select((s, k) => (LeaderboardRig.Text("Number_" + k), LeaderboardRig.Text("Name_" + k), LeaderboardRig.Text("Score_" + k),
                s.GetComponent<UISprite>()!.spriteName ?? ""))
            .ToArray();
}

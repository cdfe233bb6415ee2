/*
 * Drives the submit board and the rankings view through their booted scenes and checks stored
 * keys, labels and object visibility. Each test owns a LeaderboardRig, opens a screen with
 * OpenBoard or OpenRankings, then calls the component's click handlers directly instead of
 * scripting input. Answers from the service arrive while frames run, so tests wait on the
 * component's flags with Until before reading the notice. PlayerPrefs and Controller_StaticValues
 * are shared state that the screens read, which makes the order of setup and boot matter.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The submit board's and the rankings view's own rules, driven through their scenes.</summary>
public sealed class LeaderboardScreensTests
{
    static SubmitScoreUI Board() => LeaderboardRig.Obj("Panel - SubmitBoard").GetComponent<SubmitScoreUI>()!;

    /// <summary>
    /// The high score is set after Boot, since a first start stores 0 and would overwrite an
    /// earlier value; the two frames then let the board pick it up.
    /// </summary>
    static SubmitScoreUI OpenBoard(LeaderboardRig rig, int highScore)
    {
        rig.Game.Boot(LeaderboardScenes.SubmitScene);
        Controller_StaticValues.highScore = highScore;
        GameFixture.Frames(2);
        return Board();
    }

    [Fact]
    public void A_first_visit_stores_the_defaults_and_opens_the_entry_box()
    {
        using var rig = new LeaderboardRig();
        var ui = OpenBoard(rig, 640);
        // The stored score is the default 1000, while the board itself already holds the live high
        // score of 640.
        Assert.Equal(("Enter Name", "1000"), (PlayerPrefs.GetString("NameId"), PlayerPrefs.GetString("ScoreId")));
        // 640 lies in the band from 501 to 1000, which earns grade 4, hence four full stars and
        // one empty one below.
        Assert.Equal(("640", "4"), (ui.ScoreId, ui.StarId));
        Assert.Equal(Device.deviceUniqueIdentifier, ui.DeviceUniqueID);
        Assert.True(LeaderboardRig.Obj("NameSprite").activeSelf);
        Assert.False(LeaderboardRig.Obj("DefaultNameText").activeSelf);
        Assert.False(LeaderboardRig.Obj("EditName").activeSelf);
        Assert.Equal(new[] { "star", "star", "star", "star", "star_empty" },
            Enumerable.Range(1, 5).Select(i => LeaderboardRig.Obj("Stars").transform.Find("Star_" + i)!.GetComponent<UISprite>()!.spriteName));
    }

    [Fact]
    public void A_stored_name_is_shown_with_the_edit_button_and_the_high_score_replaces_the_stored_score()
    {
        using var rig = new LeaderboardRig();
        // Stored before the board opens, so this counts as a return visit: the name box stays
        // closed and the stored score of 5 gives way to 900.
        PlayerPrefs.SetString("NameId", "Zed");
        PlayerPrefs.SetString("ScoreId", "5");
        var ui = OpenBoard(rig, 900);
        Assert.Equal(("Zed", "900"), (ui.NameId, ui.ScoreId));
        Assert.False(LeaderboardRig.Obj("NameSprite").activeSelf);
        Assert.Equal("Zed", LeaderboardRig.Text("DefaultNameText"));
        // Editing reopens the entry box with the stored name already in it, so the player changes
        // it rather than starting over.
        ui.editButtonClick();
        Assert.True(LeaderboardRig.Obj("NameSprite").activeSelf);
        Assert.Equal("Zed", LeaderboardRig.Text("NameText"));
    }

    /// <summary>
    /// The number ends at the next underscore if there is one: "pick_10_x" gives 10, and both
    /// digits are kept.
    /// </summary>
    [Theory]
    [InlineData("Avatar_7", "7")]
    [InlineData("pick_10_x", "10")]
    public void An_avatar_button_sets_the_number_after_its_first_underscore(string buttonName, string icon)
    {
        using var rig = new LeaderboardRig();
        var ui = OpenBoard(rig, 100);
        ui.character_id(new GameObject(buttonName));
        Assert.Equal(icon, ui.IconId);
        Assert.Equal("character_" + icon, LeaderboardRig.Obj("Character").GetComponent<UISprite>()!.spriteName);
    }

    /// <summary>
    /// Three reasons not to send: a high score of 0, the untouched placeholder text, and a name of
    /// blanks alone. The keys are stored in all three cases, even the blank name.
    /// </summary>
    [Theory]
    [InlineData(0, "Ann")]
    [InlineData(500, "Enter Name")]
    [InlineData(500, "   ")]
    public void Without_a_score_or_a_name_submit_stores_the_keys_and_sends_nothing(int high, string typed)
    {
        using var rig = new LeaderboardRig();
        var ui = OpenBoard(rig, high);
        // Writes the label directly in place of typing, because submit takes the name from this
        // label.
        LeaderboardRig.Obj("NameText").GetComponent<UILabel>()!.text = typed;
        ui.submitButtonClick();
        GameFixture.Frames(5);
        Assert.Equal((typed, high.ToString()), (PlayerPrefs.GetString("NameId"), PlayerPrefs.GetString("ScoreId")));
        Assert.False(LeaderboardRig.Obj("NoticeBoardText").activeSelf);
        Assert.True(LeaderboardRig.Obj("SubmitButton").activeSelf);
        Assert.False(ui.Response);
        // The rig's game id is new, so "NA" from the service proves that no record was saved under
        // it.
        Assert.Equal("NA", Fetch(rig));
    }

    /// <summary>
    /// Asks the service directly, past the rankings screen, with the same game id and device id
    /// that the game would use.
    /// </summary>
    static string Fetch(LeaderboardRig rig)
    {
        var form = new System.Net.Http.FormUrlEncodedContent(new[] { KeyValuePair("gameid", rig.GameId), KeyValuePair("uid", rig.DeviceId) });
        using var r = rig.Http.PostAsync(GameSettings.Join(GameSettings.Current.ScoreServer, ScoreUI.RankingsPath), form).GetAwaiter().GetResult();
        return r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    static System.Collections.Generic.KeyValuePair<string, string> KeyValuePair(string k, string v) => new(k, v);

    [Fact]
    public void The_score_server_out_of_reach_gives_the_try_later_notice()
    {
        using var rig = new LeaderboardRig(serviceAddress: false);
        var ui = OpenBoard(rig, 300);
        LeaderboardRig.Obj("NameText").GetComponent<UILabel>()!.text = "Ann";
        ui.submitButtonClick();
        // The submitting notice is set within the click itself, before another frame runs; the
        // outcome replaces it later.
        Assert.Equal(SubmitScoreUI.Submitting, LeaderboardRig.Text("NoticeBoardText"));
        // Response turns true on failure too, so it marks the end of the request and the notice
        // text tells which way it went.
        Assert.True(LeaderboardRig.Until(() => ui.Response, 120));
        Assert.Equal(SubmitScoreUI.TryLater, LeaderboardRig.Text("NoticeBoardText"));
        Assert.False(LeaderboardRig.Obj("Icon List").activeSelf);
        Assert.True(LeaderboardRig.Obj("OkName").activeSelf);
    }

    [Fact]
    public void A_refused_form_is_a_failure_not_a_success()
    {
        using var rig = new LeaderboardRig();
        // Changed after the rig is built and before the submit, so the server is reached but
        // answers with an error status. An answer alone must not count as success.
        GameSettings.Current.ScoreGameId = "not-digits"; // the server refuses the form with 400
        var ui = OpenBoard(rig, 300);
        LeaderboardRig.Obj("NameText").GetComponent<UILabel>()!.text = "Ann";
        ui.submitButtonClick();
        Assert.True(LeaderboardRig.Until(() => ui.Response, 120));
        Assert.Equal(SubmitScoreUI.TryLater, LeaderboardRig.Text("NoticeBoardText"));
    }

    // Rankings ---------------------------------------------------------------------------------------------

    static ScoreUI OpenRankings(LeaderboardRig rig)
    {
        rig.Game.Boot(LeaderboardScenes.RankingsScene);
        var ui = LeaderboardRig.Obj("Leaderboard").GetComponent<ScoreUI>()!;
        // Stops at whichever comes first, usable tabs or a failure. The result of the wait is
        // dropped, so callers have to assert the state they expect.
        LeaderboardRig.Until(() => ui.AllClickEvent || ui.ResponseFail, 120);
        return ui;
    }

    /// <summary>
    /// An empty ranking and a failed connection must look the same to the player: the true case
    /// gets an answer without records, the false case gets no answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_records_or_no_server_end_in_try_again_with_the_tabs_inactive(bool reachable)
    {
        using var rig = new LeaderboardRig(serviceAddress: reachable);
        var ui = OpenRankings(rig);
        Assert.True(ui.ResponseFail);
        Assert.Equal(ScoreUI.TryAgain, LeaderboardRig.Text("NoticeBoardText"));
        // After a failure the tab click has to be ignored: TopIndex stays 0 and no strip is built.
        ui.ClickOnTopTen();
        Assert.Equal(0, ui.TopIndex);
        Assert.Null(LeaderboardRig.Find("Strip_0_0"));
    }

    [Theory]
    [InlineData(15, 10)]
    [InlineData(3, 3)]
    public void Up_to_ten_strips_are_made(int records, int strips)
    {
        using var rig = new LeaderboardRig();
        // Scores rise with i, so the last record saved is the best: 15 records run from 100 to
        // 114, 3 records from 100 to 102.
        for (int i = 0; i < records; i++) rig.SaveOther("P" + i, 100 + i, "other-device-" + i);
        var ui = OpenRankings(rig);
        Assert.Equal(strips, ui.DL);
        // Strips are counted by name whether visible or not, since they exist even while the empty
        // world view hides behind its notice.
        Assert.Equal(strips, Enumerable.Range(0, 10).Count(k => LeaderboardRig.Find("Strip_" + k + "_" + k) != null));
        // Without a record of mine the world view of today is empty and says so; the top ten lists the day.
        Assert.Equal(ScoreUI.NoRecord, LeaderboardRig.Text("NoticeBoardText"));
        Assert.True(LeaderboardRig.Obj("NoticeBoardText").activeSelf);
        ui.ClickOnTopTen();
        Assert.False(LeaderboardRig.Obj("NoticeBoardText").activeSelf);
        // The first strip holds the best score of the day, 114 for 15 records and 102 for 3.
        Assert.Equal((100 + records - 1).ToString(), LeaderboardRig.Text("Score_0"));
    }
}

/*
 * Runs Controller_Main frame by frame with a fake interface and a pool of plain points. The nested
 * World builds everything and runs one frame; Play then sets the game state, and the next frame
 * starts the wave. Tests write the shared state, advance frames, and read the labels, the state
 * and the probe that counts round ends. Frames last a sixtieth of a second, and the expected times
 * and frame counts rest on that.
 */
using System;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The round controller against a bare interface fixture and a plain point pool.</summary>
public class RoundControllerTests
{
    /// <summary>
    /// The rig is a field initializer, so the fresh world and reset state exist before the
    /// constructor body creates objects in them. Disposing the World disposes that rig.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly RoundRig rig = new();
        public readonly HudFixture hud;
        public readonly Controller_PickDrop pool;
        public readonly Controller_Main main;

        public World(bool withClock = true)
        {
            // The shared state's object runs the play clock, as in the game.
            if (withClock) StartupScene.CreatePersistentObjects();
            pool = RoundRig.PlainPool(6, 11, 12);
            hud = new HudFixture();
            main = hud.MakeController();
            // Lets the new scripts start while the state is still NONE, so no wave has begun when
            // a test receives the World.
            GameFixture.Frames(1);
        }

        /// <summary>
        /// Changes the state alone; the wave's points and time limit appear after the next frame,
        /// hence the Frames(1) that usually follows.
        /// </summary>
        public void Play() => S.currentGameState = S.GAME_PLAY;
        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void Creating_the_controller_enters_the_round_scene_and_turns_the_music_down()
    {
        using var w = new World();
        Assert.Equal(S.SCENE_GAME, S.currentLoadedScene);
        Assert.Equal(S.NONE, S.currentGameState);
        // The music source sits on the persistent shared-state object, which the World creates
        // before the controller.
        Assert.Equal(0.05f, GameObject.Find("Controller_StaticValues")!.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void The_first_frame_of_play_starts_the_wave_and_a_wave_with_nobody_left_is_won()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        Assert.Equal(1, S.currentWave);
        Assert.Equal(5, RoundRig.ActiveCount(w.pool.shortRangePickPoints));
        // A range, because the starting frame may already have taken a sixtieth of a second off
        // the 200.
        Assert.InRange(S.currentRound_TimeLimit, 199.9f, 200f);
        Assert.Equal("for_hire", w.hud.sign.spriteName);

        S.currentCustomerCount = 1;
        GameFixture.Frames(1);
        Assert.Equal("booked", w.hud.sign.spriteName);

        // Nobody is left to pick up but one delivery is open: both totals must be used up before
        // the wave is won.
        S.totalPickAvailable = 0;
        S.totalDropAvailable = 1;
        GameFixture.Frames(3);
        Assert.Equal(S.GAME_PLAY, S.currentGameState);

        S.totalDropAvailable = 0;
        GameFixture.Frames(3);
        Assert.True(S.gameWin);
        Assert.Equal(S.GAME_OVER, S.currentGameState);
        // A win sets the next wave, 1 + 1 = 2. The single probe call shows that the later frames
        // do not end the round again.
        Assert.Equal(2, S.switchToWave);
        Assert.Equal(1, w.hud.probe.calls);
    }

    /// <summary>
    /// The total can fall below zero because wave 24 lights twelve points but counts eleven, so the
    /// end test must accept negatives and not just exactly 0.
    /// </summary>
    [Fact]
    public void An_extra_customer_beyond_the_count_does_not_keep_the_wave_from_ending()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        // Wave 24 style: eleven delivered while a twelfth was picked up.
        S.totalPickAvailable = -1;
        S.totalDropAvailable = 0;
        GameFixture.Frames(1);
        Assert.True(S.gameWin);
    }

    [Fact]
    public void A_win_and_a_run_out_clock_in_the_same_frame_end_the_round_once()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        // Time 50 is past the opening ten seconds, during which a run-out clock does not end the
        // round. The limit of 0.01 is shorter than one frame (about 0.017), so both endings fall
        // due together and the win takes precedence.
        S.currentTime = 50f;
        S.currentRound_TimeLimit = 0.01f;
        S.totalPickAvailable = 0;
        S.totalDropAvailable = 0;
        GameFixture.Frames(2);
        Assert.True(S.gameWin);
        Assert.Equal(1, w.hud.probe.calls);
    }

    /// <summary>
    /// The clock runs out at about 2.5 seconds of play, but the loss is held back until 10.
    /// </summary>
    [Fact]
    public void A_clock_run_out_within_the_first_ten_seconds_ends_the_round_only_once_they_have_passed()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        S.currentRound_TimeLimit = 0.5f;
        S.currentTime = 2f;

        int frames = 0;
        // The cap of 1200 frames, 20 seconds, turns a round that never ends into a failed
        // assertion and not a hang.
        while (S.currentGameState == S.GAME_PLAY && frames < 1200) { GameFixture.Frames(1); frames++; }

        Assert.Equal(S.GAME_OVER, S.currentGameState);
        Assert.False(S.gameWin);
        // A loss keeps the same wave for the next round.
        Assert.Equal(1, S.switchToWave);
        Assert.Equal(1, w.hud.probe.calls);
        // The end must come on the first frame past ten seconds, with half a frame to spare for
        // rounding.
        Assert.InRange(S.currentTime, 10f, 10f + 1.5f / 60f);
        Assert.DoesNotContain("-", w.hud.timer.text); // a clock below zero reads 0
    }

    [Theory]
    [InlineData(S.GAME_PAUSE)]
    [InlineData(S.GAME_IDLE)]
    [InlineData(S.GAME_OVER)]
    public void The_countdown_stands_still_outside_play(byte state)
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        S.currentGameState = state;
        // The limit is compared exactly after two seconds of frames, so even one countdown step
        // would show. The unseen score of 999 proves that the labels rest too.
        float left = S.currentRound_TimeLimit;
        S.currentScore = 999;
        GameFixture.Frames(120);
        Assert.Equal(left, S.currentRound_TimeLimit);
        Assert.NotEqual("999", w.hud.score.text);
    }

    [Fact]
    public void Under_a_minute_the_timer_vanishes_for_one_frame_each_second_and_from_a_minute_up_it_stays()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);

        // Fifty frames take 0.83 seconds, so the clock falls from 60.9 to about 60.07 and never
        // goes under a minute.
        S.currentRound_TimeLimit = 60.9f;
        int blanks = 0;
        for (int i = 0; i < 50; i++) { GameFixture.Frames(1); if (w.hud.timer.text.Length == 0) blanks++; }
        Assert.Equal(0, blanks);
        Assert.Equal("60", w.hud.timer.text);

        S.currentRound_TimeLimit = 59.5f;
        GameFixture.Frames(1);
        Assert.Equal("59", w.hud.timer.text);
        int blankRuns = 0;
        bool wasBlank = false;
        // 200 frames are 3.33 seconds: the clock passes 59, 58 and 57 on its way to about 56.15,
        // one blink for each whole second crossed. The label drops the fraction and reads 56.
        for (int i = 0; i < 200; i++)
        {
            GameFixture.Frames(1);
            bool blank = w.hud.timer.text.Length == 0;
            if (blank && wasBlank) Assert.Fail("blank for two frames running");
            if (blank) blankRuns++;
            wasBlank = blank;
        }
        Assert.Equal(3, blankRuns); // a little over three seconds, three blinks
        Assert.Equal("56", w.hud.timer.text);
    }

    /// <summary>
    /// Reaching the best is enough, but the score must also be above 0, so 0 against 0 gives no
    /// message.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 150, true)]   // equal to the best counts
    [InlineData(151, 150, 151, true)]
    [InlineData(149, 150, 150, false)]
    [InlineData(0, 0, 0, false)]        // a score of 0 never becomes the best
    public void A_score_at_or_above_the_best_becomes_the_best(int score, int best, int bestAfter, bool message)
    {
        using var w = new World();
        w.Play();
        S.currentScore = score;
        S.highScore = best;
        GameFixture.Frames(2);
        Assert.Equal(bestAfter, S.highScore);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), w.hud.score.text);
        Assert.Equal(message ? "You Made New High Score." : "", w.hud.message.text);
        Assert.Equal(message, Controller_Main.showHighScorePrompt);
    }

    /// <summary>
    /// The flag showHighScorePrompt is static, so it outlives the destroyed controller and silences
    /// the next one; RoundRig clears it for each test. The best score itself still rises.
    /// </summary>
    [Fact]
    public void The_new_best_message_is_shown_once_per_run_however_many_rounds_follow()
    {
        using var w = new World();
        w.Play();
        S.currentScore = 10;
        GameFixture.Frames(2);
        Assert.Equal("You Made New High Score.", w.hud.message.text);

        // A later round: a fresh controller, a better score.
        EngineObject.Destroy(w.main.gameObject);
        // The old controller must be gone before its replacement is made, or both could act on the
        // same state.
        GameFixture.Frames(1);
        w.hud.MakeController();
        S.currentGameState = S.GAME_PLAY;
        // Emptied so that text left from the first round cannot be taken for a second message.
        w.hud.message.text = "";
        S.currentScore = 500;
        GameFixture.Frames(2);
        Assert.Equal(500, S.highScore);
        Assert.Equal("", w.hud.message.text);
    }

    /// <summary>
    /// Gears -1 to 5 have names; a value on either side, -2 or 6, falls back to a plain "0" without
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(-2, "0")]
    [InlineData(-1, "R Gear")]
    [InlineData(0, "0 Gear")]
    [InlineData(1, "1st Gear")]
    [InlineData(2, "2nd Gear")]
    [InlineData(3, "3rd Gear")]
    [InlineData(5, "5th Gear")]
    [InlineData(6, "0")]
    public void The_gear_shows_its_name(int gear, string text)
    {
        using var w = new World();
        w.Play();
        S.carGear = gear;
        GameFixture.Frames(1);
        Assert.Equal(text, w.hud.gear.text);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 87.9 reads 87 and 0.99 reads 0.
    /// </summary>
    [Theory]
    [InlineData(87.9f, "87 mph")]
    [InlineData(0f, "0 mph")]
    [InlineData(0.99f, "0 mph")]
    [InlineData(412.5f, "412 mph")]
    public void The_speed_shows_whole_miles_an_hour(float mph, string text)
    {
        using var w = new World();
        w.Play();
        S.carSpeed = mph;
        GameFixture.Frames(1);
        Assert.Equal(text, w.hud.speed.text);
    }

    /// <summary>
    /// Prompts work as one-frame requests: a script sets a value and a flag, and the controller
    /// shows the text, starts the clip and clears both. This goes on outside play, unlike the score
    /// label and the countdown.
    /// </summary>
    [Theory]
    [InlineData(S.GAME_PAUSE)]
    [InlineData(S.GAME_OVER)]
    [InlineData(S.GAME_PLAY)]
    public void Prompts_show_in_every_state_and_clear_their_request(byte state)
    {
        using var w = new World();
        S.currentGameState = state;
        S.moneyPromptValue = 40f;
        S.showMoneyPrompt = true;
        S.scorePromptValue = 12.5f;
        S.showScorePrompt = true;
        S.timerPromptValue = 10f;
        S.showTimerPrompt = true;

        GameFixture.Frames(1);

        Assert.Equal("GOT 40 $", w.hud.moneyPrompt.transform.Find("Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal("GOT 12.5 BONUS", w.hud.scorePrompt.transform.Find("Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal("GOT 10 SECONDS", w.hud.timerPrompt.transform.Find("Label")!.GetComponent<UILabel>()!.text);
        Assert.True(w.hud.moneyPrompt.GetComponent<UIAnimation>()!.IsPlaying("moneyPromptAnim"));
        Assert.True(w.hud.scorePrompt.GetComponent<UIAnimation>()!.IsPlaying("scorePromptAnim"));
        Assert.True(w.hud.timerPrompt.GetComponent<UIAnimation>()!.IsPlaying("timerPromptAnim"));
        Assert.False(S.showMoneyPrompt || S.showScorePrompt || S.showTimerPrompt);
        Assert.Equal((0f, 0f, 0f), (S.moneyPromptValue, S.scorePromptValue, S.timerPromptValue));
    }

    [Fact]
    public void The_lower_message_replays_its_clip_from_the_start()
    {
        using var w = new World();
        var messages = GameObject.Find("Controller_Message")!.GetComponent<Controller_Message>()!;
        var animation = w.hud.lowerMessage.transform.Find("message")!.GetComponent<UIAnimation>()!;
        messages.ShowLowerMessage("first");
        // Half a second into a two-second clip, so the first message is still playing when the
        // second arrives.
        GameFixture.Frames(30);
        Assert.True(animation.time > 0.3f);

        messages.ShowLowerMessage("second");

        Assert.Equal("second", w.hud.message.text);
        Assert.True(animation.IsPlaying("showLowerMessage"));
        // No frame runs after the second call, so the rewind to 0 must happen inside
        // ShowLowerMessage.
        Assert.Equal(0f, animation.time);
    }

    /// <summary>
    /// Label text must come from strings that already exist, since building one per frame would
    /// allocate.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_play_allocates_nothing_while_the_timer_counts_down()
    {
        using var w = new World();
        w.Play();
        GameFixture.Frames(1);
        S.currentRound_TimeLimit = 65f;  // crosses into the blinking minute during the measurement
        S.carSpeed = 30f;
        // Warm-up frames keep one-time costs of the first updates out of the measurement and bring
        // the clock to 64.
        GameFixture.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Speeds from 30 to 79 and gears 0 to 5 change the labels each frame, with values the
            // warm-up did not show.
            S.carSpeed = 30f + (i % 50);
            S.carGear = i % 6;
            GameFixture.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 64 less 600 frames (10 seconds) is 54, which proves that the countdown ran and passed
        // through the blinking minute.
        Assert.InRange(S.currentRound_TimeLimit, 53.9f, 54.1f);
    }
}

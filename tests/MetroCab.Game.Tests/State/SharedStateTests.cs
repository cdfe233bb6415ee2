/*
 * Exercises the static game values: their load from PlayerPrefs at boot, their partial save, and
 * the clock that counts play time. A test opens a GameFixture, boots it, then compares the statics
 * with the stored keys. Because the values are static, they outlive any object, so a fixture is
 * disposed before another is opened. The second-run test depends on that order: two fixtures in
 * turn use one data directory.
 */
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.State;

public class SharedStateTests
{
    /// <summary>
    /// Keys that must exist after a first boot. The order matters too: the SetPrefabs_All test
    /// collects its result in this order and compares it as a sequence.
    /// </summary>
    static readonly string[] StartupKeys =
    {
        "isSound", "currentCat", "currentCarState", "currentDirection", "currentMoney", "currentScore", "totalCrash",
        "totalDistance", "totalDelivery", "totalTime", "totalCarValue", "isControl_Show", "highScore", "currentControl",
    };

    [Fact]
    public void First_run_stores_the_defaults_and_starts_the_music()
    {
        using var f = new GameFixture();
        // Has to be read before Boot, since the same field is 1 afterwards.
        Assert.Equal(2, S.currentDirection); // the class default, replaced at start-up
        f.Boot(GameScenes.Placeholder);       // a scene that leaves the shared state alone

        Assert.Equal(1000, S.currentMoney);
        Assert.Equal(1, S.isSound);
        Assert.Equal(1, S.isControl_Show);
        Assert.Equal(1, S.currentControl);
        Assert.Equal(1, S.currentDirection);
        Assert.Equal(0, S.totalCarValue);
        // The key doubles as the failure message, so a failing run names the key that is absent.
        foreach (var k in StartupKeys) Assert.True(PlayerPrefs.HasKey(k), k);
        Assert.Equal(1000, PlayerPrefs.GetInt("currentMoney"));

        var holder = GameObject.Find("Controller_StaticValues");
        Assert.NotNull(holder);
        var music = holder!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal(S.SCENE_ENGINE, S.currentLoadedScene);
        Assert.Equal(S.NOT_IN_SCENE, S.currentGameState);
        Assert.Equal(GameScenes.Placeholder, SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Controller_StaticValues")); // survived the load
    }

    [Fact]
    public void Later_run_reads_the_stored_values_back_and_honours_sound_off()
    {
        // The GUID gives this test a directory of its own, which both fixtures share and no other
        // run can collide with.
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-test-" + System.Guid.NewGuid().ToString("N"));
        // The block ends the first run before the second begins; keepData leaves its stored values
        // on disk for that run.
        using (var first = new GameFixture(dataDir: dir, keepData: true))
        {
            first.Boot();
            S.currentMoney = 4321;
            S.highScore = 999;
            S.totalCrash = 7;
            S.totalDistance = 12;
            S.totalDelivery = 3;
            S.totalCarValue = 2;
            S.currentScore = 55; // not saved by SetPrefabs_All
            GameObject.Find("Controller_StaticValues")!.GetComponent<S>()!.SetPrefabs_All();
            // Sound and control settings are not among the keys SetPrefabs_All writes, so they go
            // straight into PlayerPrefs. The values differ from the first-run defaults of 1, which
            // shows they were read back and not set afresh.
            PlayerPrefs.SetInt("isSound", 0);
            PlayerPrefs.SetInt("currentControl", 2);
            PlayerPrefs.SetInt("isControl_Show", 0);
        }

        // freshPrefs: false keeps what the first run stored; with a fresh store the defaults would
        // return and money would be 1000 instead of 4321.
        using var second = new GameFixture(freshPrefs: false, dataDir: dir);
        second.Boot();
        Assert.Equal(4321, S.currentMoney);
        Assert.Equal(999, S.highScore);
        Assert.Equal((7, 12, 3, 2), (S.totalCrash, S.totalDistance, S.totalDelivery, S.totalCarValue));
        Assert.Equal(0, S.currentScore); // stored once on the first run
        Assert.Equal(0, S.isSound);
        Assert.Equal(2, S.currentControl);
        Assert.Equal(0, S.isControl_Show);
        Assert.False(GameObject.Find("Controller_StaticValues")!.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void SetPrefabs_All_stores_only_counters_money_and_high_score()
    {
        using var f = new GameFixture();
        f.Boot();
        // Boot has just stored the whole key list, so it is wiped first; what is found afterwards
        // can only come from SetPrefabs_All.
        PlayerPrefs.DeleteAll();
        GameObject.Find("Controller_StaticValues")!.GetComponent<S>()!.SetPrefabs_All();
        var stored = new List<string>();
        foreach (var k in StartupKeys) if (PlayerPrefs.HasKey(k)) stored.Add(k);
        Assert.Equal(new[] { "currentMoney", "totalCrash", "totalDistance", "totalDelivery", "totalCarValue", "highScore" }, stored);
    }

    [Theory]
    [InlineData(S.GAME_PLAY, true)]
    [InlineData(S.GAME_PAUSE, false)]
    [InlineData(S.GAME_IDLE, false)]
    [InlineData(S.GAME_OVER, false)]
    [InlineData(S.NOT_IN_SCENE, false)]
    public void Play_clock_runs_only_in_play(byte state, bool advances)
    {
        using var f = new GameFixture();
        f.Boot();
        // Time and state are set after Boot so that start-up cannot overwrite them.
        S.currentTime = 0;
        S.currentGameState = state;
        // Sixty frames make one second of game time. The running case allows 0.01 either way for
        // summed float steps, while a stopped clock must be exactly 0.
        GameFixture.Frames(60);
        if (advances) Assert.InRange(S.currentTime, 0.99f, 1.01f);
        else Assert.Equal(0f, S.currentTime);
    }
}

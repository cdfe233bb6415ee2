/*
 * Exercises the achievement manager's unlock checks and licence promotions, then the menu pages
 * that display them. Levels and the licence live in PlayerPrefs, while the running counters, the
 * play clock and the current category are static fields of Controller_StaticValues. The tests
 * therefore keep an order: create the fixture, store levels, create the persistent objects or boot
 * the menu, set counters, and only then run frames, because the first frame already performs a
 * check. Results are read from the manager, the stored keys and the debug log.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The persistent achievement manager, the licence ladder and the two pages of the main menu.</summary>
public class AchievementTests
{
    static Controller_AchieManager Manager() => GameObject.Find(Controller_AchieManager.ObjectName)!.GetComponent<Controller_AchieManager>()!;

    /// <summary>
    /// Arguments go distance, crash, delivery, engine, the order used by the test tables too; the
    /// engine level is stored under the CarValue key. Call it before the manager is created, so
    /// that the manager starts from these levels.
    /// </summary>
    static void StoreLevels(int distance, int crash, int delivery, int engine, int licence)
    {
        PlayerPrefs.SetInt("achie_OpenDistance", distance);
        PlayerPrefs.SetInt("achie_OpenCrash", crash);
        PlayerPrefs.SetInt("achie_OpenDelivary", delivery);
        PlayerPrefs.SetInt("achie_OpenCarValue", engine);
        PlayerPrefs.SetInt("totalLicence", licence);
    }

    /// <summary>
    /// The prefix is 14 characters long, so the cut leaves the bare message. Messages stay in log
    /// order, which lets tests compare the track order as well.
    /// </summary>
    static string[] Messages() => Debug.Recent.Where(e => e.Text.StartsWith("achievements: ", StringComparison.Ordinal)).Select(e => e.Text.Substring(14)).ToArray();

    [Fact]
    public void A_first_run_stores_the_starting_levels_and_checks_on_the_first_frame()
    {
        using var f = new GameFixture();
        StartupScene.CreatePersistentObjects();
        // The fallback of 9 tells a stored 0 from a missing key: had the manager written nothing,
        // these reads would give 9.
        Assert.Equal((0, 0, 0, 0, 1), (PlayerPrefs.GetInt("achie_OpenCrash", 9), PlayerPrefs.GetInt("achie_OpenDistance", 9),
            PlayerPrefs.GetInt("achie_OpenDelivary", 9), PlayerPrefs.GetInt("achie_OpenCarValue", 9), PlayerPrefs.GetInt("totalLicence", 9)));
        // 50 is exactly the first crash threshold. A single frame is enough, since the first check
        // doesn't wait for the two-second interval.
        S.totalCrash = 50;
        GameFixture.Frames(1);
        Assert.Equal(1, Manager().achie_OpenCrash);
        Assert.Equal(new[] { "You Unlocked LITTLE WRECKER Achievement" }, Messages());
    }

    // Counters (distance, crash, delivery, engine) → levels after one check, counters after it, messages.
    public static TheoryData<int[], int[], int[], int[], string[]> Checks => new()
    {
        // Lower bounds reached: one level each, counters back to 0, a message each in track order.
        { new[] { 0, 0, 0, 0 }, new[] { 1000, 50, 10, 1 }, new[] { 1, 1, 1, 1 }, new[] { 0, 0, 0, 0 },
          new[] { "You Unlocked SMART RIDER Achievement", "You Unlocked LITTLE WRECKER Achievement", "You Unlocked FIRST MET Achievement" } },
        // Far past two levels: still one level per check.
        { new[] { 0, 0, 0, 0 }, new[] { 60000, 999, 2000, 0 }, new[] { 1, 1, 1, 0 }, new[] { 0, 0, 0, 0 },
          new[] { "You Unlocked SMART RIDER Achievement", "You Unlocked LITTLE WRECKER Achievement", "You Unlocked FIRST MET Achievement" } },
        // Counters restart at each unlock: level 2 needs the full 10000 more.
        { new[] { 1, 0, 0, 0 }, new[] { 9999, 49, 9, 0 }, new[] { 1, 0, 0, 0 }, new[] { 9999, 49, 9, 0 }, new string[0] },
        { new[] { 1, 3, 3, 0 }, new[] { 10000, 1000, 1000, 0 }, new[] { 2, 4, 4, 0 }, new[] { 0, 0, 0, 0 },
          new[] { "You Unlocked CRAZY RUNNER Achievement", "You Unlocked DOWNTOWN CRUSHER Achievement", "You Unlocked DOWNTOWN CHAUFFEUR Achievement" } },
        // The engine track moves only on equality with the next level's number.
        { new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 2 }, new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 2 }, new string[0] },
        { new[] { 0, 0, 0, 1 }, new[] { 0, 0, 0, 2 }, new[] { 0, 0, 0, 2 }, new[] { 0, 0, 0, 0 }, new[] { "You Unlocked LATINO HEAT Achievement" } },
        { new[] { 0, 0, 0, 2 }, new[] { 0, 0, 0, 3 }, new[] { 0, 0, 0, 3 }, new[] { 0, 0, 0, 0 }, new[] { "You Unlocked BULL DOG  Achievement" } },
        // Complete tracks stay complete.
        { new[] { 4, 4, 4, 4 }, new[] { 999999, 9999, 9999, 5 }, new[] { 4, 4, 4, 4 }, new[] { 999999, 9999, 9999, 5 }, new string[0] },
    };

    /// <summary>
    /// Whatever lies above a threshold is lost at the unlock: a distance of 60000 at level 0 gives
    /// level 1 and a counter of 0, not 59000. A counter that unlocks nothing keeps its value, as
    /// 9999 does at level 1. The first engine level is reached without a message, so the first row
    /// expects four new levels but three messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_unlocks_at_most_one_level_per_track(int[] levels, int[] counters, int[] after, int[] countersAfter, string[] messages)
    {
        using var f = new GameFixture();
        // Licence 9 is the top of the ladder, so no promotion can take place during these checks.
        StoreLevels(levels[0], levels[1], levels[2], levels[3], 9);
        StartupScene.CreatePersistentObjects();
        (S.totalDistance, S.totalCrash, S.totalDelivery, S.totalCarValue) = (counters[0], counters[1], counters[2], counters[3]);
        GameFixture.Frames(1);
        var m = Manager();
        Assert.Equal(after, new[] { m.achie_OpenDistance, m.achie_OpenCrash, m.achie_OpenDelivary, m.achie_OpenCarValue });
        // The stored keys must match the manager right after the check, so an unlock survives even
        // if the game ends at once.
        Assert.Equal(after, new[] { PlayerPrefs.GetInt("achie_OpenDistance"), PlayerPrefs.GetInt("achie_OpenCrash"), PlayerPrefs.GetInt("achie_OpenDelivary"), PlayerPrefs.GetInt("achie_OpenCarValue") });
        Assert.Equal(countersAfter, new[] { S.totalDistance, S.totalCrash, S.totalDelivery, S.totalCarValue });
        Assert.Equal(messages, Messages());
    }

    /// <summary>
    /// Sixty frames make one second. The first check runs at the start and the next falls due at 2
    /// s: after 90 frames (1.5 s) nothing has happened, after 125 (about 2.1 s) the crash level
    /// rises.
    /// </summary>
    [Fact]
    public void Checks_follow_the_play_clock_every_two_seconds_and_wait_after_it_is_set_back()
    {
        using var f = new GameFixture();
        StartupScene.CreatePersistentObjects();
        GameFixture.Frames(1);
        var m = Manager();
        S.currentGameState = S.GAME_PLAY;
        GameFixture.Frames(60); // 1 s of play: the next check is at 2 s
        S.totalCrash = 50;
        GameFixture.Frames(30);
        Assert.Equal(0, m.achie_OpenCrash);
        GameFixture.Frames(35);
        Assert.Equal(1, m.achie_OpenCrash);
        // A new round sets the clock back; the next check waits until the clock passes the old check time.
        S.currentTime = 0f;
        // The first unlock set the counter back to 0, so the full 100 for level 2 is put in again.
        S.totalCrash = 100;
        GameFixture.Frames(60);
        Assert.Equal(1, m.achie_OpenCrash);
        GameFixture.Frames(180); // 4.0 s on the new clock: the old check time (about 4.1 s) not yet passed
        Assert.Equal(1, m.achie_OpenCrash);
        // 252 frames since the reset are 4.2 s, past the old check time, so the waiting unlock now
        // happens.
        GameFixture.Frames(12);
        Assert.Equal(2, m.achie_OpenCrash);
    }

    /// <summary>
    /// Columns are the licence held, then the distance, crash, delivery and engine levels, then the
    /// licence expected. With levels 1 and 1 in distance and crash, licence 2 becomes 3 but 3 stays
    /// 3. The step from 8 to 9 needs level 4 in all four tracks: engine level 3 isn't enough.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 1)]
    [InlineData(1, 0, 1, 0, 0, 2)]
    [InlineData(2, 1, 1, 0, 0, 3)]
    [InlineData(3, 1, 1, 0, 0, 3)]
    [InlineData(5, 2, 2, 1, 0, 6)]
    [InlineData(7, 3, 2, 3, 0, 8)]
    [InlineData(8, 4, 4, 4, 3, 8)]
    [InlineData(8, 4, 4, 4, 4, 9)]
    [InlineData(9, 4, 4, 4, 4, 9)]
    public void The_licence_ladder_promotes_by_at_most_one_per_start(int held, int distance, int crash, int delivery, int engine, int next)
    {
        using var f = new GameFixture();
        StoreLevels(distance, crash, delivery, engine, held);
        StartupScene.CreatePersistentObjects();
        // A marker to show whether the start touches the current category.
        S.currentCat = 1;
        GameFixture.Frames(2);
        Assert.Equal(next, Manager().totalLicence);
        Assert.Equal(next, PlayerPrefs.GetInt("totalLicence"));
        // A promotion also moves the current category to the new licence; without one the marker 1
        // stays.
        Assert.Equal(next != held ? next : 1, S.currentCat);
    }

    [Fact]
    public void With_every_track_complete_the_player_climbs_one_licence_per_start_to_nine()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-test-" + Guid.NewGuid().ToString("N"));
        // The first fixture exists just to write the stored levels. keepData leaves the folder in
        // place when it is disposed, so the following starts can read it.
        using (var f = new GameFixture(dataDir: dir, keepData: true)) StoreLevels(4, 4, 4, 4, 1);
        for (int start = 2; start <= 10; start++)
        {
            // freshPrefs false carries the licence over from the start before. The last round
            // drops keepData, so the folder isn't kept after the test.
            using var f = new GameFixture(freshPrefs: false, dataDir: dir, keepData: start < 10);
            StartupScene.CreatePersistentObjects();
            GameFixture.Frames(2);
            // Start 2 reaches licence 2 and start 9 reaches 9; start 10 shows that the ladder ends
            // there.
            Assert.Equal(Math.Min(start, 9), Manager().totalLicence);
        }
    }

    // The pages of the main menu ------------------------------------------------------------------------------

    static Controller_MainMenu BootMenu(GameFixture f)
    {
        // Fixes the clock and stores that same moment as the bonus date, so no day has passed
        // since the last bonus when the menu boots. Both have to be in place before Boot.
        Daily_Bonus_Controller.Now = () => new DateTime(2026, 1, 2, 10, 0, 0, DateTimeKind.Local);
        PlayerPrefs.SetString(Daily_Bonus_Controller.DateKey, Daily_Bonus_Controller.Encode(Daily_Bonus_Controller.Now()));
        f.Boot(GameScenes.MainMenu);
        GameFixture.Frames(1);
        return GameObject.Find("UI Root")!.GetComponent<Controller_MainMenu>()!;
    }

    [Fact]
    public void The_achievement_page_unlocks_the_earned_entries_and_describes_any_pressed()
    {
        using var f = new GameFixture();
        StoreLevels(2, 0, 4, 1, 1);
        var menu = BootMenu(f);
        menu.Clicked_Achievment();
        var page = GameObject.Find("UI Root/Achievment")!.transform;
        var unlocked = Enumerable.Range(1, 16).Where(n => !page.Find("Achi_" + n + "/isLocked")!.gameObject.activeSelf).ToArray();
        // Entries come in fours by track: distance 1 to 4, crash 5 to 8, delivery 9 to 12, engine
        // 13 to 16. Levels 2, 0, 4 and 1 therefore open 1 and 2, none, 9 to 12, and 13.
        Assert.Equal(new[] { 1, 2, 9, 10, 11, 12, 13 }, unlocked);
        var detail = page.Find("Detail")!.GetComponent<UILabel>()!;
        Assert.Equal("Press Any Achievment to see details. ", detail.text);
        // Entry 16 is still locked here, and pressing it has to describe it all the same.
        page.Find("Achi_16")!.GetComponent<UIButton>()!.SimulateClick();
        Assert.Equal("HOT STREAK - Unlock 4th Engine", detail.text);
        page.Find("Achi_9")!.GetComponent<UIButton>()!.SimulateClick();
        Assert.Equal("FIRST MEAT - Make 10 Successful Customer Drop.", detail.text);
    }

    [Fact]
    public void The_licence_page_shows_one_card_earned_or_not_and_stops_at_both_ends()
    {
        using var f = new GameFixture();
        StoreLevels(0, 0, 0, 0, 3);
        var menu = BootMenu(f);
        menu.Clicked_License();
        var page = GameObject.Find("UI Root/LicenseMenu")!.transform;
        bool Showing(int i) => page.Find("Lic_" + i)!.gameObject.activeSelf;
        // An active Background marks a card as not earned. activeSelf reads the object's own flag,
        // so this works for cards that are hidden at the moment.
        bool Earned(int i) => !page.Find("Lic_" + i + "/Background")!.gameObject.activeSelf;

        Assert.Equal(3, menu.totalLicence);
        // The page opens on card 1, so going back has to leave it there.
        menu.Clicked_PrevLicence();
        Assert.Equal(1, menu.currentLicenceShow);
        Assert.Equal(new[] { 1 }, Enumerable.Range(1, 9).Where(Showing));
        Assert.True(Earned(1));
        // Twelve presses are more than the eight steps to the last card; the surplus must neither
        // wrap around nor run past 9.
        for (int i = 0; i < 12; i++) menu.Clicked_NextLicence();
        Assert.Equal(9, menu.currentLicenceShow);
        Assert.Equal(new[] { 9 }, Enumerable.Range(1, 9).Where(Showing));
        // Browsing to card 9 earns nothing: with licence 3, cards 1 to 3 stay the earned ones.
        Assert.Equal(new[] { 1, 2, 3 }, Enumerable.Range(1, 9).Where(Earned));

        // Next and previous act only while the licence page is up.
        menu.Clicked_Back();
        menu.Clicked_PrevLicence();
        Assert.Equal(9, menu.currentLicenceShow);
    }
}

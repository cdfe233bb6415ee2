/*
 * Checks the daily bonus panel by booting the main menu with a replaced clock and reading the
 * panel, the stored preferences and the shared money value. Start is the common path: whatever a
 * test puts under CurDate3 must be stored before it runs, because the stored moment is compared
 * and overwritten while the menu starts. The amount drawn then stays in bonusCoin, which the label
 * and the credit are checked against. The random range and the text form of the stored moment are
 * tested without a scene.
 */
using System;
using System.Globalization;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

public class DailyBonusTests
{
    static Daily_Bonus_Controller Start(GameFixture f, DateTime now)
    {
        // The clock is replaced before the boot, since the offer is decided during start-up and
        // would otherwise follow the real time.
        Daily_Bonus_Controller.Now = () => now;
        f.Boot(GameScenes.MainMenu);
        GameFixture.Frames(1);
        return GameObject.Find("Daily_Bonus")!.GetComponent<Daily_Bonus_Controller>()!;
    }

    /// <summary>
    /// Midnight, so the hour offsets read as times of day: 23.98 is 23:58:48 on 1 June, 24.02 is
    /// 00:01:12 on 2 June, and 82.0 is 10:00 three days on.
    /// </summary>
    static readonly DateTime Day = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(null, 12.0, true)]       // the very first start
    [InlineData(9.0, 21.5, false)]       // later the same day
    [InlineData(23.98, 24.02, true)]     // 23:59 then 00:01 the next day
    [InlineData(10.0, 82.0, true)]       // three days later: one bonus
    [InlineData(30.0, 20.0, false)]      // the clock set back
    public void The_bonus_is_offered_once_a_new_calendar_day_has_begun(double? lastHour, double nowHour, bool offered)
    {
        using var f = new GameFixture();
        // A null leaves the key unset, which is how a first start looks.
        if (lastHour.HasValue) PlayerPrefs.SetString("CurDate3", Daily_Bonus_Controller.Encode(Day.AddHours(lastHour.Value)));
        var now = Day.AddHours(nowHour);
        var bonus = Start(f, now);
        Assert.Equal(offered, MenuRig.Shown("UI Root/DailyBonus"));
        // The stored moment moves to now whatever happened.
        Assert.True(Daily_Bonus_Controller.TryDecode(PlayerPrefs.GetString("CurDate3"), out var stored));
        Assert.Equal(now, stored);
        if (offered)
            Assert.Equal(bonus.bonusCoin.ToString(CultureInfo.InvariantCulture) + " Coins",
                GameObject.Find("UI Root/DailyBonus/Background/Label")!.GetComponent<UILabel>()!.text);
    }

    [Fact]
    public void Collecting_credits_the_shown_amount_to_the_stored_money()
    {
        using var f = new GameFixture();
        var bonus = Start(f, Day.AddHours(8));
        Assert.InRange(bonus.bonusCoin, 200, 500);
        // Stored and shared money are made to differ after the boot: a credit based on the shared
        // value would end above 9999 instead of between 900 and 1200.
        PlayerPrefs.SetInt("currentMoney", 700);
        S.currentMoney = 9999; // not what the credit starts from
        GameObject.Find("UI Root/DailyBonus/Background/Button_Ok")!.GetComponent<UIButton>()!.SimulateClick();
        Assert.Equal(700 + bonus.bonusCoin, S.currentMoney);
        Assert.Equal(700 + bonus.bonusCoin, PlayerPrefs.GetInt("currentMoney"));
        Assert.False(MenuRig.Shown("UI Root/DailyBonus"));
        bonus.Clicked_Bonus_Button_Ok(); // a second press pays nothing
        Assert.Equal(700 + bonus.bonusCoin, S.currentMoney);
    }

    [Fact]
    public void The_amounts_drawn_cover_200_to_500()
    {
        int lo = int.MaxValue, hi = int.MinValue;
        for (int seed = 0; seed < 400; seed++)
        {
            // Fixed seeds make the 400 draws the same on every run.
            MetroCab.Engine.Random.InitState(seed);
            int v = MetroCab.Engine.Random.Range(Daily_Bonus_Controller.MinBonus, Daily_Bonus_Controller.MaxBonus + 1);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // Each end allows 15 of the 301 amounts (200 to 214, 486 to 500). With even draws, 400
        // tries miss such a window about once in a billion.
        Assert.True(lo >= 200 && lo < 215, "lowest " + lo);
        Assert.True(hi <= 500 && hi > 485, "highest " + hi);
    }

    [Fact]
    public void The_stored_moment_is_the_local_flagged_64_bit_form_and_reads_back()
    {
        var now = new DateTime(2026, 12, 25, 17, 30, 12, 345, DateTimeKind.Local);
        string text = Daily_Bonus_Controller.Encode(now);
        long value = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.True(value < 0); // bit 63 marks local time
        // The mask clears the top two bits, which hold the kind, and leaves the ticks; for a local
        // time these are stored as UTC.
        Assert.Equal(now.ToUniversalTime().Ticks, value & 0x3FFFFFFFFFFFFFFF);
        Assert.Equal(now.ToBinary(), value);
        Assert.True(Daily_Bonus_Controller.TryDecode(text, out var back));
        Assert.Equal(now, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    /// <summary>
    /// The three texts fail differently: not a number, empty, and twenty digits, which exceeds the
    /// largest 64-bit value, 9223372036854775807.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void A_stored_moment_that_cannot_be_read_counts_as_a_first_start(string stored)
    {
        using var f = new GameFixture();
        PlayerPrefs.SetString("CurDate3", stored);
        Start(f, Day.AddHours(9));
        Assert.True(MenuRig.Shown("UI Root/DailyBonus"));
        // The unreadable text has been replaced by a readable moment, so the next start compares
        // dates normally.
        Assert.True(Daily_Bonus_Controller.TryDecode(PlayerPrefs.GetString("CurDate3"), out _));
    }
}

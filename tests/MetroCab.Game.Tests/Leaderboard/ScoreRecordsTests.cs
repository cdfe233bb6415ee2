/*
 * Checks the parsing of the rankings answer and the rules for stars, avatars, countries, periods
 * and ranks, without a scene or a service. Rec builds one record as text and D formats its date
 * with the same culture that the tests hand to ScoreRecords, so the two have to agree. A fixed Now
 * makes the ages of records repeatable. World and TopTen return entries with a rank, an own flag
 * and a record index, which the tests resolve back to names.
 */
using System;
using System.Globalization;
using System.Linq;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The rankings answer and the rules that choose each view's entries, on plain text.</summary>
public sealed class ScoreRecordsTests
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    static readonly DateTime Now = new(2026, 12, 20, 18, 0, 0);
    const string Me = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Field order matters, as tests read by index: 0 score, 1 name, 2 stars, 3 icon, 4 device id,
    /// 5 and 6 country, 7 date.
    /// </summary>
    static string Rec(int score, string name, string date, string uid = "-", string star = "5", string icon = "3", string c5 = "GB", string c6 = "GB")
        => $"{score}##{name}##{star}##{icon}##{uid}##{c5}##{c6}##{date}";

    static string D(DateTime t) => t.ToString("G", C);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NA")]
    public void No_data_is_null(string? body) => Assert.Null(ScoreRecords.Parse(body));

    [Fact]
    public void Records_split_at_the_separators_and_broken_ones_are_left_out()
    {
        // Six signs separate records and two separate fields. The three-field record is dropped,
        // as are B and C, which have a word for stars and a question mark for the icon. The
        // closing "###" must not end up in D's date.
        string body = string.Join("######", Rec(300, "A", "12/20/2026 10:00:00"), "12##short##5", Rec(200, "B", "x", star: "five"),
            Rec(150, "C", "x", icon: "?"), Rec(100, "D", "12/19/2026 10:00:00")) + "###";
        var recs = ScoreRecords.Parse(body)!;
        Assert.Equal(new[] { "A", "D" }, recs.Select(r => ScoreRecords.Fields(r)[1]));
        Assert.Equal("12/19/2026 10:00:00", ScoreRecords.Fields(recs[1])[7]);
    }

    /// <summary>
    /// Grades outside 1 to 5 light all five stars, so 0 and -1 give 5 and not an empty row.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] [InlineData(2, 2)] [InlineData(3, 3)] [InlineData(4, 4)] [InlineData(5, 5)] [InlineData(0, 5)] [InlineData(7, 5)] [InlineData(-1, 5)]
    public void Stars_lit_for_a_grade(int grade, int lit) => Assert.Equal(lit, ScoreRecords.StarsLit(grade));

    /// <summary>
    /// Upper limits belong to the lower grade: 100, 200, 500 and 1000 give 1, 2, 3 and 4, and one
    /// point more moves up.
    /// </summary>
    [Theory]
    [InlineData(100, 1)] [InlineData(101, 2)] [InlineData(200, 2)] [InlineData(201, 3)] [InlineData(500, 3)] [InlineData(501, 4)]
    [InlineData(1000, 4)] [InlineData(1001, 5)] [InlineData(0, 1)]
    public void Star_grade_from_the_high_score(int high, int grade) => Assert.Equal(grade, ScoreRecords.StarGrade(high));

    [Fact]
    public void Avatars_outside_one_to_ten_become_a_random_one()
    {
        // The seed makes the draws repeatable. 0 and 11 are the nearest invalid numbers on either
        // side, and 400 draws have to hit all ten avatars for the count below.
        Engine.Random.InitState(7);
        Assert.Equal(7, ScoreRecords.Avatar(7));
        var seen = Enumerable.Range(0, 400).Select(i => ScoreRecords.Avatar(i % 2 == 0 ? 0 : 11)).ToHashSet();
        Assert.True(seen.All(a => a is >= 1 and <= 10));
        Assert.Equal(10, seen.Count);
    }

    /// <summary>
    /// Six characters still show field five; a seventh switches to field six.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF", "Other", "ABCDEF")]
    [InlineData("ABCDEFG", "Other", "Other")]
    public void Country_shows_field_five_up_to_six_characters(string f5, string f6, string shown)
        => Assert.Equal(shown, ScoreRecords.Country(ScoreRecords.Fields(Rec(1, "A", "x", c5: f5, c6: f6))));

    /// <summary>
    /// Today goes by elapsed time, not by calendar day: Now is 18:00, so 23 hours ago was 19:00 the
    /// evening before and still counts. The week takes in 169 hours but not 193.
    /// </summary>
    [Theory]
    // age in hours before Now, today, week, month
    [InlineData(1, true, true, true)]
    [InlineData(23, true, true, true)]
    [InlineData(25, false, true, true)]        // yesterday
    [InlineData(24 * 7 + 1, false, true, true)] // seven days ago
    [InlineData(24 * 8 + 1, false, false, true)]
    [InlineData(24 * 21, false, false, false)] // last month
    [InlineData(-30, false, false, false)]     // more than a day ahead
    public void Periods_by_age(int hoursAgo, bool today, bool week, bool month)
    {
        string r = Rec(1, "A", D(Now.AddHours(-hoursAgo)));
        Assert.Equal(new[] { today, week, month },
            new[] { RankingPeriod.Today, RankingPeriod.Week, RankingPeriod.Month }.Select(p => ScoreRecords.InPeriod(r, p, Now, C)));
    }

    [Fact]
    public void An_unreadable_date_is_in_no_period()
    {
        // The text doesn't parse in the invariant culture, and such a record is left out of the
        // periods without an exception.
        string r = Rec(1, "A", "25.12.2026 um 17 Uhr");
        Assert.DoesNotContain(Enum.GetValues<RankingPeriod>(), p => ScoreRecords.InPeriod(r, p, Now, C));
    }

    // Twenty records of today, ranked 1..20; the player's is at the given rank.
    static string[] Day(int myRank) => Enumerable.Range(1, 20)
        .Select(i => Rec(1000 - i, "P" + i, D(Now.AddHours(-1)), uid: i == myRank ? Me : "-")).ToArray();

    /// <summary>
    /// Past rank 10 the window runs from five above to four below: 13 gives 8 to 17. Rank 20 would
    /// reach 24 but ends at the last record, 20. Ranks up to 10 show the plain top ten.
    /// </summary>
    [Theory]
    [InlineData(13, 8, 17)]
    [InlineData(10, 1, 10)]
    [InlineData(1, 1, 10)]
    [InlineData(20, 15, 20)]
    public void My_world_ranking_shows_the_entries_around_mine(int myRank, int first, int last)
    {
        var entries = ScoreRecords.World(Day(myRank), RankingPeriod.Today, Now, C, Me, out var period);
        Assert.Equal(Enumerable.Range(first, last - first + 1), entries.Select(e => e.Rank));
        Assert.Equal(new[] { myRank }, entries.Where(e => e.Own).Select(e => e.Rank));
        // Record is an index into the period array that World hands out, so it is resolved there
        // and not in the input.
        Assert.Equal("P" + myRank, ScoreRecords.Fields(period[entries.Single(e => e.Own).Record])[1]);
    }

    [Fact]
    public void Without_a_record_of_mine_today_the_world_view_is_empty_while_top_ten_lists_the_day()
    {
        // Rank 0 matches nobody, so Day gives twenty strangers' records; mine is two days old with
        // 5 points, below their lowest score of 980.
        var recs = Day(0).Append(Rec(5, "Me", D(Now.AddDays(-2)), uid: Me)).ToArray();
        Assert.Empty(ScoreRecords.World(recs, RankingPeriod.Today, Now, C, Me, out _));
        Assert.Equal(Enumerable.Range(1, 10), ScoreRecords.TopTen(recs, RankingPeriod.Today, Now, C, Me).Select(e => e.Rank));
        // The week holds the two-day-old record: the world view shows it at its place.
        var week = ScoreRecords.World(recs, RankingPeriod.Week, Now, C, Me, out _);
        Assert.Equal(21, week.Single(e => e.Own).Rank);
    }

    [Fact]
    public void Top_ten_ranks_only_the_period_s_records()
    {
        var recs = new[]
        {
            Rec(900, "LastMonth", D(Now.AddDays(-25))), Rec(800, "Yesterday", D(Now.AddHours(-30))), Rec(700, "Today", D(Now.AddHours(-2))),
        };
        // Unlike World's, these indexes point into the full input: for Today, rank 1 resolves to
        // the third record.
        string Names(RankingPeriod p) => string.Join(",", ScoreRecords.TopTen(recs, p, Now, C, Me).Select(e => ScoreRecords.Fields(recs[e.Record])[1] + e.Rank));
        Assert.Equal("Today1", Names(RankingPeriod.Today));
        Assert.Equal("Yesterday1,Today2", Names(RankingPeriod.Week));
        Assert.Equal("Yesterday1,Today2", Names(RankingPeriod.Month));
    }

    /// <summary>
    /// The month is the calendar month, not a span of days: on the second at 9:00, a record from 37
    /// hours earlier is already out because it falls before the first.
    /// </summary>
    [Fact]
    public void The_month_stops_at_the_month_s_first_day()
    {
        var firstOfMonth = new DateTime(2026, 12, 2, 9, 0, 0);
        Assert.True(ScoreRecords.InPeriod(Rec(1, "A", D(new DateTime(2026, 12, 1, 8, 0, 0))), RankingPeriod.Month, firstOfMonth, C));
        Assert.False(ScoreRecords.InPeriod(Rec(1, "A", D(new DateTime(2026, 11, 30, 20, 0, 0))), RankingPeriod.Month, firstOfMonth, C));
    }
}

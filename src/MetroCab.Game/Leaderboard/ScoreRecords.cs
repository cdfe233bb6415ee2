using System;
using System.Collections.Generic;
using System.Globalization;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The three periods of the rankings.</summary>
public enum RankingPeriod { Today, Week, Month }

/// <summary>One entry the rankings show: the record's index in the period list, its rank and whether it is the player's.</summary>
public readonly record struct RankingEntry(int Record, int Rank, bool Own);

/// <summary>
/// The score server's rankings answer and the rules that pick what each view shows. Kept apart from the scene so
/// the rules can be checked on plain text.
/// </summary>
public static class ScoreRecords
{
    /// <summary>The week holds the last seven days before today and today itself (age 0 to 7) in both views, so
    /// the two tabs of the same period agree.</summary>
    public const int WeekEndAge = 7;

    /// <summary>The records of an answer in the order received, or null for no data (an empty body or "NA").
    /// Records with fewer than eight fields, or whose star or avatar field is not a number, are left out.</summary>
    public static string[]? Parse(string? body)
    {
        if (string.IsNullOrEmpty(body) || body == "NA") return null;
        string joined = body.Replace("######", ",").Replace("###", "");
        var parts = joined.Split(',');
        var kept = new List<string>(parts.Length);
        foreach (var p in parts)
        {
            var f = Fields(p);
            if (f.Length < 8) continue;
            if (!int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) continue;
            if (!int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) continue;
            kept.Add(p);
        }
        return kept.ToArray();
    }

    public static string[] Fields(string record) => record.Split("##");

    /// <summary>Stars lit for a grade: 1 to 4 light that many, any other value all five.</summary>
    public static int StarsLit(int grade) => grade is >= 1 and <= 4 ? grade : 5;

    /// <summary>The avatar shown for an avatar field: 1 to 10 as it is, any other value a random one.</summary>
    public static int Avatar(int field) => field is >= 1 and <= 10 ? field : Engine.Random.Range(1, 11);

    /// <summary>The country label: field 5 when it has at most six characters, otherwise field 6.</summary>
    public static string Country(string[] f) => f[5].Length <= 6 ? f[5] : f[6];

    public static bool IsOwn(string record, string deviceId) => record.Contains("##" + deviceId + "##", StringComparison.Ordinal);

    /// <summary>Whole days (toward zero) from the record's date to <paramref name="now"/>, or null when the date does not parse.</summary>
    public static int? Age(string[] f, DateTime now, CultureInfo culture)
    {
        if (!DateTime.TryParse(f[7], culture, DateTimeStyles.None, out var when)) return null;
        return (int)(now - when).TotalDays;
    }

    public static bool InPeriod(string record, RankingPeriod period, DateTime now, CultureInfo culture)
    {
        var f = Fields(record);
        if (f.Length < 8) return false;
        int? age = Age(f, now, culture);
        if (age is not int a || a < 0) return false;
        return period switch
        {
            RankingPeriod.Today => a == 0,
            RankingPeriod.Week => a <= WeekEndAge,
            _ => a <= DateTime.DaysInMonth(now.Year, now.Month) - 1 && DateTime.TryParse(f[7], culture, DateTimeStyles.None, out var d) && d.Month == now.Month,
        };
    }

    /// <summary>Top ten: the first ten records of the period, ranked 1 to 10 (indexes into <paramref name="records"/>).</summary>
    public static List<RankingEntry> TopTen(string[] records, RankingPeriod period, DateTime now, CultureInfo culture, string deviceId)
    {
        var list = new List<RankingEntry>(10);
        for (int i = 0; i < records.Length && list.Count < 10; i++)
            if (InPeriod(records[i], period, now, culture)) list.Add(new RankingEntry(i, list.Count + 1, IsOwn(records[i], deviceId)));
        return list;
    }

    /// <summary>
    /// My world ranking: the period's records around the player's own (the last of them), ten at most, ranked by
    /// their place in the period. Empty when none of the player's records is in the period. <paramref name="period"/>
    /// receives the period's records so the entries can be read from it.
    /// </summary>
    public static List<RankingEntry> World(string[] records, RankingPeriod kind, DateTime now, CultureInfo culture, string deviceId,
        out List<string> period)
    {
        period = new List<string>(records.Length);
        foreach (var r in records) if (InPeriod(r, kind, now, culture)) period.Add(r);
        int p = -1;
        for (int i = 0; i < period.Count; i++) if (IsOwn(period[i], deviceId)) p = i;
        var list = new List<RankingEntry>(10);
        if (p < 0) { period.Clear(); return list; }
        int first = p > 9 ? p - 5 : 0;
        for (int i = first; i < period.Count && list.Count < 10; i++) list.Add(new RankingEntry(i, i + 1, IsOwn(period[i], deviceId)));
        return list;
    }

    /// <summary>Star grade from a high score: 1001 and up 5, 501 up 4, 201 up 3, 101 up 2, else 1.</summary>
    public static int StarGrade(int highScore) => highScore >= 1001 ? 5 : highScore >= 501 ? 4 : highScore >= 201 ? 3 : highScore >= 101 ? 2 : 1;
}

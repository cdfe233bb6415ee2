/*
 * Turns raw form fields into a checked ScoreEntry or a one-line refusal; a null return means the
 * input passed. CheckSave takes the fields in a fixed order and stops at the first failure, so the
 * client hears of one problem at a time. The rankings page calls CheckGameId and CheckDeviceId
 * directly, so both pages accept the same ids. Nothing is kept between calls.
 */
using System;
using System.Globalization;

namespace MetroCab.Services.Scores;

/// <summary>A checked save form: every value already fits the record format and the columns.</summary>
public sealed record ScoreEntry(long GameId, string Name, long Score, int Icon, int Star, string DeviceId, string DeviceDate, string Country = "--");

/// <summary>
/// Checks the score server's forms. The rankings answer joins fields with "##" and records with "######", so no
/// stored text may hold '#' or ','; every refusal carries a one-line reason.
/// </summary>
public static class ScoreForms
{
    public const int MaxNameLength = 20;
    public const int MaxDateLength = 40;
    public const long MaxScore = int.MaxValue;

    public static string? CheckGameId(string? v, out long id)
    {
        id = 0;
        if (v == null) return "the field 'gameid' is missing";
        // Eighteen digits stay below the largest long (about 9.22e18), so the parse below can't
        // overflow. Leading zeros pass: "007" becomes 7.
        if (v.Length is < 1 or > 18 || !AllDigits(v)) return "gameid must be 1-18 decimal digits";
        id = long.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>Device ids are opaque install ids: 8 to 64 letters, digits, '-', '_' or '.'.</summary>
    public static string? CheckDeviceId(string? v)
    {
        if (v == null) return "the field 'uid' is missing";
        if (v.Length is < 8 or > 64) return "uid must be 8-64 characters";
        foreach (char c in v)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.'))
                return "uid may hold only letters, digits, '-', '_' and '.'";
        return null;
    }

    /// <summary>
    /// The entry is non-null only when the result is null. Its Country keeps the default "--" here;
    /// the save page fills it in from the request's headers.
    /// </summary>
    public static string? CheckSave(FormLookup f, out ScoreEntry? entry)
    {
        entry = null;
        string? e = CheckGameId(f("gameid"), out long game);
        if (e != null) return e;

        string? name = f("name");
        if (name == null) return "the field 'name' is missing";
        if ((e = CheckText(name, "name", MaxNameLength)) != null) return e;
        // CheckText lets spaces through, so a name of spaces alone is caught here. Trim serves
        // only this test: the name is stored with its outer spaces.
        if (name.Trim().Length == 0) return "name must not be blank";

        string? scoreText = f("score");
        if (scoreText == null) return "the field 'score' is missing";
        // Ten digits reach 9999999999, which a long holds but an int doesn't; hence the parse to
        // long and the comparison with MaxScore afterwards.
        if (scoreText.Length is < 1 or > 10 || !AllDigits(scoreText)) return "score must be 1-10 decimal digits";
        long score = long.Parse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture);
        if (score > MaxScore) return $"score must be at most {MaxScore}";

        if (!SmallNumber(f("iconid"), 1, 10, out int icon)) return "iconid must be a number from 1 to 10";
        if (!SmallNumber(f("star"), 1, 5, out int star)) return "star must be a number from 1 to 5";

        string? uid = f("uid");
        if ((e = CheckDeviceId(uid)) != null) return e;

        string? date = f("date");
        if (date == null) return "the field 'date' is missing";
        if ((e = CheckText(date, "date", MaxDateLength)) != null) return e;

        entry = new ScoreEntry(game, name, score, icon, star, uid!, date);
        return null;
    }

    public delegate string? FormLookup(string field);

    // Printable: no control characters, no lone surrogate halves, and none of the record format's separators.
    static string? CheckText(string v, string field, int max)
    {
        // Length is counted in text elements, not chars: a letter with a combining accent, or a
        // surrogate pair, counts as one.
        var info = new StringInfo(v);
        if (v.Length == 0 || info.LengthInTextElements > max) return $"{field} must be 1-{max} printable characters";
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (c == '#' || c == ',') return $"{field} must not contain '#' or ','";
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') return $"{field} must be 1-{max} printable characters";
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= v.Length || !char.IsLowSurrogate(v[i + 1])) return $"{field} must be valid text";
                // Steps over the low half just checked; otherwise the next pass would take it for
                // a lone one and refuse valid text.
                i++;
            }
            else if (char.IsLowSurrogate(c)) return $"{field} must be valid text";
            else
            {
                // The Format category includes the zero-width joiner (U+200D), so emoji built with
                // it are refused.
                var cat = char.GetUnicodeCategory(c);
                if (cat is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
                    return $"{field} must be 1-{max} printable characters";
            }
        }
        return null;
    }

    static bool SmallNumber(string? v, int min, int max, out int n)
    {
        n = 0;
        // Two digits at most keep the parse from overflowing; a missing field fails like a wrong
        // one. "07" gives 7.
        if (v == null || v.Length is < 1 or > 2 || !AllDigits(v)) return false;
        n = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture);
        return n >= min && n <= max;
    }

    static bool AllDigits(string v)
    {
        // ASCII digits only, as char.IsDigit would also accept other scripts' digits. An empty
        // string passes, so callers check the length first.
        foreach (char c in v) if (c is < '0' or > '9') return false;
        return true;
    }
}

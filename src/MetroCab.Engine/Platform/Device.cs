using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace MetroCab.Engine;

/// <summary>
/// What the game may know of the machine: a random install id (made once and kept in the data folder; never
/// derived from hardware), the operating system, the model ("Desktop"), the product name, the system language by
/// English name and the local date and time.
/// </summary>
public static class Device
{
    public const string InstallIdFile = "install-id.txt";
    static string? _id;

    /// <summary>The product name shown to services and in mail.</summary>
    public static string productName { get; set; } = "Metro Cab";

    public static string deviceModel => "Desktop";

    public static string operatingSystem => RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture + ")";

    static DateTime? _clockStart;

    /// <summary>Local date and time now: the wall clock, or, once a run's clock is set, that start plus the run's
    /// own time, so a run that is given its date (or replays a recording) sees the same dates on any day.</summary>
    public static DateTime now => _clockStart is DateTime start ? start + TimeSpan.FromSeconds(Time.realtimeSinceStartup) : DateTime.Now;

    /// <summary>Sets the date and time at the start of the run (null: the wall clock).</summary>
    public static void SetClock(DateTime? start) => _clockStart = start;

    /// <summary>The culture dates are written and read in. The game is built with invariant globalization, so this
    /// is the invariant culture ("MM/dd/yyyy HH:mm:ss"), the same on every install.</summary>
    public static CultureInfo culture => CultureInfo.CurrentCulture;

    /// <summary>The random install id (32 hex digits), made on first use and kept in the data folder.</summary>
    public static string deviceUniqueIdentifier => _id ??= LoadOrCreateId(DataFolder());

    /// <summary>Forgets the cached id (a test that switches data folders).</summary>
    public static void ResetCache() => _id = null;

    static string DataFolder() => Path.GetDirectoryName(PlayerPrefs.FilePath) ?? ".";

    internal static string LoadOrCreateId(string folder)
    {
        string path = Path.Combine(folder, InstallIdFile);
        try
        {
            if (File.Exists(path))
            {
                string s = File.ReadAllText(path).Trim();
                if (s.Length == 32 && IsHex(s)) return s;
                Debug.LogWarning("Device: the install id file was damaged; a new id is made");
            }
        }
        catch (IOException e) { Debug.LogWarning("Device: could not read the install id: " + e.Message); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning("Device: could not read the install id: " + e.Message); }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, true);
        }
        catch (IOException e) { Debug.LogWarning("Device: could not keep the install id: " + e.Message); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning("Device: could not keep the install id: " + e.Message); }
        return id;
    }

    static bool IsHex(string s)
    {
        foreach (char c in s) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    /// <summary>The system language by its English name ("English", "German", …), from LANG / LC_ALL on Unix or the
    /// user's UI culture elsewhere; "Unknown" when none is set.</summary>
    public static string systemLanguage => LanguageName(LanguageTag());

    /// <summary>The system language tag ("en-GB"), or "" when none is set.</summary>
    public static string LanguageTag()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrWhiteSpace(s) || s == "C" || s == "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            int cut = s.IndexOfAny(new[] { '.', '@' });
            return (cut >= 0 ? s[..cut] : s).Replace('_', '-');
        }
        string ui = CultureInfo.CurrentUICulture.Name;
        return ui;
    }

    // Invariant globalization has no culture data, so the common languages are named here.
    static readonly (string code, string name)[] Languages =
    {
        ("af", "Afrikaans"), ("ar", "Arabic"), ("eu", "Basque"), ("be", "Belarusian"), ("bg", "Bulgarian"), ("ca", "Catalan"),
        ("zh", "Chinese"), ("cs", "Czech"), ("da", "Danish"), ("nl", "Dutch"), ("en", "English"), ("et", "Estonian"),
        ("fo", "Faroese"), ("fi", "Finnish"), ("fr", "French"), ("de", "German"), ("el", "Greek"), ("he", "Hebrew"),
        ("hi", "Hindi"), ("hu", "Hungarian"), ("is", "Icelandic"), ("id", "Indonesian"), ("it", "Italian"), ("ja", "Japanese"),
        ("ko", "Korean"), ("lv", "Latvian"), ("lt", "Lithuanian"), ("nb", "Norwegian"), ("no", "Norwegian"), ("nn", "Norwegian"),
        ("pl", "Polish"), ("pt", "Portuguese"), ("ro", "Romanian"), ("ru", "Russian"), ("sr", "SerboCroatian"), ("hr", "SerboCroatian"),
        ("sk", "Slovak"), ("sl", "Slovenian"), ("es", "Spanish"), ("sv", "Swedish"), ("th", "Thai"), ("tr", "Turkish"),
        ("uk", "Ukrainian"), ("vi", "Vietnamese"),
    };

    internal static string LanguageName(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return "Unknown";
        string code = tag.Split('-')[0].ToLowerInvariant();
        foreach (var (c, n) in Languages) if (c == code) return n;
        return "Unknown";
    }
}

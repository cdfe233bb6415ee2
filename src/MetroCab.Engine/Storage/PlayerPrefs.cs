using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace MetroCab.Engine;

/// <summary>
/// The game's stored preferences: integers, floats and strings by key, kept in one file in the player's data
/// folder. Reads come from memory. Every change rewrites the whole (small) file at once and atomically: the
/// store goes to a temporary file in the same folder, is flushed to the device, then renamed over the real
/// file, so a crash or kill at any moment leaves either the old file or the new one, whole.
///
/// A damaged file is moved aside with a warning and the store starts empty. A failed write never throws:
/// the change stays in memory, a warning is logged once, and the next change (or <see cref="Save"/>) tries
/// again. All members are safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Name of the preferences file inside the data folder.</summary>
    public const string FileName = "prefs.txt";
    /// <summary>Environment variable that overrides the default data folder.</summary>
    public const string DataDirVariable = "METROCAB_DATA_DIR";
    const string AppFolder = "MetroCab";

    static readonly object _gate = new();
    static readonly Dictionary<string, PrefEntry> _entries = new(64, StringComparer.Ordinal);
    static readonly PrefsFile _format = new();
    static string? _directory, _filePath, _tempPath;
    static bool _open;
    // False when the file on disk must not be replaced (it could not be read or set aside).
    static bool _persist;
    // True while memory holds changes that did not reach the disk.
    static bool _dirty;
    // True after a failed write until one succeeds (keeps the log to one warning per outage).
    static bool _failing;

    // Configuration ----------------------------------------------------------------------------------------------

    /// <summary>Uses the store in <paramref name="directory"/> (created if missing), reading it from disk
    /// afresh. Called by the host before the game starts; without it the first use opens
    /// <see cref="DefaultDirectory"/>. Throws when the folder cannot be created.</summary>
    public static void Open(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
            throw new ArgumentException("The preferences folder must be a non-empty path.", nameof(directory));
        string full = Path.GetFullPath(directory);
        lock (_gate)
        {
            Directory.CreateDirectory(full);
            OpenLocked(full);
        }
    }

    /// <summary>The preferences file in use, or where the default one would be when nothing is open yet.</summary>
    public static string FilePath
    {
        get
        {
            lock (_gate) return _filePath ?? Path.Combine(DefaultDirectory(), FileName);
        }
    }

    /// <summary>The folder used when <see cref="Open"/> was not called: $METROCAB_DATA_DIR when set, else the
    /// user's data folder for the game (Linux $XDG_DATA_HOME/MetroCab or ~/.local/share/MetroCab, Windows
    /// %APPDATA%\MetroCab, macOS ~/Library/Application Support/MetroCab).</summary>
    public static string DefaultDirectory()
    {
        DataPlatform platform = OperatingSystem.IsWindows() ? DataPlatform.Windows
            : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
            : DataPlatform.Linux;
        string appData = platform == DataPlatform.Windows
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify)
            : "";
        if (appData.Length == 0) appData = Environment.GetEnvironmentVariable("APPDATA") ?? "";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (home.Length == 0) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return ResolveDefaultDirectory(platform,
            Environment.GetEnvironmentVariable(DataDirVariable),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            home, appData);
    }

    internal enum DataPlatform { Linux, Windows, MacOS }

    /// <summary>The default-folder rules with every input given, so they can be checked on any system.</summary>
    internal static string ResolveDefaultDirectory(DataPlatform platform, string? dataDirOverride, string? xdgDataHome,
        string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride)) return Path.GetFullPath(dataDirOverride);
        switch (platform)
        {
            case DataPlatform.Windows:
                if (appData.Length > 0) return Path.Combine(appData, AppFolder);
                break;
            case DataPlatform.MacOS:
                if (home.Length > 0) return Path.Combine(home, "Library", "Application Support", AppFolder);
                break;
            default:
                // XDG says a relative value is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
                    return Path.Combine(xdgDataHome, AppFolder);
                if (home.Length > 0) return Path.Combine(home, ".local", "share", AppFolder);
                break;
        }
        // No home folder at all (a stripped service account): keep the data beside the program.
        return Path.Combine(AppContext.BaseDirectory, AppFolder + "Data");
    }

    /// <summary>Forgets the open store so the next use opens the default folder again (tests).</summary>
    internal static void Close()
    {
        lock (_gate)
        {
            _entries.Clear();
            _open = false;
            _directory = _filePath = _tempPath = null;
            _dirty = _failing = false;
        }
    }

    // Values -----------------------------------------------------------------------------------------------------

    public static void SetInt(string key, int value) => Set(key, new PrefEntry(value));
    public static void SetFloat(string key, float value) => Set(key, new PrefEntry(value));
    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Set(key, new PrefEntry(value ?? ""));

    /// <summary>The integer under <paramref name="key"/>; the default when it is missing or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return TryGet(key, out PrefEntry e) && e.Kind == PrefKind.Int ? e.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; an integer is returned as a float; the default when it
    /// is missing or a string.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!TryGet(key, out PrefEntry e)) return defaultValue;
            return e.Kind switch
            {
                PrefKind.Float => e.Float,
                PrefKind.Int => e.Int,
                _ => defaultValue,
            };
        }
    }

    /// <summary>The string under <paramref name="key"/>; the default when it is missing or not a string.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return TryGet(key, out PrefEntry e) && e.Kind == PrefKind.String ? e.Text! : defaultValue;
    }

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        lock (_gate) return TryGet(key, out _);
    }

    public static void DeleteKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (_gate)
        {
            EnsureOpen();
            if (_entries.Remove(key)) WriteLocked();
        }
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            EnsureOpen();
            if (_entries.Count == 0 && !_dirty) return;
            _entries.Clear();
            WriteLocked();
        }
    }

    /// <summary>Every change is already on disk; this only retries a write that failed earlier.</summary>
    public static void Save()
    {
        lock (_gate)
        {
            if (_open && _dirty) WriteLocked();
        }
    }

    // Store ------------------------------------------------------------------------------------------------------

    static void Set(string key, in PrefEntry entry)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("A preference key must be a non-empty string.", nameof(key));
        lock (_gate)
        {
            EnsureOpen();
            // Scripts store the same counters over and over; an unchanged value needs no disk write.
            if (!_dirty && _entries.TryGetValue(key, out PrefEntry old) && old.SameAs(entry)) return;
            _entries[key] = entry;
            WriteLocked();
        }
    }

    static bool TryGet(string key, out PrefEntry entry)
    {
        if (string.IsNullOrEmpty(key)) { entry = default; return false; }
        EnsureOpen();
        return _entries.TryGetValue(key, out entry);
    }

    static void EnsureOpen()
    {
        if (_open) return;
        string dir = DefaultDirectory();
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Play on from memory; each write tries the folder again.
            Debug.LogWarning($"Could not create the preferences folder {dir} ({e.Message}); starting from defaults.");
        }
        OpenLocked(dir);
    }

    static void OpenLocked(string directory)
    {
        _entries.Clear();
        _directory = directory;
        _filePath = Path.Combine(directory, FileName);
        _tempPath = Path.Combine(directory, FileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        _open = true;
        _persist = true;
        _dirty = _failing = false;
        RemoveLeftoverTemporaryFiles(directory);
        Load();
    }

    /// <summary>A temporary file is left only by a write that was cut off before its rename; the real file
    /// still holds the state before that write, so the leftover is dropped.</summary>
    static void RemoveLeftoverTemporaryFiles(string directory)
    {
        try
        {
            foreach (string path in Directory.EnumerateFiles(directory, FileName + ".*.tmp"))
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Load()
    {
        string path = _filePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine; replacing it with an empty store would lose it.
            _persist = false;
            Debug.LogWarning($"Could not read the stored preferences {path} ({e.Message}); starting from defaults, "
                + "and changes in this session will not be stored so that the file stays as it is.");
            return;
        }
        if (_format.TryParse(bytes, _entries, out string error)) return;
        _entries.Clear();
        SetAside(path, error);
    }

    static void SetAside(string path, string error)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Debug.LogWarning($"The stored preferences {path} are damaged ({error}); moved them to {aside} "
                + "and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _persist = false;
            Debug.LogWarning($"The stored preferences {path} are damaged ({error}) and could not be moved to "
                + $"{aside} ({e.Message}); starting from defaults without storing changes, so the file stays as it is.");
        }
    }

    /// <summary>Writes the whole store: temporary file, flushed to the device, renamed over the real file.</summary>
    static void WriteLocked()
    {
        _dirty = true;
        if (!_persist) return;
        _format.Format(_entries);
        string temp = _tempPath!, path = _filePath!;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Write(_format.Buffer, 0, _format.Length);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                _dirty = false;
                if (_failing)
                {
                    _failing = false;
                    Debug.Log("Stored preferences are written again: " + path);
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder was removed while the game ran: make it again and try once more.
                if (attempt == 0 && e is DirectoryNotFoundException && TryCreateDirectory()) continue;
                try { File.Delete(temp); }
                catch (Exception) { }
                if (!_failing)
                {
                    _failing = true;
                    Debug.LogWarning($"Could not write the stored preferences {path} ({e.Message}); "
                        + "changes are kept in memory and written with the next change.");
                }
                return;
            }
        }
    }

    static bool TryCreateDirectory()
    {
        try
        {
            Directory.CreateDirectory(_directory!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

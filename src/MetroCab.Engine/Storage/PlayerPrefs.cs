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
/// A damaged file is moved aside with a warning and the store keeps every line of it that could still be read.
/// A failed write never throws: the change stays in memory, a warning is logged once, and the next change (or
/// <see cref="Save"/>) tries again. A folder that cannot be used at all leaves the store in memory only, with
/// one warning that progress will not be kept. Only regular files of at most <see cref="MaxFileBytes"/> are
/// read; a preferences file that is a link is read and written through to its target when that lies in the
/// data folder, and left alone otherwise. All members are safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Name of the preferences file inside the data folder.</summary>
    public const string FileName = "prefs.txt";
    /// <summary>A stored file larger than this is not the game's (it holds a few hundred values).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>Environment variable that overrides the default data folder.</summary>
    public const string DataDirVariable = "METROCAB_DATA_DIR";
    const string AppFolder = "MetroCab";

    static readonly object _gate = new();
    static readonly Dictionary<string, PrefEntry> _entries = new(64, StringComparer.Ordinal);
    static readonly PrefsFile _format = new();
    // Values whose stored form the game asked for as another type: the file keeps them as they were.
    static readonly Dictionary<string, PrefEntry> _kept = new(StringComparer.Ordinal);
    static string? _directory, _filePath, _writePath, _tempPath;
    static bool _open, _readOnly;
    // False when the file on disk must not be replaced (it could not be read or set aside).
    static bool _persist;
    // True while memory holds changes that did not reach the disk.
    static bool _dirty;
    // True after a failed write until one succeeds (keeps the log to one warning per outage).
    static bool _failing;

    // Configuration ----------------------------------------------------------------------------------------------

    /// <summary>Uses the store in <paramref name="directory"/> (created if missing), reading it from disk
    /// afresh. Called by the host before the game starts; without it the first use opens
    /// <see cref="DefaultDirectory"/>. A folder that cannot be created or used leaves the store in memory, with
    /// one warning; <see cref="IsPersistent"/> then says false.</summary>
    public static void Open(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
            throw new ArgumentException("The preferences folder must be a non-empty path.", nameof(directory));
        string full = Path.GetFullPath(directory);
        lock (_gate)
        {
            _readOnly = false;
            if (!TryCreateFolder(full, out string? why)) OpenInMemoryLocked(full, why!);
            else OpenLocked(full);
        }
    }

    /// <summary>Reads the store in <paramref name="directory"/> but never writes, moves or removes anything there:
    /// changes stay in memory (a replay starts from a player's preferences without changing them).</summary>
    public static void OpenReadOnly(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
            throw new ArgumentException("The preferences folder must be a non-empty path.", nameof(directory));
        lock (_gate)
        {
            _readOnly = true;
            OpenLocked(Path.GetFullPath(directory));
        }
    }

    /// <summary>False when changes are kept in memory only (an unusable folder, a file that must stay as it is,
    /// or a read-only store).</summary>
    public static bool IsPersistent
    {
        get { lock (_gate) return _open && _persist; }
    }

    /// <summary>A short fingerprint of every stored value (SHA-256 of the store's file form, in hex).</summary>
    public static string Digest()
    {
        lock (_gate)
        {
            EnsureOpen();
            var sorted = new SortedDictionary<string, PrefEntry>(_entries, StringComparer.Ordinal);
            _format.Format(new Dictionary<string, PrefEntry>(sorted, StringComparer.Ordinal));
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(_format.Buffer.AsSpan(0, _format.Length))).ToLowerInvariant();
        }
    }

    static bool TryCreateFolder(string full, out string? why)
    {
        try
        {
            Directory.CreateDirectory(full);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    static void OpenInMemoryLocked(string directory, string why)
    {
        _entries.Clear();
        _kept.Clear();
        _directory = directory;
        _filePath = _writePath = Path.Combine(directory, FileName);
        _tempPath = null;
        _open = true;
        _persist = false;
        _dirty = _failing = false;
        Debug.LogWarning($"Could not use the data folder {directory} ({why}); playing on with preferences kept in memory, "
            + "so progress will not be kept.");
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
            _kept.Clear();
            _open = _readOnly = false;
            _directory = _filePath = _writePath = _tempPath = null;
            _dirty = _failing = false;
        }
    }

    // Values -----------------------------------------------------------------------------------------------------

    public static void SetInt(string key, int value) => Set(key, new PrefEntry(value));
    public static void SetFloat(string key, float value) => Set(key, new PrefEntry(value));
    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Set(key, new PrefEntry(value ?? ""));

    /// <summary>The integer under <paramref name="key"/>; a float that is a whole number in range reads as that
    /// integer. The default when the key is missing; also when the value has no exact integer form, which is
    /// then kept in the file as it is (with one warning).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!TryGet(key, out PrefEntry e)) return defaultValue;
            if (e.Kind == PrefKind.Int) return e.Int;
            if (e.Kind == PrefKind.Float && MathF.Round(e.Float) == e.Float && e.Float >= int.MinValue && e.Float < 2147483648f)
                return (int)e.Float;
            KeepUnreadable(key, e, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>; an integer that a float holds exactly reads as a float.
    /// The default when the key is missing; also for a string or an integer too large to be exact, which is then
    /// kept in the file as it is (with one warning).</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!TryGet(key, out PrefEntry e)) return defaultValue;
            if (e.Kind == PrefKind.Float) return e.Float;
            if (e.Kind == PrefKind.Int && (long)(double)(float)e.Int == e.Int) return e.Int;
            KeepUnreadable(key, e, "a number", defaultValue.ToString("R", CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>; the default when it is missing, and for a number,
    /// which is then kept in the file as it is (with one warning).</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!TryGet(key, out PrefEntry e)) return defaultValue;
            if (e.Kind == PrefKind.String) return e.Text!;
            KeepUnreadable(key, e, "a text", "\"" + defaultValue + "\"");
            return defaultValue;
        }
    }

    /// <summary>A stored value was asked for as a type it has no exact form in. The game goes on with the default,
    /// and until it deletes the key the file goes on holding the stored value, so nothing the game cannot read is
    /// lost by storing the default over it.</summary>
    static void KeepUnreadable(string key, in PrefEntry stored, string wanted, string used)
    {
        if (_kept.ContainsKey(key)) return;
        _kept[key] = stored;
        string what = stored.Kind switch
        {
            PrefKind.Int => "the whole number " + stored.Int.ToString(CultureInfo.InvariantCulture),
            PrefKind.Float => "the number " + stored.Float.ToString("R", CultureInfo.InvariantCulture),
            _ => "the text \"" + Shorten(stored.Text ?? "") + "\"",
        };
        Debug.LogWarning($"The stored preference \"{Shorten(key)}\" holds {what} where {wanted} is expected; the game "
            + $"uses {used}, and the stored value stays in the file as it is.");
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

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
            bool kept = _kept.Remove(key);
            if (_entries.Remove(key) || kept) WriteLocked();
        }
    }

    public static void DeleteAll()
    {
        lock (_gate)
        {
            EnsureOpen();
            if (_entries.Count == 0 && _kept.Count == 0 && !_dirty) return;
            _entries.Clear();
            _kept.Clear();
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
        if (!TryCreateFolder(dir, out string? why)) OpenInMemoryLocked(dir, why!);
        else OpenLocked(dir);
    }

    static void OpenLocked(string directory)
    {
        _entries.Clear();
        _kept.Clear();
        _directory = directory;
        _filePath = _writePath = Path.Combine(directory, FileName);
        _tempPath = TempPathFor(_writePath);
        _open = true;
        _persist = !_readOnly;
        _dirty = _failing = false;
        if (!_readOnly) RemoveLeftoverTemporaryFiles(directory, FileName);
        Load();
    }

    static string TempPathFor(string target) =>
        target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>A temporary file is left only by a write that was cut off before its rename; the real file
    /// still holds the state before that write, so the leftover is dropped. Only leftovers of games that have
    /// ended (or of this one) are touched: the process id in the name must not belong to a running process.</summary>
    static void RemoveLeftoverTemporaryFiles(string directory, string fileName)
    {
        try
        {
            foreach (string path in Directory.EnumerateFiles(directory, fileName + ".*.tmp"))
            {
                string middle = Path.GetFileName(path)[(fileName.Length + 1)..^4];
                if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
                                      or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    static void Load()
    {
        string path = _filePath!;
        FileKind kind = FileProbe.KindOf(path);
        if (kind == FileKind.Link && !FollowLink(path, out kind)) return;
        string source = _writePath!;
        if (kind == FileKind.Missing || kind == FileKind.Directory) return; // nothing stored yet; a folder there fails the writes
        if (kind == FileKind.Other)
        {
            // A pipe, device or socket: reading it could block or never end.
            SetAside(source, "not a regular file", 0, 0);
            return;
        }
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = FileProbe.ReadRegularFile(source, MaxFileBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine; replacing it with an empty store would lose it.
            _persist = false;
            Debug.LogWarning($"Could not read the stored preferences {path} ({e.Message}); starting from defaults, "
                + "and changes in this session will not be stored so that the file stays as it is.");
            return;
        }
        if (bytes == null)
        {
            SetAside(source, problem!, 0, 0);
            return;
        }
        PrefsFile.ReadReport report = _format.Read(bytes, _entries);
        if (report.Whole) return;
        SetAside(source, report.Problem, _entries.Count, report.DroppedLines);
        // What could be read is stored again at once, so the file is whole from now on.
        if (_persist && _entries.Count > 0) WriteLocked();
    }

    /// <summary>The preferences file is a link. Inside the data folder it is followed: reads and writes go to its
    /// target (the link stays). A link out of the folder, or one that cannot be followed, is neither read nor
    /// written. False when there is nothing to read.</summary>
    static bool FollowLink(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        string target;
        try
        {
            target = FileProbe.RealPath(path);
            string folder = FileProbe.RealPath(_directory!);
            if (!FileProbe.IsInside(Path.GetDirectoryName(target) ?? "", folder))
            {
                Refuse($"it is a link to {target}, outside the data folder {_directory}");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Refuse($"it is a link that cannot be followed: {e.Message}");
            return false;
        }
        _writePath = target;
        _tempPath = TempPathFor(target);
        kind = FileProbe.KindOf(target);
        return true;
    }

    static void Refuse(string why)
    {
        _persist = false;
        Debug.LogWarning($"The stored preferences {_filePath} are not used ({why}); starting from defaults, and "
            + "progress will not be kept.");
    }

    static void SetAside(string path, string error, int kept, int dropped)
    {
        string what = kept > 0 || dropped > 0
            ? $"kept the {kept} values that could be read and dropped {dropped} damaged line{(dropped == 1 ? "" : "s")}"
            : "starting from defaults";
        if (_readOnly)
        {
            Debug.LogWarning($"The stored preferences {_filePath} are damaged ({error}); {what}.");
            return;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Debug.LogWarning($"The stored preferences {_filePath} are damaged ({error}); moved them to {aside} and {what}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _persist = false;
            Debug.LogWarning($"The stored preferences {_filePath} are damaged ({error}) and could not be moved to "
                + $"{aside} ({e.Message}); {what}, without storing changes, so the file stays as it is.");
        }
    }

    /// <summary>Writes the whole store: temporary file, flushed to the device, renamed over the real file.</summary>
    static void WriteLocked()
    {
        _dirty = true;
        if (!_persist) return;
        _format.Format(_kept.Count == 0 ? _entries : WithKeptValues());
        string temp = _tempPath!, path = _writePath!;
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

    /// <summary>The store as the file should hold it: the values the game could not read stay as they were.</summary>
    static Dictionary<string, PrefEntry> WithKeptValues()
    {
        var all = new Dictionary<string, PrefEntry>(_entries, StringComparer.Ordinal);
        foreach (var pair in _kept) all[pair.Key] = pair.Value;
        return all;
    }

    static bool TryCreateDirectory()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_writePath!) ?? _directory!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using System;
using System.IO;
using System.Linq;

namespace MetroCab.Engine.Tests.Storage;

/// <summary>A fresh preferences folder under the temp directory, opened as the store, removed afterwards.</summary>
public sealed class PrefsFolder : IDisposable
{
    public string Directory { get; }
    public string FilePath => Path.Combine(Directory, PlayerPrefs.FileName);

    public PrefsFolder()
    {
        // Nested and not yet there: opening must create it.
        Directory = Path.Combine(Path.GetTempPath(), "metrocab-prefs-" + Guid.NewGuid().ToString("N"), "data");
        PlayerPrefs.Open(Directory);
        Debug.Clear();
    }

    /// <summary>Reads the folder afresh, as the next run of the game would.</summary>
    public void Reopen() => PlayerPrefs.Open(Directory);

    public string[] Files(string pattern) =>
        System.IO.Directory.GetFiles(Directory, pattern).Select(Path.GetFileName).OfType<string>().ToArray();

    public static string[] Warnings() =>
        Debug.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();

    public void Dispose()
    {
        // Forget the store so nothing later writes into this deleted folder.
        PlayerPrefs.Close();
        try { System.IO.Directory.Delete(Path.GetDirectoryName(Directory)!, recursive: true); }
        catch (IOException) { }
    }
}

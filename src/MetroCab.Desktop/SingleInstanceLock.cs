using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace MetroCab.Desktop;

/// <summary>One running game per data folder: an advisory lock on a small file in the folder, held for the whole
/// run and let go by the system when the process ends, however it ends.</summary>
public sealed class SingleInstanceLock : IDisposable
{
    public const string FileName = "metrocab.lock";

    readonly FileStream _file;

    SingleInstanceLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock. Null when another running game holds it; a lock that cannot be made at
    /// all (a folder that cannot be written) is no lock, and the store itself will say why.</summary>
    public static SingleInstanceLock? TryTake(string folder, out bool heldByAnother)
    {
        heldByAnother = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: both end with the process.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
            return new SingleInstanceLock(file);
        }
        catch (IOException) when (File.Exists(path) && IsLockedByAnother(path))
        {
            heldByAnother = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    static bool IsLockedByAnother(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}

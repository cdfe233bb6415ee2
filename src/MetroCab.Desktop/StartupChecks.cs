using System;
using System.IO;
using MetroCab.Engine;

namespace MetroCab.Desktop;

/// <summary>Checks the paths the options name before anything starts, so a bad one gets one clear line
/// instead of a stack trace.</summary>
public static class StartupChecks
{
    /// <summary>The first problem with the options' paths, or null.</summary>
    public static string? Problem(Options o)
    {
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir)) return "--data-dir needs a folder, not an empty path";
        if (o.ReplayFile != null && o.InputFile != null) return "--replay plays the recorded input, so --input cannot be given with it";
        return FileToRead("--input", o.InputFile)
            ?? FileToRead("--replay", o.ReplayFile)
            ?? FileToWrite("--telemetry", o.TelemetryFile)
            ?? FileToWrite("--record", o.RecordFile)
            ?? FileToWrite("--screenshot", o.ScreenshotPath, create: false);
    }

    static string? FileToRead(string option, string? path)
    {
        if (path == null) return null;
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file, not an empty path";
        return FileProbe.TargetKindOf(path) switch
        {
            FileKind.Missing => $"{option} {path}: there is no such file",
            FileKind.Directory => $"{option} {path} is a folder, not a file",
            _ => null,
        };
    }

    /// <summary>A file the run will write: its folder is made and the file opened once, so a path the user may
    /// not write is reported now, not as a crash later.</summary>
    static string? FileToWrite(string option, string? path, bool create = true)
    {
        if (path == null) return null;
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file, not an empty path";
        FileKind kind = FileProbe.TargetKindOf(path);
        if (kind == FileKind.Directory) return $"{option} {path} is a folder, not a file";
        if (!create) return null;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (kind == FileKind.Other) return null; // a pipe or a terminal: written as it is
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {path} cannot be written ({e.Message})";
        }
    }
}

/// <summary>A folder of its own under the temporary folder, removed when the run ends.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; }

    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/*
 * Formats each message as text, keeps it in a bounded in-memory history and then passes it to a
 * replaceable sink. The public log methods differ only in level and in how they get the text;
 * Write does the storing and forwarding for them. The history and the sink are static, so they are
 * shared by the whole process.
 */
using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The log: plain lines, warnings and errors, written to the console and kept for tests.</summary>
public static class Debug
{
    public readonly record struct Entry(LogLevel Level, string Text);

    static readonly List<Entry> _recent = new();
    const int Keep = 2000;

    /// <summary>Where lines go besides the in-memory list; the desktop host points it at stderr.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = (l, t) =>
    {
        // Information goes to standard output unmarked; warnings and errors go to standard error
        // with a prefix.
        if (l == LogLevel.Info) Console.Out.WriteLine(t);
        else Console.Error.WriteLine((l == LogLevel.Warning ? "warning: " : "error: ") + t);
    };

    /// <summary>
    /// A live view, not a snapshot: later writes, trims and Clear show through it.
    /// </summary>
    public static IReadOnlyList<Entry> Recent => _recent;

    public static void Clear() => _recent.Clear();

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    static void Write(LogLevel level, string text)
    {
        // Drops the oldest half in one go, so the costly shift is rare: at 2000 entries the first
        // 1000 go, and the new one makes 1001.
        if (_recent.Count >= Keep) _recent.RemoveRange(0, Keep / 2);
        _recent.Add(new Entry(level, text));
        Sink?.Invoke(level, text);
    }

    public static void DrawLine(System.Numerics.Vector3 a, System.Numerics.Vector3 b) { }
    public static void DrawRay(System.Numerics.Vector3 a, System.Numerics.Vector3 d) { }
}

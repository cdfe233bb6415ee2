using System;
using System.IO;
using System.Runtime.InteropServices;

namespace MetroCab.Desktop;

/// <summary>Tells before the window is opened whether it can be: on Linux the window library needs an X
/// display, and without one it crashes the process instead of failing.</summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when one can (or this system needs no check).</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? LinuxProblem(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    internal static string? LinuxProblem(string? display)
    {
        const string hint = "; run with --headless to play without a window";
        if (string.IsNullOrWhiteSpace(display)) return "no window could be opened: there is no display (DISPLAY is not set)" + hint;
        switch (TryOpen(display))
        {
            case true: return null;
            case false: return $"no window could be opened: the display {display} does not answer" + hint;
        }
        // Without libX11 there is no window on Linux at all; for a local display its socket must exist.
        if (!X11Present()) return "no window could be opened: the X11 library (libX11) is not installed" + hint;
        string? socket = LocalSocket(display);
        if (socket != null && !File.Exists(socket) && !Directory.Exists(socket))
            return $"no window could be opened: the display {display} does not exist" + hint;
        return null;
    }

    /// <summary>Connects to the display and lets go again: true or false, or null when libX11 cannot be used.</summary>
    static bool? TryOpen(string display)
    {
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    static bool X11Present()
    {
        foreach (string name in new[] { "libX11.so.6", "libX11.so" })
            if (NativeLibrary.TryLoad(name, out IntPtr h)) { NativeLibrary.Free(h); return true; }
        return false;
    }

    /// <summary>The socket of a local display ":N" or ":N.S", else null.</summary>
    static string? LocalSocket(string display)
    {
        if (!display.StartsWith(':')) return null;
        string n = display[1..];
        int dot = n.IndexOf('.');
        if (dot >= 0) n = n[..dot];
        return int.TryParse(n, out int number) ? "/tmp/.X11-unix/X" + number : null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}

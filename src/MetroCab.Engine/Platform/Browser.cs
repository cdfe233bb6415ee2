using System;
using System.Diagnostics;

namespace MetroCab.Engine;

/// <summary>Opens addresses in the system browser: only http and https, never a file or a program.</summary>
public static class Browser
{
    /// <summary>Replaces the real opener (tests record the addresses instead of starting a browser).</summary>
    public static Action<string>? Opener { get; set; }

    /// <summary>Addresses opened in this run, newest last (kept short).</summary>
    public static System.Collections.Generic.IReadOnlyList<string> Opened => _opened;
    static readonly System.Collections.Generic.List<string> _opened = new();

    /// <summary>Opens <paramref name="url"/>; returns false (and logs why) when it was refused or could not be opened.</summary>
    public static bool OpenURL(string? url)
    {
        if (!WebRequest.IsWebAddress(url))
        {
            Debug.LogWarning("Browser: refused to open '" + Shorten(url) + "': only http and https addresses are opened");
            return false;
        }
        if (_opened.Count >= 32) _opened.RemoveAt(0);
        _opened.Add(url!);
        if (Opener != null) { Opener(url!); return true; }
        if (Graphics.Backend.IsHeadless)
        {
            Debug.Log("Browser: headless, not opening " + url);
            return true;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("cmd", "/c start \"\" \"" + url!.Replace("\"", "%22") + "\"") { CreateNoWindow = true }
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") : new ProcessStartInfo("xdg-open");
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url!);
            psi.UseShellExecute = false;
            using var p = Process.Start(psi);
            Debug.Log("Browser: opened " + url);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("Browser: could not open " + url + ": " + e.Message);
            return false;
        }
    }

    static string Shorten(string? s) => s == null ? "" : s.Length > 80 ? s[..80] + "…" : s;
}

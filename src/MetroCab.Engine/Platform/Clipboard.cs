namespace MetroCab.Engine;

/// <summary>The system clipboard. In the desktop window the text goes to the system's clipboard; a headless run
/// has none, so it only logs the text. The last text put there is kept either way.</summary>
public static class Clipboard
{
    /// <summary>The last text put on the clipboard in this run (null when none).</summary>
    public static string? lastText { get; private set; }

    public static void SetText(string text)
    {
        text ??= "";
        lastText = text;
        if (DesktopHost.IsRunning) Raylib_cs.Raylib.SetClipboardText(text);
        else Debug.Log("clipboard (no window): " + text);
    }

    internal static void Reset() => lastText = null;
}

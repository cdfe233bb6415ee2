using System;

namespace MetroCab.Engine;

/// <summary>The running program as the game sees it: a script asks to quit, and whichever host runs the frames
/// (window or headless) ends its loop after the current frame and returns normally.</summary>
public static class Application
{
    /// <summary>A quit has been asked for; the host stops before the next frame.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Raised once when a quit is asked for, before the host stops (store what must survive here).</summary>
    public static event Action? quitting;

    /// <summary>Asks the host to end the run after this frame. Further calls do nothing.</summary>
    public static void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        Debug.Log("application: quit requested");
        try { quitting?.Invoke(); }
        catch (Exception ex) { Debug.LogError("application: a quitting handler failed: " + ex); }
    }

    /// <summary>Forgets a quit request (a host starting a new run, a fresh runtime).</summary>
    internal static void ClearQuit() => isQuitRequested = false;
}

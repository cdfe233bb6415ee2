using System;

namespace MetroCab.Engine;

/// <summary>Ticks the runtime with a fixed frame time and opens nothing: no window, no sound. Tests and
/// scripted checks play the game through it, so a run with the same seed and input repeats exactly.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs frames until the frame budget is spent, shouldQuit says so or a script asks to quit
    /// (<see cref="Application.Quit"/>). Returns the frames run.</summary>
    public static int Run(int frames, Action<float>? afterFrame = null, Func<bool>? shouldQuit = null, float frameSeconds = FrameSeconds)
    {
        int n = 0;
        while (n < frames)
        {
            if (shouldQuit != null && shouldQuit()) break;
            if (Application.isQuitRequested) break;
            Runtime.Current.Tick(frameSeconds);
            n++;
            afterFrame?.Invoke(frameSeconds);
            if (Application.isQuitRequested) break;
        }
        return n;
    }
}

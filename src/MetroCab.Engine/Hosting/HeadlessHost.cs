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
        => Run(frames, _ => frameSeconds, afterFrame, shouldQuit);

    /// <summary>Runs frames as <see cref="Run(int, Action{float}, Func{bool}, float)"/> does, each ticked by the
    /// time <paramref name="frameSeconds"/> gives for its frame number (1 for the first): a recorded run's
    /// frame times played back.</summary>
    public static int Run(int frames, Func<int, float> frameSeconds, Action<float>? afterFrame = null, Func<bool>? shouldQuit = null)
    {
        ArgumentNullException.ThrowIfNull(frameSeconds);
        int n = 0;
        while (n < frames)
        {
            if (shouldQuit != null && shouldQuit()) break;
            if (Application.isQuitRequested) break;
            float dt = frameSeconds(Time.frameCount + 1);
            Runtime.Current.Tick(dt);
            n++;
            afterFrame?.Invoke(dt);
            if (Application.isQuitRequested) break;
        }
        return n;
    }
}

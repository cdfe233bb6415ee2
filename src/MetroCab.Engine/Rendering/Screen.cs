namespace MetroCab.Engine;

/// <summary>Constants for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window (or, headless, a 1280 × 720 stand-in).</summary>
public static class Screen
{
    /// <summary>Width of the drawing area in pixels.</summary>
    public static int width => Graphics.Backend.ScreenWidth;
    public static int height => Graphics.Backend.ScreenHeight;
    public static float dpi => Graphics.Backend.Dpi;

    public static bool fullScreen
    {
        get => Graphics.Backend.FullScreen;
        set => Graphics.Backend.FullScreen = value;
    }

    /// <summary>Kept for scripts that ask the device to stay awake; a desktop ignores it.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The whole window: a desktop has no notches.</summary>
    public static Rect safeArea => new(0f, 0f, width, height);

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        Graphics.Backend.SetWindowSize(width, height);
        Graphics.Backend.FullScreen = fullscreen;
    }
}

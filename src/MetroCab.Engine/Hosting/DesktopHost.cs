using System;
using System.Diagnostics;
using System.IO;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Called once the window, drawing and sound exist, before the first frame (load the first scene here).</summary>
    public Action? onStart;
    /// <summary>Quit after this many frames.</summary>
    public int? frames;
    /// <summary>Save the last frame's picture (world and interface) here before quitting, as PNG.</summary>
    public string? screenshotPath;
    /// <summary>Called after every frame with its frame time in seconds.</summary>
    public Action<float>? afterFrame;
    /// <summary>Asked before every frame; true ends the run.</summary>
    public Func<bool>? shouldQuit;
    /// <summary>Tick every frame by this many seconds instead of the measured frame time (repeatable runs).</summary>
    public float? fixedFrameSeconds;
    /// <summary>Tick each frame by the time this gives for its frame number (1 for the first) instead of the
    /// measured one (a recorded run played back in the window).</summary>
    public Func<int, float>? frameTime;
    public string title = "Metro Cab";
    public int width = 1280;
    public int height = 720;
    public bool fullScreen;
    public bool vsync = true;
    /// <summary>4× multisampling: true, false, or null for on unless the GL renderer is a software one (where it
    /// would halve the frame rate).</summary>
    public bool? msaa;
    /// <summary>Open the sound device before onStart (with none, the game runs silent).</summary>
    public bool initAudio = true;
    /// <summary>Show the frame-rate panel from the start (F3 toggles it either way).</summary>
    public bool showStats;
    /// <summary>Write a one-line frame-time summary to standard output when the run ends.</summary>
    public bool printSummary;
}

/// <summary>The game in a desktop window: a resizable 1280 × 720 window titled "Metro Cab" (F11 toggles full
/// screen, closing it quits), each frame ticked with raylib's frame time and drawn between BeginDrawing and
/// EndDrawing (which also polls the devices for the next frame's input sample).</summary>
public static class DesktopHost
{
    /// <summary>Longest frame time handed to the runtime: after a stall the game slows down rather than jumps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Frames drawn so far in this run.</summary>
    public static int FramesDrawn { get; private set; }

    /// <summary>Measured duration of the last frame in seconds (before clamping).</summary>
    public static float LastFrameSeconds { get; private set; }

    public static bool IsRunning { get; private set; }

    /// <summary>Milliseconds the last frame spent in the runtime's tick (scripts, physics, issuing draws).</summary>
    public static double LastTickMilliseconds { get; private set; }

    /// <summary>Milliseconds the last frame spent presenting (the GL driver finishing the picture, vsync).</summary>
    public static double LastPresentMilliseconds { get; private set; }

    /// <summary>Runs until the window closes, the frame budget is spent or shouldQuit says so. Returns the
    /// process exit code: 0, or 1 when no window could be opened.</summary>
    public static int Run(DesktopHostOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (IsRunning) throw new InvalidOperationException("the desktop host is already running");

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Multisampling is asked for when the window opens, before the renderer can be told; on a renderer
        // known (or hinted) to be a software one the window opens without it straight away.
        bool likelySoftware = SoftwareRendererHinted();
        if (!OpenWindow(o, o.msaa ?? !likelySoftware))
        {
            Debug.LogError("desktop: no window could be opened (is there a display?)");
            return 1;
        }
        RememberRenderer(GlNative.Renderer);
        if (o.msaa == null && !likelySoftware && GlNative.IsSoftwareRenderer)
        {
            // Drawing on the CPU: smooth frames matter more than smooth edges.
            Rl.Raylib.CloseWindow();
            if (!OpenWindow(o, false))
            {
                Debug.LogError("desktop: no window could be opened (is there a display?)");
                return 1;
            }
        }
        Renderer = GlNative.Renderer;
        IsRunning = true;
        Application.ClearQuit();
        FramesDrawn = 0;
        var frameStats = new FrameStats(o.frames is int budget && budget > 120 ? 60 : 0);
        Stats = frameStats;
        var overlay = new StatsOverlay { visible = o.showStats };
        bool shown = false;
        int hiddenFrames = 0;
        long lastEnd = 0;
        RaylibRenderBackend? backend = null;
        bool audioOpened = false;
        try
        {
            Rl.Raylib.SetWindowMinSize(640, 360);
            // Esc is the game's back key, not a way out.
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            Rl.Raylib.SetTargetFPS(0);

            backend = new RaylibRenderBackend();
            Graphics.SetBackend(backend);
            Graphics.AttachToRuntime();
            if (o.fullScreen) backend.FullScreen = true;

            Input.ScreenSizeProvider = RaylibInputSource.ReadScreenSize;
            Input.SetSource(new RaylibInputSource());
            if (o.initAudio) audioOpened = AudioSystem.Init();

            o.onStart?.Invoke();

            while (true)
            {
                if (Rl.Raylib.WindowShouldClose()) break;
                if (o.shouldQuit != null && o.shouldQuit()) break;
                if (Application.isQuitRequested) break;

                float measured = Rl.Raylib.GetFrameTime();
                LastFrameSeconds = measured;
                float dt = o.frameTime?.Invoke(Time.frameCount + 1) ?? o.fixedFrameSeconds ?? Math.Clamp(measured, 0f, MaxFrameSeconds);

                // A fresh runtime (a reset) needs the world pass hooked in again.
                Graphics.AttachToRuntime();
                Rl.Raylib.BeginDrawing();
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Current.Tick(dt);
                backend.EndFrame();
                overlay.Draw(frameStats, LastTickMilliseconds, LastPresentMilliseconds, Renderer);
                // The frame's presses as the input system latched them (raylib's own edges last one poll only).
                if (Input.GetKeyDown(KeyCode.F11)) backend.FullScreen = !backend.FullScreen;
                if (Input.GetKeyDown(KeyCode.F3)) overlay.visible = !overlay.visible;
                Input.Pump();
                long t1 = Stopwatch.GetTimestamp();
                // The window stays hidden until a frame has something in it (the first scene loads at the end
                // of the first tick), so the first picture shown is a drawn one; those frames are not counted.
                if (!shown && Camera.allCamerasCount == 0 && ++hiddenFrames <= MaxHiddenFrames)
                {
                    Rl.Raylib.EndDrawing();
                    o.afterFrame?.Invoke(dt);
                    continue;
                }
                FramesDrawn++;
                bool last = o.frames.HasValue && FramesDrawn >= o.frames.Value;
                if (last && o.screenshotPath != null) SaveScreenshot(o.screenshotPath);
                Rl.Raylib.EndDrawing();
                if (!shown)
                {
                    shown = true;
                    Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
                }
                long t2 = Stopwatch.GetTimestamp();
                LastTickMilliseconds = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                LastPresentMilliseconds = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
                // The first shown frame has no previous one to measure from: it counts from its own start.
                frameStats.Add((float)((t2 - (lastEnd != 0 ? lastEnd : t0)) * 1000.0 / Stopwatch.Frequency));
                lastEnd = t2;

                o.afterFrame?.Invoke(dt);
                if (last || Application.isQuitRequested) break;
            }
            if (o.printSummary) Console.WriteLine(SummaryLine(frameStats));
            return 0;
        }
        finally
        {
            Graphics.SetBackend(null);
            backend?.Dispose();
            if (audioOpened) AudioSystem.Shutdown();
            Input.SetSource(null);
            Input.ScreenSizeProvider = null;
            Rl.Raylib.CloseWindow();
            IsRunning = false;
        }
    }

    /// <summary>The GL renderer's name, once the window is open.</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>Frame times of the current (or last) run.</summary>
    public static FrameStats? Stats { get; private set; }

    /// <summary>Most frames the window stays hidden waiting for something to show.</summary>
    const int MaxHiddenFrames = 30;

    /// <summary>The end-of-run line: frame times, the last frame's world figures, quality and renderer.</summary>
    static string SummaryLine(FrameStats f)
    {
        var s = Graphics.stats;
        string last = s.worldFrozen ? "last frame showed the frozen world" : string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "last frame {0} draws, {1} triangles", s.drawCalls, s.triangles);
        return f.Summary() + "; " + last + "; quality " + GraphicsQuality.names[(int)GraphicsQuality.level] + "; " + Renderer;
    }

    /// <summary>Preference key under which the last run's GL renderer name is kept.</summary>
    public const string RendererPreferenceKey = "GraphicsRenderer";

    /// <summary>True when the environment asks Mesa for a software renderer, or the last run had one.</summary>
    static bool SoftwareRendererHinted()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is string s && s != "" && s != "0") return true;
        string? driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver != null && (driver.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || driver.Contains("softpipe", StringComparison.OrdinalIgnoreCase))) return true;
        return GlNative.IsSoftwareName(PlayerPrefs.GetString(RendererPreferenceKey));
    }

    static void RememberRenderer(string name)
    {
        if (name.Length == 0 || PlayerPrefs.GetString(RendererPreferenceKey) == name) return;
        PlayerPrefs.SetString(RendererPreferenceKey, name);
        PlayerPrefs.Save();
    }

    static bool OpenWindow(DesktopHostOptions o, bool msaa)
    {
        var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HiddenWindow;
        if (o.vsync) flags |= Rl.ConfigFlags.VSyncHint;
        if (msaa) flags |= Rl.ConfigFlags.Msaa4xHint;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(Math.Max(320, o.width), Math.Max(200, o.height), o.title);
        return Rl.Raylib.IsWindowReady();
    }

    /// <summary>Saves what has been drawn so far this frame (the back buffer) as a PNG file.</summary>
    static void SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rl.Rlgl.DrawRenderBatchActive();
            var img = Rl.Raylib.LoadImageFromScreen();
            try
            {
                if (!Rl.Raylib.ExportImage(img, full)) Debug.LogError("desktop: the screenshot could not be written to " + full);
            }
            finally { Rl.Raylib.UnloadImage(img); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("desktop: the screenshot could not be written: " + ex.Message);
        }
    }
}

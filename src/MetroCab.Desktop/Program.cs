using System;
using System.IO;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("MetroCab: " + e.Message + " (--help lists the options)");
            return 2;
        }
        if (o.Help) { Console.Write(Options.Usage); return 0; }
        try { return Run(o, args); }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine("MetroCab: " + e.Message);
            return 2;
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("MetroCab: " + e.Message);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("MetroCab: " + e.Message);
            return 1;
        }
    }

    static int Fail(string message, int code)
    {
        Console.Error.WriteLine("MetroCab: " + message);
        return code;
    }

    static int Run(Options o, string[] args)
    {
        if (StartupChecks.Problem(o) is string badOption) return Fail(badOption, 2);
        if (!o.Headless && DisplayCheck.Problem() is string noWindow) return Fail(noWindow, 1);
        Replay? replay = o.ReplayFile != null ? Replay.Load(o.ReplayFile) : null;
        ScriptedInput? script = replay == null && o.InputFile != null ? ScriptedInput.Load(o.InputFile) : null;

        string dataDir = Path.GetFullPath(o.DataDir ?? PlayerPrefs.DefaultDirectory());
        // A replay only reads the player's preferences, so it may run beside the game.
        bool running = false;
        using var instance = replay == null ? SingleInstanceLock.TryTake(dataDir, out running) : null;
        if (replay == null && instance == null && running)
            return Fail($"Metro Cab is already running with the data folder {dataDir}; close it first, or give this run its own --data-dir", 1);
        if (replay != null) PlayerPrefs.OpenReadOnly(dataDir);
        else PlayerPrefs.Open(dataDir);
        if (replay != null && replay.PrefsDigest != PlayerPrefs.Digest())
            Console.Error.WriteLine("MetroCab: the replay was recorded from other stored preferences than those in " + dataDir
                + "; it may not play the same round");

        // The services keep their database beside the preferences; a replay, or a folder that cannot be written,
        // gets a scratch folder that goes at exit.
        using var scratch = replay != null || instance == null ? new ScratchFolder() : null;
        using var services = EmbeddedServices.Configure(args, scratch?.Path ?? dataDir);
        int seed = replay?.Seed ?? o.Seed ?? Environment.TickCount;
        MetroCab.Engine.Random.InitState(seed);
        // The run's clock: given (--date), recorded, or the wall clock; a recording keeps where it started so its
        // replay sees the same dates (the daily bonus, the score boards) on any day.
        DateTime? clock = replay?.Clock ?? o.Date ?? (o.RecordFile != null ? TrimToSeconds(DateTime.Now) : null);
        Device.SetClock(clock);
        GameScenes.RegisterAll();
        // Paint the interface pictures now rather than on the first screen; in the window on a worker thread while
        // the window opens. A headless run does all its work on one thread, in frame order.
        if (!o.Headless) UIAtlas.Prewarm();
        string? scene = o.Scene ?? replay?.Scene;
        if (scene != null && !SceneManager.IsRegistered(scene)) return Fail($"there is no scene '{scene}'", 2);
        GameScenes.SceneOverride = scene;
        if (o.Quality is QualityLevel quality) GraphicsQuality.Force(quality);

        using var telemetry = o.TelemetryFile != null ? new Telemetry(o.TelemetryFile, o.Headless && (replay == null || replay.HasHeadlessFrames) ? 60 : 0) : null;
        using var recorder = o.RecordFile != null ? new ReplayRecorder(o.RecordFile, seed, scene, PlayerPrefs.Digest(), clock!.Value) : null;
        using var signals = new ExitSignals();
        IInputSource Source(IInputSource devices)
        {
            IInputSource s = replay?.Player() ?? script ?? devices;
            if (recorder == null) return s;
            recorder.Inner = s;
            return recorder;
        }

        void Boot() => Runtime.Current.LoadSceneNow(GameScenes.Startup);
        void AfterFrame(float dt) => telemetry?.AfterFrame(dt);
        // A scripted run ends a second after its last step, a replay with its last recorded frame.
        double quitAt = script != null ? script.Duration + 1.0 : double.MaxValue;
        int? frames = o.Frames ?? replay?.Frames;
        bool ShouldQuit() => signals.Requested || (o.Frames == null && script != null && script.Clock >= quitAt);

        int code = 0;
        try
        {
            if (o.Headless)
            {
                if (o.ScreenshotPath != null) Console.Error.WriteLine("MetroCab: a headless run draws nothing, so no screenshot is saved");
                Input.SetSource(Source(NullInputSource.Instance));
                Boot();
                // Without a frame count a scripted run ends a second after its last step; otherwise ten seconds.
                int budget = frames ?? (script != null ? (int)Math.Ceiling((script.Duration + 1.0) * 60.0) : 600);
                if (replay != null) HeadlessHost.Run(budget, replay.SecondsOf, AfterFrame, ShouldQuit);
                else HeadlessHost.Run(budget, AfterFrame, ShouldQuit);
                return code;
            }

            code = DesktopHost.Run(new DesktopHostOptions
            {
                onStart = () =>
                {
                    Input.ScreenSizeProvider = RaylibInputSource.ReadScreenSize;
                    Input.SetSource(Source(new RaylibInputSource()));
                    Boot(); // the host has opened the audio device (or gone silent) by now
                },
                frames = frames,
                screenshotPath = o.ScreenshotPath,
                afterFrame = AfterFrame,
                shouldQuit = ShouldQuit,
                frameTime = replay != null ? replay.SecondsOf : null,
                showStats = o.Stats,
                printSummary = o.Frames != null,
            });
            return code;
        }
        finally
        {
            // Every way out stores the progress first: window closed, frames or script done, a signal.
            ProgressSaver.SaveAll();
            recorder?.Finish(Time.frameCount);
            if (!o.Headless) AudioSystem.Shutdown();
        }
    }

    static DateTime TrimToSeconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);
}

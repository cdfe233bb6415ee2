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
            Console.Error.WriteLine("MetroCab: " + e.Message);
            Console.Error.Write(Options.Usage);
            return 2;
        }
        if (o.Help) { Console.Write(Options.Usage); return 0; }
        try { return Run(o, args); }
        catch (InputScriptException e)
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

    static int Run(Options o, string[] args)
    {
        PlayerPrefs.Open(o.DataDir ?? PlayerPrefs.DefaultDirectory());
        using var services = EmbeddedServices.Configure(args, Path.GetDirectoryName(PlayerPrefs.FilePath)!);
        MetroCab.Engine.Random.InitState(o.Seed ?? Environment.TickCount);
        GameScenes.RegisterAll();
        UIAtlas.Prewarm(); // paint the interface pictures now rather than on the first screen
        if (o.Scene != null && !SceneManager.IsRegistered(o.Scene))
        {
            Console.Error.WriteLine($"MetroCab: there is no scene '{o.Scene}'");
            return 2;
        }
        GameScenes.SceneOverride = o.Scene;
        if (o.Quality is QualityLevel quality) GraphicsQuality.Force(quality);

        ScriptedInput? script = o.InputFile != null ? ScriptedInput.Load(o.InputFile) : null;
        using var telemetry = o.TelemetryFile != null ? new Telemetry(o.TelemetryFile) : null;

        void Boot() => Runtime.Current.LoadSceneNow(GameScenes.Startup);
        void AfterFrame(float dt) => telemetry?.AfterFrame();

        if (o.Headless)
        {
            if (o.ScreenshotPath != null) Console.Error.WriteLine("MetroCab: a headless run draws nothing, so no screenshot is saved");
            Input.SetSource(script ?? (IInputSource)NullInputSource.Instance);
            Boot();
            // Without a frame count a scripted run ends a second after its last step; otherwise ten seconds.
            int frames = o.Frames ?? (script != null ? (int)Math.Ceiling((script.Duration + 1.0) * 60.0) : 600);
            HeadlessHost.Run(frames, AfterFrame);
            return 0;
        }

        // A scripted run in the window ends a second after its last step, as a headless one does.
        double quitAt = script != null ? script.Duration + 1.0 : double.MaxValue;
        try
        {
            return DesktopHost.Run(new DesktopHostOptions
            {
                onStart = () =>
                {
                    Input.ScreenSizeProvider = RaylibInputSource.ReadScreenSize;
                    Input.SetSource(script ?? (IInputSource)new RaylibInputSource());
                    Boot(); // the host has opened the audio device (or gone silent) by now
                },
                frames = o.Frames,
                screenshotPath = o.ScreenshotPath,
                afterFrame = AfterFrame,
                shouldQuit = () => o.Frames == null && script != null && script.Clock >= quitAt,
                showStats = o.Stats,
                printSummary = o.Frames != null,
            });
        }
        finally
        {
            AudioSystem.Shutdown();
        }
    }
}

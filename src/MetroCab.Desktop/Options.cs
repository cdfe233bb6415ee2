/*
 * Turns the argument array into one Options object in a single left-to-right pass. Parse matches
 * option names exactly, case included, and its local helpers take the following argument when an
 * option needs a value. A nullable field left null means the option was not given, which lets
 * Program.Run fall back to a replay's value or a default. Bad input is reported as an
 * ArgumentException, which Program.Main prints before it returns exit code 2.
 */
using System;
using System.Globalization;

namespace MetroCab.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class Options
{
    /// <summary>
    /// Null lets a replay's frame count or the end of a script decide when the run stops; a given
    /// count, even 0, takes precedence over both.
    /// </summary>
    public int? Frames;
    public string? ScreenshotPath;
    public string? Scene;
    public bool Headless;
    /// <summary>
    /// Used only when no replay supplies a seed; without either, Program.Run takes
    /// Environment.TickCount.
    /// </summary>
    public int? Seed;
    public string? DataDir;
    public string? InputFile;
    public string? TelemetryFile;
    public string? RecordFile;
    public string? ReplayFile;
    public bool Help;
    public bool Stats;
    public MetroCab.Engine.QualityLevel? Quality;
    /// <summary>The date and time the run starts at (--date), instead of the wall clock.</summary>
    public DateTime? Date;

    /// <summary>How --date and a recording's clock line are written.</summary>
    public static readonly string[] DateFormats = { "yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss" };

    /// <summary>
    /// Written by hand beside the switch in Parse, so a new option has to be added in both places.
    /// As a const it can only be joined from constants, GameSettingsLoader.Usage included.
    /// </summary>
    public const string Usage =
        "usage: MetroCab.Desktop [options]\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot PATH   save the last frame's picture (PNG)\n" +
        "  --scene NAME        make the persistent objects, then go straight to scene NAME\n" +
        "  --headless          no window and no sound; each frame is 1/60 s of game time\n" +
        "  --seed N            seed the random generator so a run repeats\n" +
        "  --date DATE         start the run's clock at DATE (YYYY-MM-DD or YYYY-MM-DDTHH:MM[:SS]) instead of now\n" +
        "  --data-dir DIR      keep stored preferences in DIR (also METROCAB_DATA_DIR)\n" +
        "  --input FILE        scripted input: wait S, down KEY, up KEY, key KEY, click X Y,\n" +
        "                      drag X1 Y1 X2 Y2, type TEXT\n" +
        "  --telemetry FILE    write one JSON line of game state per second of game time\n" +
        "  --record FILE       record the round's input (with its seed and frame times) for --replay\n" +
        "  --replay FILE       play a recorded round again, to the same outcome\n" +
        "  --stats             show the frame-rate panel (F3 toggles it)\n" +
        "  --quality LEVEL     graphics quality for this run: low, medium or high (not stored)\n" +
        GameSettingsLoader.Usage;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is never examined as an option itself:
            // "--scene --headless" sets Scene to "--headless" and leaves Headless false.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            int IntValue()
            {
                string v = Value();
                // NumberStyles.Integer accepts a leading sign, so "-5" is a valid seed; --frames
                // therefore checks its own range.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    throw new ArgumentException($"option {a} needs a whole number, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--frames": o.Frames = IntValue(); if (o.Frames < 0) throw new ArgumentException("--frames must be 0 or more"); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--seed": o.Seed = IntValue(); break;
                case "--date":
                {
                    string v = Value();
                    // A date without a time gives midnight. The error message shows at most 32
                    // characters of the rejected text.
                    if (!DateTime.TryParseExact(v, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                        throw new ArgumentException($"option --date needs YYYY-MM-DD or YYYY-MM-DDTHH:MM[:SS], not '{(v.Length > 32 ? v[..32] + "…" : v)}'");
                    o.Date = d;
                    break;
                }
                case "--data-dir": o.DataDir = Value(); break;
                case "--input": o.InputFile = Value(); break;
                case "--telemetry": o.TelemetryFile = Value(); break;
                case "--record": o.RecordFile = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--stats": o.Stats = true; break;
                case "--quality":
                {
                    string v = Value();
                    if (!MetroCab.Engine.GraphicsQuality.TryParse(v, out var q)) throw new ArgumentException($"option --quality needs low, medium or high, not '{v}'");
                    o.Quality = q;
                    break;
                }
                // Parsing goes on after this, so a later bad option still throws and its error is
                // printed instead of the help.
                case "-h": case "--help": o.Help = true; break;
                default:
                    // The value must be consumed here, or the next pass would reject it as an
                    // unknown option.
                    if (GameSettingsLoader.IsSettingOption(a)) { Value(); break; } // read by GameSettingsLoader
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}

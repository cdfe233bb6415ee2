using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Desktop;

/// <summary>The desktop program run as a child process, as a player (or a script) starts it.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _out = new(), _err = new();

    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MetroCab.Desktop.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment.Remove(PlayerPrefs.DataDirVariable);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Errors { get { lock (_err) return _err.ToString(); } }
    public string Output { get { lock (_out) return _out.ToString(); } }

    /// <summary>Waits for the exit; returns the exit code.</summary>
    public int Wait(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {seconds} s: {Errors}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Runs the program to its end; returns the exit code and what it wrote to the error stream.</summary>
    public static (int code, string errors) Run(params string[] args) => Run(args, null);

    public static (int code, string errors) Run(IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        using var p = new GameProcess(args, env);
        int code = p.Wait();
        return (code, p.Errors);
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {_process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    // Files of a run ------------------------------------------------------------------------------------------

    /// <summary>The telemetry lines of a run.</summary>
    public static JsonElement[] Telemetry(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    /// <summary>The integers stored in a preferences file, read the way the next run reads them.</summary>
    public static int StoredInt(string dataDir, string key)
    {
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(System.IO.Path.Combine(dataDir, PlayerPrefs.FileName)),
            "^int \"" + key + "\" (-?[0-9]+)$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, $"no int \"{key}\" is stored in {dataDir}");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An input script that skips the tutorial and the control choice and drives the round: throttle
    /// held, steering now and then, a reverse from time to time, for about <paramref name="seconds"/>.</summary>
    public static string DrivingScript(double seconds, int seed = 9)
    {
        var r = new System.Random(seed);
        var s = new StringBuilder("wait 1\nclick 1006 93\nwait 0.5\nclick 640 576\nwait 0.5\ndown Up\n");
        double t = 2;
        while (t < seconds)
        {
            foreach (string key in new[] { "Left", "Right" })
            {
                double a = 2 + r.NextDouble() * 4;
                s.Append($"wait {a:0.00}\ndown {key}\nwait 0.6\nup {key}\n");
                t += a + 0.6;
            }
            if (r.NextDouble() < 0.2) { s.Append("up Up\ndown Down\nwait 3\nup Down\ndown Up\n"); t += 3; }
        }
        return s.ToString();
    }
}

/// <summary>A temporary folder for one test's files, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-run-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

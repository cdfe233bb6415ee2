using System;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>Headless figures for the frame loop and the game's scenes. Run with
/// `dotnet run -c Release --project benchmarks/MetroCab.Benchmarks [filter]`; `-- --window` measures the round
/// in a real window against a bare raylib program instead (see <see cref="WindowCases"/>); `-- --hour` plays an
/// hour of the round with traffic and counts every byte it allocates (see <see cref="LongRun"/>).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window") return WindowCases.Run(args);
        if (args.Length > 0 && args[0] == "--services") return ServiceLoad.Run(args);
        if (args.Length > 0 && args[0] == "--hour") return LongRun.Run();
        string filter = args.Length > 0 ? args[0] : "";
        var results = new List<Harness.Result>();
        foreach (var (name, setup, step) in Cases.All())
        {
            if (filter.Length > 0 && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            try { results.Add(Harness.MeasureRepeated(name, setup, step)); }
            catch (Exception e) { Console.Error.WriteLine($"{name}: {e.Message}"); }
        }
        Harness.Print(results);
        if (filter.Length == 0 || "scene changes".Contains(filter, StringComparison.OrdinalIgnoreCase)) MenuCases.PrintSceneChanges();
        Debug.Sink = null;
        return 0;
    }
}

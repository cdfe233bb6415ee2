using System;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>Headless figures for the frame loop and the game's scenes. Run with
/// `dotnet run -c Release --project benchmarks/MetroCab.Benchmarks [filter]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string filter = args.Length > 0 ? args[0] : "";
        var results = new List<Harness.Result>();
        foreach (var (name, setup, step) in Cases.All())
        {
            if (filter.Length > 0 && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            try { results.Add(Harness.Measure(name, setup, step)); }
            catch (Exception e) { Console.Error.WriteLine($"{name}: {e.Message}"); }
        }
        Harness.Print(results);
        Debug.Sink = null;
        return 0;
    }
}

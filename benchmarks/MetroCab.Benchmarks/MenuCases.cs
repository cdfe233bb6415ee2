using System;
using System.Collections.Generic;
using System.Diagnostics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Benchmarks;

/// <summary>The menus: their steady frames, and how long a change of scene between the menus and the round takes
/// (the scene load and the new scene's first frame).</summary>
public static class MenuCases
{
    static void Today()
    {
        Daily_Bonus_Controller.Now = () => new DateTime(2026, 2, 2, 12, 0, 0, DateTimeKind.Local);
        PlayerPrefs.SetString(Daily_Bonus_Controller.DateKey, Daily_Bonus_Controller.Encode(Daily_Bonus_Controller.Now()));
    }

    public static IEnumerable<(string, Action, Action?)> All()
    {
        yield return ("main menu: frame", () => { Cases.BootInto(GameScenes.MainMenu); Today(); Runtime.Current.LoadSceneNow(GameScenes.MainMenu); }, null);
        yield return ("garage: frame, taxi turning", () => Cases.BootInto(GameScenes.Garage), null);
    }

    static readonly (string from, string to)[] Changes =
    {
        (GameScenes.MainMenu, GameScenes.Garage), (GameScenes.Garage, GameScenes.Game), (GameScenes.Game, GameScenes.MainMenu),
        (GameScenes.MainMenu, GameScenes.Game), (GameScenes.Garage, GameScenes.MainMenu),
    };

    /// <summary>Prints the time of each change of scene: mean and worst of a few runs after one warm-up.</summary>
    public static void PrintSceneChanges(int runs = 5)
    {
        Console.WriteLine();
        Console.WriteLine($"{"scene change (load + first frame)",-44} {"mean ms",10} {"worst ms",10}");
        foreach (var (from, to) in Changes)
        {
            double sum = 0, worst = 0;
            for (int i = 0; i <= runs; i++)
            {
                Runtime.Reset();
                Cases.BootInto(from);
                Today();
                Runtime.Current.Tick(1f / 60f);
                var sw = Stopwatch.StartNew();
                Runtime.Current.LoadSceneNow(to);
                Runtime.Current.Tick(1f / 60f);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (i == 0) continue; // the first run pays for building shared content
                sum += ms;
                worst = Math.Max(worst, ms);
            }
            Console.WriteLine($"{from + " -> " + to,-44} {sum / runs,10:0.0} {worst,10:0.0}");
        }
    }
}

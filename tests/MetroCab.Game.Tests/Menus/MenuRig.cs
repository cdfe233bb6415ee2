using System;
using System.Collections.Generic;
using System.Linq;
using MetroCab.Engine;

namespace MetroCab.Game.Tests.Menus;

/// <summary>Drives the game from its first scene with an input script, as the desktop program does headless.</summary>
internal static class MenuRig
{
    /// <summary>Boots the start-up scene with the script as input and runs until it has played out (plus a
    /// second). The fixed local clock is used by the daily bonus.</summary>
    public static void Run(GameFixture f, string script, DateTime? now = null, double extraSeconds = 1.0)
    {
        var input = ScriptedInput.Parse(script);
        var clock = now ?? new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
        Daily_Bonus_Controller.Now = () => clock;
        Input.SetSource(input);
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        int frames = (int)Math.Ceiling((input.Duration + extraSeconds) * 60.0);
        GameFixture.Frames(frames);
    }

    public static string Scene => SceneManager.GetActiveScene().name;

    public static bool Shown(string path) => GameObject.Find(path) != null;

    public static List<string> Errors() => Debug.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Frames until the predicate holds (at most the given seconds).</summary>
    public static bool Until(Func<bool> done, float seconds = 5f) => Runtime.Current.RunUntil(done, (int)(seconds * 60f));

    // Canvas points of the start-up gates and the menus.
    public const string PolicyOk = "click 640 582", ConsentAccept = "click 805 566";
}

using System;
using System.IO;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests;

/// <summary>A fresh world, fresh shared state and an empty preferences folder for one test.</summary>
public sealed class GameFixture : IDisposable
{
    public string DataDir { get; }

    readonly bool _keepData;

    public GameFixture(bool freshPrefs = true, string? dataDir = null, bool keepData = false)
    {
        _keepData = keepData;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "metrocab-test-" + Guid.NewGuid().ToString("N"));
        if (freshPrefs && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        PlayerPrefs.Open(DataDir);
        ResetWorld();
        Debug.Clear();
        GameScenes.RegisterAll();
    }

    /// <summary>Runs the start-up scene as the program does and ticks until the next scene is built.</summary>
    public void Boot(string? scene = null)
    {
        GameScenes.SceneOverride = scene;
        Runtime.Current.LoadSceneNow(GameScenes.Startup);
        Runtime.Current.Tick(1f / 60f);
        GameScenes.SceneOverride = null;
    }

    /// <summary>The one way tests step the game: <paramref name="n"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Tick(dt);
    }

    /// <summary>The one way tests start afresh: a new world and clock, and the shared game state as a new
    /// process has it (a test never sees what an earlier one left there).</summary>
    public static void ResetWorld()
    {
        Runtime.Reset();
        Controller_StaticValues.ResetSharedState();
        // A test may have fixed the menu's clock or the run's.
        Device.SetClock(null);
        Daily_Bonus_Controller.Now = static () => Device.now;
    }

    public void Dispose()
    {
        ResetWorld();
        if (_keepData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

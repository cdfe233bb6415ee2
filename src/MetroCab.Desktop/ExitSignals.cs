using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Desktop;

/// <summary>Turns SIGINT, SIGTERM and SIGHUP into a request to end the run after the current frame, so the
/// program leaves the way it does on every other exit: progress stored first. A second signal ends the process
/// at once, as usual.</summary>
public sealed class ExitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    int _count;

    public ExitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _count) == 1) context.Cancel = true;
    }

    /// <summary>A signal asked the run to end.</summary>
    public bool Requested => Volatile.Read(ref _count) > 0;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/// <summary>Stores the shared state's progress (money, counters, high score) on the way out.</summary>
public static class ProgressSaver
{
    /// <summary>Runs the shared state's save-all, if the shared state has loaded the preferences in this run
    /// (before that its fields are only defaults, which must not replace what is stored).</summary>
    public static void SaveAll()
    {
        try
        {
            var state = GameObject.Find("Controller_StaticValues")?.GetComponent<Controller_StaticValues>();
            state?.SetPrefabs_All();
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("MetroCab: progress could not be stored on exit: " + e.Message);
        }
    }
}

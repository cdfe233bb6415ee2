using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.ExceptionServices;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One call made through the bridge: the method, its arguments as text, and whether it failed.</summary>
public readonly record struct NativeCall(string Method, string Arguments, bool Failed);

/// <summary>The one way from the game to the platform's activity. Each call reads the running activity afresh
/// (<see cref="MainPanelActivity.ctx"/>), calls one of its methods by name and keeps nothing. Errors are not
/// caught here: a failing call ends the step that made it (the runtime logs it and goes on).
///
/// Every call, failed or not, is kept in <see cref="CallLog"/> so the calling orders can be checked.</summary>
public static class NativeBridge
{
    public const string ActivityClass = "com.games.apps.main.MainPanelActivity";
    const int KeepCalls = 512;

    static readonly List<NativeCall> _log = new();

    /// <summary>The calls made so far in this run, oldest first.</summary>
    public static IReadOnlyList<NativeCall> CallLog => _log;

    /// <summary>The names of the calls made so far, oldest first.</summary>
    public static List<string> MethodsCalled()
    {
        var names = new List<string>(_log.Count);
        foreach (var c in _log) names.Add(c.Method);
        return names;
    }

    public static void ClearLog() => _log.Clear();

    /// <summary>Calls a method that returns nothing.</summary>
    public static void Call(string method, params object[] args) => Invoke(method, args);

    /// <summary>Calls a method that returns a value of type T.</summary>
    public static T Call<T>(string method, params object[] args)
    {
        object? r = Invoke(method, args);
        return r is T t ? t : throw new InvalidCastException($"{ActivityClass}.{method} returned {r?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    static object? Invoke(string method, object[] args)
    {
        if (_log.Count >= KeepCalls) _log.RemoveRange(0, KeepCalls / 2);
        int at = _log.Count;
        string shown = args.Length == 0 ? "" : string.Join(", ", Array.ConvertAll(args, a => a?.ToString() ?? "null"));
        _log.Add(new NativeCall(method, shown, false));
        try
        {
            var ctx = MainPanelActivity.ctx ?? throw new InvalidOperationException($"{ActivityClass}.ctx is not set: the activity is not running");
            var m = typeof(MainPanelActivity).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Types(args))
                ?? throw new MissingMethodException(ActivityClass, method);
            try { return m.Invoke(ctx, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        catch
        {
            _log[at] = _log[at] with { Failed = true };
            throw;
        }
    }

    static Type[] Types(object[] args)
    {
        var t = new Type[args.Length];
        for (int i = 0; i < args.Length; i++) t[i] = args[i]?.GetType() ?? typeof(object);
        return t;
    }
}

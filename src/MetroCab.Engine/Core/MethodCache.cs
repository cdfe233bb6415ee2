/*
 * Turns a method name on a class into something callable, and records which callbacks a class
 * overrides. Get searches a type and name, then keeps the result in _cache, which Has, Find and
 * Call share. Call uses reflection to pass an argument and the delegate from MakeCall otherwise,
 * and hands a returned routine to the target's StartCoroutine. Overrides has its own cache, whose
 * flags Runtime reads when it registers a behaviour.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace MetroCab.Engine;

/// <summary>Finds methods by name on behaviour classes once and keeps fast delegates for them, so calls by
/// name (Invoke, SendMessage, button handlers) cost no reflection after the first.</summary>
internal static class MethodCache
{
    /// <summary>
    /// The result of one lookup. Its fields stay null when no method matches, so a miss is cached
    /// too.
    /// </summary>
    sealed class Entry
    {
        public MethodInfo? NoArg;
        public MethodInfo? OneArg;
        public Type? ArgType;
        public Func<object, object?>? NoArgCall;
    }

    static readonly ConcurrentDictionary<(Type, string), Entry> _cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static Entry Get(Type t, string name) => _cache.GetOrAdd((t, name), static key =>
    {
        var e = new Entry();
        // Goes from the class up through its bases and keeps the first match, so the most derived
        // method wins. Asking level by level also finds private methods of base classes, which
        // GetMethods on the derived type leaves out.
        for (Type? ty = key.Item1; ty != null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var m in ty.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Methods with two or more parameters fit neither slot. Of several one-parameter
                // overloads on a level, the first one listed is kept.
                if (ps.Length == 0 && e.NoArg == null) e.NoArg = m;
                else if (ps.Length == 1 && e.OneArg == null) { e.OneArg = m; e.ArgType = ps[0].ParameterType; }
            }
        }
        if (e.NoArg != null) e.NoArgCall = MakeCall(e.NoArg);
        return e;
    });

    /// <summary>
    /// The type arguments are known only at run time, so the shim is closed by reflection once per
    /// entry. Void methods need their own shim because void cannot be a type argument.
    /// </summary>
    static Func<object, object?> MakeCall(MethodInfo m)
    {
        // Open-instance delegate through a small generic shim: no boxing of arguments, no object[] per call.
        var shim = typeof(MethodCache).GetMethod(m.ReturnType == typeof(void) ? nameof(VoidShim) : nameof(ValueShim),
            BindingFlags.NonPublic | BindingFlags.Static)!;
        var g = m.ReturnType == typeof(void) ? shim.MakeGenericMethod(m.DeclaringType!) : shim.MakeGenericMethod(m.DeclaringType!, m.ReturnType);
        return (Func<object, object?>)g.Invoke(null, new object[] { m })!;
    }

    static Func<object, object?> VoidShim<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return o => { d((T)o); return null; };
    }

    static Func<object, object?> ValueShim<T, R>(MethodInfo m) where T : class
    {
        var d = (Func<T, R>)Delegate.CreateDelegate(typeof(Func<T, R>), m);
        return o => d((T)o);
    }

    public static MethodInfo? Find(Type t, string name, int argCount)
    {
        var e = Get(t, name);
        // Any count other than 0 yields the one-parameter method.
        return argCount == 0 ? e.NoArg : e.OneArg;
    }

    public static bool Has(Type t, string name)
    {
        var e = Get(t, name);
        return e.NoArg != null || e.OneArg != null;
    }

    /// <summary>Calls the named method with the argument when it takes one, or without it. Returns whether the
    /// class has such a method. A routine method (returning IEnumerator) is started as a coroutine.</summary>
    public static bool Call(Behaviour target, string name, object? arg)
    {
        var e = Get(target.GetType(), name);
        // The argument must already have a fitting type, as numbers are not converted here: for a
        // method taking float, a boxed int 5 fails the test, and the call goes to the no-argument
        // overload or returns false. A null argument prefers the no-argument method.
        object? result;
        if (arg != null && e.OneArg != null && e.ArgType!.IsInstanceOfType(arg))
            result = Reflect(e.OneArg, target, name, arg);
        else if (e.NoArgCall != null)
            result = Guard(e.NoArgCall, target, name);
        else if (e.OneArg != null && arg == null && !e.ArgType!.IsValueType)
            result = Reflect(e.OneArg, target, name, null);
        else
            return false;
        // A method that threw has given null here, so no routine starts, yet Call still returns
        // true.
        if (result is System.Collections.IEnumerator routine) target.StartCoroutine(routine);
        return true;
    }

    // Kept apart from Call so the common no-argument path makes no closure or argument array.
    static object? Guard(Func<object, object?> call, Behaviour target, string name)
    {
        try { return call(target); }
        catch (Exception ex) { Debug.LogError($"{target.GetType().Name}.{name} on '{target.name}': {ex}"); return null; }
    }

    static object? Reflect(MethodInfo m, Behaviour target, string name, object? arg)
    {
        // Invoke wraps an exception thrown by the method, so the inner one is logged.
        try { return m.Invoke(target, new[] { arg }); }
        catch (TargetInvocationException ex) { Debug.LogError($"{target.GetType().Name}.{name} on '{target.name}': {ex.InnerException}"); return null; }
    }

    // Which lifecycle callbacks a class overrides.
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> _overrides = new();

    public static BehaviourCallbacks Overrides(Type t) => _overrides.GetOrAdd(t, static type =>
    {
        BehaviourCallbacks r = 0;
        void Check(string n, BehaviourCallbacks flag)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != n || m.GetParameters().Length > 1) continue;
                // The first definition must lie in Behaviour, so a method that merely hides a
                // callback of the same name does not count. An override inherited from a class in
                // between does.
                if (m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                    r |= flag;
            }
        }
        Check("Awake", BehaviourCallbacks.Awake); Check("OnEnable", BehaviourCallbacks.OnEnable);
        Check("Start", BehaviourCallbacks.Start); Check("FixedUpdate", BehaviourCallbacks.FixedUpdate);
        Check("Update", BehaviourCallbacks.Update); Check("LateUpdate", BehaviourCallbacks.LateUpdate);
        Check("OnGUI", BehaviourCallbacks.OnGUI); Check("OnDisable", BehaviourCallbacks.OnDisable);
        Check("OnDestroy", BehaviourCallbacks.OnDestroy);
        // Enter, Stay and Exit share one flag, so overriding one of them sets it for the group.
        Check("OnTriggerEnter", BehaviourCallbacks.Trigger); Check("OnTriggerStay", BehaviourCallbacks.Trigger);
        Check("OnTriggerExit", BehaviourCallbacks.Trigger);
        Check("OnCollisionEnter", BehaviourCallbacks.Collision); Check("OnCollisionStay", BehaviourCallbacks.Collision);
        Check("OnCollisionExit", BehaviourCallbacks.Collision);
        return r;
    });
}

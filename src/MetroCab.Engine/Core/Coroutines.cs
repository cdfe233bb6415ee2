/*
 * Runs iterator-based routines on behalf of behaviours. Starting one wraps the iterator in a
 * Coroutine, lists it in the scheduler and runs it up to its first unmet wait; Step turns the
 * yielded value into wait fields on the Coroutine. A Resume pass asks Ready whether those waits
 * are over and, if so, steps the routine again. Stopping only raises IsDone, and the entry stays
 * listed until the end of the next Resume pass.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Something a routine can yield to wait on. Subclasses say when waiting is over.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits for seconds of scaled time (it never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits for seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    /// <summary>
    /// Evaluated once at the yield, then once per Resume pass until the predicate returns true.
    /// </summary>
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}

/// <summary>Resumes the routine after the next frame's updates (same as yielding null here).</summary>
public sealed class WaitForEndOfFrame { }
/// <summary>
/// Step has no case of its own for this type, so yielding it waits for the next Resume pass, as
/// null does.
/// </summary>
public sealed class WaitForFixedUpdate { }

/// <summary>A running routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// Innermost iterator on top: a yielded IEnumerator is pushed, and the one below carries on
    /// when it ends. An empty stack means the routine has finished.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal IEnumerator Root;
    /// <summary>
    /// Moment to resume, on the clock chosen by WaitRealtime; a negative value means no timed wait.
    /// </summary>
    internal float WaitUntilTime = -1f;
    internal bool WaitRealtime;
    internal CustomYieldInstruction? WaitOn;
    internal Coroutine? WaitFor;
    internal string? MethodName;
    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }
}

internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> _running = new(64);

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            // Handed back as done, so a routine that yields this one goes straight on instead of
            // waiting forever.
            c.IsDone = true;
            return c;
        }
        // Listed before its first step, so a stop call made from inside the routine's own body can
        // find it.
        _running.Add(c);
        Step(c);
        return c;
    }

    /// <summary>
    /// Takes effect between steps: a routine that stops itself still runs on to its next yield.
    /// </summary>
    public void Stop(Coroutine c) => c.IsDone = true;

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in _running) if (c.Owner == owner && c.Root == routine) c.IsDone = true;
    }

    public void StopByName(Behaviour owner, string method)
    {
        // The enumerator of an iterator method has a type name holding the method name in angle
        // brackets. Matching the brackets too keeps a stop for Fade from ending FadeOut.
        foreach (var c in _running)
            if (c.Owner == owner && c.Root.GetType().Name.Contains("<" + method + ">", StringComparison.Ordinal)) c.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
    }

    public void StopAll(GameObject go)
    {
        foreach (var c in _running) if (c.Owner._gameObject == go) c.IsDone = true;
    }

    /// <summary>
    /// Includes routines already done but not yet removed by Resume.
    /// </summary>
    public int Count => _running.Count;

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    public void Resume()
    {
        // Steps may append to the list, but removal waits until after the loop, so the indices
        // below n stay valid.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.IsDone) continue;
            // An inactive object ends its routines rather than suspending them, so reactivating it
            // does not bring them back. The owner's enabled flag plays no part here.
            if (c.Owner._destroyed || !c.Owner._gameObject._activeInHierarchy) { c.IsDone = true; continue; }
            if (!Ready(c)) continue;
            Step(c);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    static bool Ready(Coroutine c)
    {
        // A stopped or failed routine is done as well, so whoever waits on it is released.
        if (c.WaitFor != null) { if (!c.WaitFor.IsDone) return false; c.WaitFor = null; }
        if (c.WaitOn != null) { if (c.WaitOn.keepWaiting) return false; c.WaitOn = null; }
        if (c.WaitUntilTime >= 0f)
        {
            float now = c.WaitRealtime ? Time.realtimeSinceStartup : Time.time;
            if (now < c.WaitUntilTime) return false;
            c.WaitUntilTime = -1f;
        }
        return true;
    }

    static string OwnerName(object owner) => owner is Component comp && !comp._destroyed ? comp.name : "?";

    static void Step(Coroutine c)
    {
        while (!c.IsDone)
        {
            if (c.Stack.Count == 0) { c.IsDone = true; return; }
            var top = c.Stack.Peek();
            bool more;
            // An exception ends the whole routine, outer iterators included; catching it here lets
            // the rest of the pass go on.
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Debug.LogError($"{c.Owner.GetType().Name} routine on '{OwnerName(c.Owner)}' failed: {ex}");
                c.IsDone = true;
                return;
            }
            if (!more) { c.Stack.Pop(); continue; }
            // Returning leaves the routine waiting, while continue runs it further in the same
            // call, as for a condition already met. Yielding WaitForSeconds(0.5) at time 10 stores
            // 10.5: a pass at 10.4 skips the routine, one at 10.5 or later steps it.
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: c.WaitUntilTime = Time.time + w.seconds; c.WaitRealtime = false; return;
                case WaitForSecondsRealtime w: c.WaitUntilTime = Time.realtimeSinceStartup + w.seconds; c.WaitRealtime = true; return;
                case CustomYieldInstruction y:
                    if (!y.keepWaiting) continue;
                    c.WaitOn = y; return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.WaitFor = other; return;
                case IEnumerator nested: c.Stack.Push(nested); continue;
                default: return; // any other value waits one frame
            }
        }
    }
}

/*
 * Keeps a list of timed method calls on behaviours and fires those that are due. Add checks the
 * name through MethodCache before appending an entry, and Cancel only flags entries, so indexes
 * stay valid while Fire is looping. Runtime.Tick calls Fire once a frame, and Fire drops the
 * flagged entries at its end.
 */
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Delayed and repeating calls by method name, fired after the frame's updates.</summary>
internal sealed class InvokeScheduler
{
    struct Pending
    {
        public Behaviour Target;
        public string Method;
        public float At;
        public float Rate; // negative: once
        public bool Cancelled;
    }

    readonly List<Pending> _pending = new(32);

    public void Add(Behaviour b, string method, float delay, float rate)
    {
        if (!MethodCache.Has(b.GetType(), method))
        {
            Debug.LogError($"Trying to Invoke method: {b.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _pending.Add(new Pending { Target = b, Method = method, At = Time.time + (delay < 0f ? 0f : delay), Rate = rate });
    }

    public void Cancel(Behaviour b, string? method)
    {
        // Pending is a struct, so the list indexer returns a copy; the span lets the flag be set
        // in place.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Target == b && (method == null || span[i].Method == method)) span[i].Cancelled = true;
    }

    public bool IsInvoking(Behaviour b, string? method)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Target == b && (method == null || p.Method == method)) return true;
        return false;
    }

    public void Fire()
    {
        float now = Time.time;
        // Entries added by a called method land past n and wait for the next Fire.
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) continue;
            if (p.Target._destroyed) { p.Cancelled = true; _pending[i] = p; continue; }
            if (now < p.At) continue;
            // Missed turns are not made up: At 1.0, Rate 0.1 and now 1.5 give 1.1, raised to 1.5,
            // so one call is made in this pass.
            if (p.Rate > 0f) { p.At += p.Rate; if (p.At < now) p.At = now; }
            else p.Cancelled = true;
            // Stored before the call, so that a Cancel made by the called method is not
            // overwritten.
            _pending[i] = p;
            MethodCache.Call(p.Target, p.Method, null);
        }
        bool any = false;
        foreach (var p in _pending) if (p.Cancelled) { any = true; break; }
        if (any) _pending.RemoveAll(static p => p.Cancelled);
    }
}

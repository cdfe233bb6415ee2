using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;

namespace MetroCab.Benchmarks;

/// <summary>With METROCAB_ALLOC_TRACE=1, samples the runtime's allocation events (about one per 100 KB) and
/// prints which types the measured frames allocate — the quickest way to find a stray allocation.</summary>
internal sealed class AllocationTracer : EventListener
{
    readonly Dictionary<string, int> _counts = new();
    bool _on;

    public static AllocationTracer? StartIfAsked()
        => Environment.GetEnvironmentVariable("METROCAB_ALLOC_TRACE") == "1" ? new AllocationTracer() : null;

    public void Begin() { lock (_counts) { _counts.Clear(); _on = true; } }

    public void End(string name)
    {
        System.Threading.Thread.Sleep(300); // events may arrive a little late
        lock (_counts)
        {
            _on = false;
            foreach (var (type, n) in _counts) Console.WriteLine($"  {name}: {type} ×{n}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        int k = e.PayloadNames?.IndexOf("ObjectSize") ?? -1;
        if (k >= 0) type += $" ({e.Payload![k]} B)";
        lock (_counts) _counts[type] = _counts.TryGetValue(type, out int n) ? n + 1 : 1;
    }
}

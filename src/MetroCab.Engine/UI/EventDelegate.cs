using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>A call bound to an interface event: the named method on the target object's behaviours (sent as a
/// message, so a missing receiver is quiet), or a code callback.</summary>
public sealed class EventDelegate
{
    public GameObject? target;
    public string? method;
    /// <summary>Called after the message (for code that binds directly).</summary>
    public Action? callback;

    public EventDelegate() { }

    public EventDelegate(GameObject? target, string? method)
    {
        this.target = target;
        this.method = method;
    }

    public EventDelegate(Action callback) => this.callback = callback;

    /// <summary>True when calling it would do something.</summary>
    public bool isValid => callback != null || (target != null && !target._destroyed && !string.IsNullOrEmpty(method));

    public void Execute()
    {
        if (target != null && !target._destroyed && !string.IsNullOrEmpty(method))
        {
            try { target.SendMessage(method, null, SendMessageOptions.DontRequireReceiver); }
            catch (Exception ex) { Debug.LogError($"UI: '{method}' on '{target.name}' failed: {ex.Message}"); }
        }
        if (callback != null)
        {
            try { callback(); }
            catch (Exception ex) { Debug.LogError("UI: an event callback failed: " + ex.Message); }
        }
    }

    /// <summary>Calls every delegate of the list in order (a handler may change the list: it is read by index).</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i]?.Execute();
    }

    /// <summary>Adds a call of method on target unless the list already has it.</summary>
    public static EventDelegate Add(List<EventDelegate> list, GameObject target, string method)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].target, target) && list[i].method == method) return list[i];
        var d = new EventDelegate(target, method);
        list.Add(d);
        return d;
    }

    /// <summary>Replaces the list's calls with one call of method on target.</summary>
    public static EventDelegate Set(List<EventDelegate> list, GameObject target, string method)
    {
        list.Clear();
        var d = new EventDelegate(target, method);
        list.Add(d);
        return d;
    }

    public override string ToString() => target != null ? target.name + "." + method : callback != null ? "callback" : "(none)";
}

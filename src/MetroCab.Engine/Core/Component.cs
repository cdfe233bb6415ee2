using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public override string name { get => _gameObject.name; set => _gameObject.name = value; }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => _gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => _gameObject.CompareTag(t);
    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => _gameObject.SendMessage(method, arg, options);

    /// <summary>Called when the component is attached, before any callback (engine components set up here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine components hear about activation changes here even when they are not behaviours.</summary>
    internal virtual void OnHierarchyActiveChanged() { }

    internal virtual void OnRemoved() { }

    /// <summary>Copies this component's settings onto a fresh copy (used by Instantiate).</summary>
    internal virtual Component CloneFor(GameObject target)
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = target;
        c._destroyRequested = false;
        c._destroyed = false;
        return c;
    }
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

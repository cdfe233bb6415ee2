using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Base of game objects and components: a name, and the engine-wide object operations.</summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";

    internal bool _destroyRequested;
    internal bool _destroyed;

    /// <summary>True until the object has actually been destroyed at the end of a frame.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>Destroys the object (or component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj._destroyRequested) return;
        obj._destroyRequested = true;
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Runtime.Current.DestroyLater(obj, Time.time + delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject._dontDestroyOnLoad = true;
    }

    /// <summary>Makes a copy of a template or of an object in the scene.</summary>
    public static GameObject Instantiate(Prefab template) => template.Build();

    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation)
    {
        var go = template.Build();
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static GameObject Instantiate(GameObject original) => ObjectCloner.Clone(original, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
    {
        var go = ObjectCloner.Clone(original, null);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static GameObject Instantiate(GameObject original, Transform parent)
    {
        var go = ObjectCloner.Clone(original, parent);
        return go;
    }

    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in Runtime.Current.AllObjects)
        {
            if (!go.activeInHierarchy || go._destroyed) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var go in Runtime.Current.AllObjects)
        {
            if (!go.activeInHierarchy || go._destroyed) continue;
            foreach (var c in go.Components) if (c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    public override string ToString() => name;
}

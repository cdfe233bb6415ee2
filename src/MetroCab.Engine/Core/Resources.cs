using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Content registered under the paths the scripts load ("Texture/car_1", "Prefabs/SetOfOne").
/// Entries are made lazily on first load and then kept.</summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<object> factory)
    {
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    public static void Register(string path, object content)
    {
        _factories[path] = () => content;
        _loaded[path] = content;
    }

    public static bool Has(string path) => _factories.ContainsKey(path);

    /// <summary>The content at the path, or null (with a warning) when nothing is registered there.</summary>
    public static object? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var o)) return o;
        if (!_factories.TryGetValue(path, out var f))
        {
            Debug.LogWarning($"Resources.Load: nothing at '{path}'");
            return null;
        }
        o = f();
        _loaded[path] = o;
        return o;
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    internal static void Clear() { _factories.Clear(); _loaded.Clear(); }
}

/// <summary>An object template: a builder that makes a fresh copy each time it is instantiated.</summary>
public sealed class Prefab
{
    readonly Func<GameObject> _build;
    public string name { get; }

    public Prefab(string name, Func<GameObject> build) { this.name = name; _build = build; }

    public GameObject Build()
    {
        var go = _build();
        go._template = this;
        return go;
    }

    /// <summary>Marks an object built outside <see cref="Build"/> as made by this template, so that
    /// <c>Instantiate</c> rebuilds copies of it from the template instead of cloning it.</summary>
    public void MarkAsBuiltBy(GameObject go) => go._template = this;
}

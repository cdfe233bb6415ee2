using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

public readonly record struct Scene(string name, int buildIndex);

/// <summary>Scenes are builders registered by name. A load happens at the end of the frame: every object
/// not kept with DontDestroyOnLoad goes, then the builder makes the new scene.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    static readonly List<string> _order = new();

    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, Action build)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = build;
    }

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;

    /// <summary>Requests a load; it takes effect at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        Runtime.Current.RequestSceneLoad(name);
    }

    public static void LoadScene(int index)
    {
        if (index < 0 || index >= _order.Count) { Debug.LogError($"No scene with index {index}"); return; }
        LoadScene(_order[index]);
    }

    internal static Action Builder(string name) => _builders[name];
    internal static int IndexOf(string name) => _order.IndexOf(name);
    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
}

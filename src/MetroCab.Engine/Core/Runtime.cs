using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>The world and its frame loop. One runtime is current at a time; hosts tick it, tests make a fresh
/// one with <see cref="Reset"/>.
///
/// One frame: input and interface pointer dispatch; fixed steps (FixedUpdate, physics, contact callbacks)
/// while the accumulator holds a step; Update, then routines and delayed calls; LateUpdate; drawing (world,
/// interface, OnGUI); then destroyed objects go and a requested scene load happens.</summary>
public sealed class Runtime
{
    static Runtime? _current;

    /// <summary>The current runtime (made on first use).</summary>
    public static Runtime Current => _current ??= new Runtime();

    /// <summary>Throws away every object, scene registration stays, and starts a fresh world and clock.</summary>
    public static Runtime Reset()
    {
        _current?.Shutdown();
        Time.Reset();
        Application.ClearQuit();
        Clipboard.Reset();
        _current = new Runtime();
        return _current;
    }

    readonly List<GameObject> _objects = new(1024);
    readonly List<GameObject> _roots = new(256);
    readonly List<Behaviour> _behaviours = new(1024);
    readonly List<Behaviour> _fixedList = new(256), _updateList = new(1024), _lateList = new(256), _guiList = new(64);
    readonly List<Behaviour> _startQueue = new(64);
    readonly List<EngineObject> _destroyQueue = new(64);
    readonly List<(EngineObject obj, float at)> _delayedDestroy = new();
    int _nextId, _nextOrder;
    float _accumulator;
    string? _pendingScene;
    bool _listsDirty;

    internal CoroutineScheduler Coroutines { get; } = new();
    internal InvokeScheduler Invokes { get; } = new();
    public PhysicsWorld Physics { get; }
    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>Called at the start of each frame: input sampling, then interface pointer dispatch.</summary>
    public readonly List<Action> FrameStartHooks = new();
    /// <summary>Called after LateUpdate each frame (audio listener and source positions).</summary>
    public readonly List<Action> AfterLateUpdateHooks = new();
    /// <summary>Drawing passes in order: the world, then the retained interface. OnGUI runs after them.</summary>
    public readonly List<Action> DrawHooks = new();
    /// <summary>Called around the OnGUI pass (the immediate-mode GUI sets up and finishes its event here).</summary>
    public Action? BeforeGui, AfterGui;
    /// <summary>Called after a scene has been built.</summary>
    public readonly List<Action<Scene>> SceneLoadedHooks = new();

    public IReadOnlyList<GameObject> AllObjects => _objects;
    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int BehaviourCount => _behaviours.Count;

    Runtime()
    {
        Physics = new PhysicsWorld(this);
    }

    void Shutdown()
    {
        foreach (var go in _objects.ToArray()) DestroyNow(go);
        Physics.Dispose();
    }

    // Registration -------------------------------------------------------------------------------------------

    internal void RegisterObject(GameObject go)
    {
        go._id = ++_nextId;
        _objects.Add(go);
        _roots.Add(go);
    }

    internal void RootChanged(GameObject go, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(go)) _roots.Add(go); }
        else _roots.Remove(go);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b._rtAwoken = b._rtStarted = b._rtEnabledCalled = false;
        b._creationOrder = ++_nextOrder;
        b._rtCallbacks = MethodCache.Overrides(b.GetType());
        _behaviours.Add(b);
        if ((b._rtCallbacks & BehaviourCallbacks.FixedUpdate) != 0) _fixedList.Add(b);
        if ((b._rtCallbacks & BehaviourCallbacks.Update) != 0) _updateList.Add(b);
        if ((b._rtCallbacks & BehaviourCallbacks.LateUpdate) != 0) _lateList.Add(b);
        if ((b._rtCallbacks & BehaviourCallbacks.OnGUI) != 0) _guiList.Add(b);
        if (b.gameObject.activeInHierarchy) AwakeAndEnable(b);
    }

    void AwakeAndEnable(Behaviour b)
    {
        if (!b._rtAwoken)
        {
            b._rtAwoken = true;
            Call(b, BehaviourCallbacks.Awake, static x => x.Awake());
            if (b._destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b._rtEnabledCalled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b._rtEnabledCalled) return;
        b._rtEnabledCalled = true;
        Call(b, BehaviourCallbacks.OnEnable, static x => x.OnEnable());
        if (!b._rtStarted && !_startQueue.Contains(b)) _startQueue.Add(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b._rtEnabledCalled) return;
        b._rtEnabledCalled = false;
        Call(b, BehaviourCallbacks.OnDisable, static x => x.OnDisable());
    }

    static void Call(Behaviour b, BehaviourCallbacks which, Action<Behaviour> call)
    {
        if (which != BehaviourCallbacks.None && (b._rtCallbacks & which) == 0 && b is not IEngineComponent) return;
        try { call(b); }
        catch (Exception ex) { Debug.LogError($"{b.GetType().Name}.{which} on '{b.name}': {ex}"); }
    }

    /// <summary>Applies a change of the active flag to an object and its subtree, calling OnEnable/OnDisable.</summary>
    internal void UpdateActiveInHierarchy(GameObject go, bool active)
    {
        if (go._activeInHierarchy == active)
        {
            // children may still need to follow when only activeSelf changed beneath an inactive parent
            return;
        }
        go._activeInHierarchy = active;
        if (!active) Coroutines.StopAll(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is Behaviour b)
            {
                if (active) { if (b.enabled) AwakeAndEnable(b); else if (!b._rtAwoken) { b._rtAwoken = true; Call(b, BehaviourCallbacks.Awake, static x => x.Awake()); } }
                else DisableBehaviour(b);
            }
            c.OnHierarchyActiveChanged();
        }
        var kids = go.transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            UpdateActiveInHierarchy(child, active && child.activeSelf);
        }
    }

    // Finding ------------------------------------------------------------------------------------------------

    internal GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool rooted = path[0] == '/';
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts.Length == 1 && !rooted)
        {
            foreach (var go in _objects)
                if (go._activeInHierarchy && !go._destroyed && go.name == parts[0]) return go;
            return null;
        }
        // A path starts at a root object; failing that, at any active object of that name.
        foreach (var start in rooted ? _roots : (IEnumerable<GameObject>)_roots)
        {
            if (start.name != parts[0] || !start._activeInHierarchy || start._destroyed) continue;
            var r = Walk(start, parts);
            if (r != null) return r;
        }
        if (!rooted)
            foreach (var start in _objects)
            {
                if (start.name != parts[0] || !start._activeInHierarchy || start._destroyed) continue;
                var r = Walk(start, parts);
                if (r != null) return r;
            }
        return null;

        static GameObject? Walk(GameObject start, string[] parts)
        {
            var cur = start.transform;
            for (int i = 1; i < parts.Length; i++)
            {
                Transform? next = null;
                foreach (var c in cur.Children)
                    if (c.gameObject.name == parts[i] && c.gameObject._activeInHierarchy && !c.gameObject._destroyed) { next = c; break; }
                if (next == null) return null;
                cur = next;
            }
            return cur.gameObject;
        }
    }

    // Destruction --------------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);
    internal void DestroyLater(EngineObject o, float at) => _delayedDestroy.Add((o, at));

    internal void DestroyNow(EngineObject o)
    {
        if (o._destroyed) return;
        if (o is GameObject go) DestroyObject(go);
        else if (o is Component c) DestroyComponent(c);
    }

    void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        // children first, as they are part of the object
        var kids = go.transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObject(kids[i].gameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        go._destroyed = true;
        go.transform._destroyed = true;
        if (go.transform.parent != null) go.transform.parent.Children.Remove(go.transform);
        _objects.Remove(go);
        _roots.Remove(go);
    }

    void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            if (b._rtEnabledCalled) DisableBehaviour(b);
            if (b._rtAwoken) Call(b, BehaviourCallbacks.OnDestroy, static x => x.OnDestroy());
            Coroutines.StopAll(b);
            Invokes.Cancel(b, null);
            _listsDirty = true;
        }
        c._destroyed = true;
        c.OnRemoved();
        c.gameObject.DetachComponent(c);
    }

    // Scenes -------------------------------------------------------------------------------------------------

    internal void RequestSceneLoad(string name) => _pendingScene = name;

    /// <summary>Loads a scene at once (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        foreach (var go in _roots.ToArray())
            if (!go._dontDestroyOnLoad) DestroyObject(go);
        _startQueue.RemoveAll(static b => b._destroyed);
        Compact();
        ActiveScene = new Scene(name, SceneManager.IndexOf(name));
        SceneManager.Builder(name)();
        foreach (var h in SceneLoadedHooks) h(ActiveScene);
        SceneManager.RaiseLoaded(ActiveScene);
    }

    // The frame ----------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Tick(float frameSeconds)
    {
        if (frameSeconds < 0f) frameSeconds = 0f;
        Time._frameCount++;
        Time._unscaledDeltaTime = frameSeconds;
        Time._unscaledTime += frameSeconds;
        Time._realtime += frameSeconds;
        float clamped = MathF.Min(frameSeconds, Time.maximumDeltaTime);
        Time._deltaTime = clamped * Time.timeScale;
        Time._time += Time._deltaTime;

        for (int i = 0; i < FrameStartHooks.Count; i++) FrameStartHooks[i]();

        RunStarts();
        _accumulator += Time._deltaTime;
        float step = Time.fixedDeltaTime;
        while (step > 0f && _accumulator >= step - 1e-6f)
        {
            _accumulator -= step;
            Time._fixedTime += step;
            Time._inFixedStep = true;
            try
            {
                RunList(_fixedList, BehaviourCallbacks.FixedUpdate);
                Physics.Step(step);
                Physics.DispatchCallbacks();
            }
            finally { Time._inFixedStep = false; }
            RunStarts();
        }

        RunStarts();
        RunList(_updateList, BehaviourCallbacks.Update);
        WebRequest.Pump(Graphics.Backend.IsHeadless); // web answers land here, before routines resume
        Coroutines.Resume();
        Invokes.Fire();

        RunStarts();
        RunList(_lateList, BehaviourCallbacks.LateUpdate);
        for (int i = 0; i < AfterLateUpdateHooks.Count; i++) AfterLateUpdateHooks[i]();

        for (int i = 0; i < DrawHooks.Count; i++) DrawHooks[i]();
        BeforeGui?.Invoke();
        RunList(_guiList, BehaviourCallbacks.OnGUI);
        AfterGui?.Invoke();

        EndOfFrame();
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may create objects whose Start must also run before their first update.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b._rtStarted || b._destroyed || !b.isActiveAndEnabled) continue;
            b._rtStarted = true;
            Call(b, BehaviourCallbacks.Start, static x => x.Start());
        }
        _startQueue.RemoveAll(static b => b._rtStarted || b._destroyed);
    }

    void RunList(List<Behaviour> list, BehaviourCallbacks which)
    {
        int n = list.Count; // behaviours made during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b._rtStarted || b._destroyed || !b._rtEnabledCalled || !b._gameObject._activeInHierarchy) continue;
            try
            {
                switch (which)
                {
                    case BehaviourCallbacks.FixedUpdate: b.FixedUpdate(); break;
                    case BehaviourCallbacks.Update: b.Update(); break;
                    case BehaviourCallbacks.LateUpdate: b.LateUpdate(); break;
                    case BehaviourCallbacks.OnGUI: b.OnGUI(); break;
                }
            }
            catch (Exception ex) { Debug.LogError($"{b.GetType().Name}.{which} on '{b.name}': {ex}"); }
        }
    }

    void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                if (Time.time >= _delayedDestroy[i].at) { EngineObject.Destroy(_delayedDestroy[i].obj); _delayedDestroy.RemoveAt(i); }
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_pendingScene != null)
        {
            var s = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(s);
        }
        if (_listsDirty) Compact();
    }

    void Compact()
    {
        _listsDirty = false;
        _behaviours.RemoveAll(static b => b._destroyed);
        _fixedList.RemoveAll(static b => b._destroyed);
        _updateList.RemoveAll(static b => b._destroyed);
        _lateList.RemoveAll(static b => b._destroyed);
        _guiList.RemoveAll(static b => b._destroyed);
    }

    /// <summary>Runs frames until the predicate holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Tick(frameSeconds);
        }
        return done();
    }
}

/// <summary>Marks engine-made behaviours (colliders, cameras, sources) whose callbacks always run.</summary>
internal interface IEngineComponent { }

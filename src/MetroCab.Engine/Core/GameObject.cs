/*
 * Holds the components of one scene object, answers lookups on them and passes messages to them.
 * Construction creates the transform first and, unless told otherwise, registers the object with
 * the Runtime, whose object list the tag searches walk. Components added later go through Attach,
 * which links them to the object before they are set up and registered. Searches up and down the
 * hierarchy follow the transforms. Activation has two flags: the object's own, and an effective
 * one that also depends on its parents.
 */
using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>An object in the scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    /// <summary>
    /// The object's own switch, kept even while a parent is inactive; _activeInHierarchy holds the
    /// combined result.
    /// </summary>
    bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _dontDestroyOnLoad;
    internal int _id;
    internal Prefab? _template;
    int _layer;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public GameObject gameObject => this;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    internal List<Component> Components => _components;

    public GameObject(string name = "GameObject") : this(name, true) { }

    public GameObject(string name, params Type[] components) : this(name, true)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool register)
    {
        this.name = name;
        transform = new Transform(this);
        // Added directly rather than through Attach, so the transform is at index 0 and gets no
        // OnAttached call from here.
        _components.Add(transform);
        // Last, so the Runtime receives an object that already has its name and transform. Without
        // registration the object is not handed to the Runtime here.
        if (register) Runtime.Current.RegisterObject(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        // The type needs a public parameterless constructor. A type that is not a Component fails
        // at the cast, before anything is attached.
        var c = (Component)(Activator.CreateInstance(t) ?? throw new ArgumentException("cannot create " + t));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        // The link must come first, because a component reaches its name, tag, transform and
        // siblings through it, and OnAttached may use them. Registration comes last, so a
        // behaviour is set up before the Runtime learns of it.
        c._gameObject = this;
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) Runtime.Current.RegisterBehaviour(b);
    }

    /// <summary>
    /// Only takes it off the list; the component keeps its reference to this object.
    /// </summary>
    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        // The first match in order of attachment wins. T may be an interface, and components
        // already destroyed are passed over even if still listed.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch, so there is no need to look further down.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: the whole branch of one child is searched before the next child, so a deep
        // match under the first child beats a shallow one under the second.
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        Collect(this, r, includeInactive);
        return r.ToArray();

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g._activeInHierarchy) return;
            foreach (var c in g._components) if (c is T t && !c._destroyed) into.Add(t);
            for (int i = 0; i < g.transform.childCount; i++) Collect(g.transform.GetChild(i).gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, then climbs to the root; inactive objects are searched
        // too.
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Shows or hides the object; behaviours below it get OnEnable or OnDisable at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Being switched on is not enough to be active: under an inactive parent, SetActive(true)
        // sets activeSelf, but activeInHierarchy stays false until the parent is active.
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        Runtime.Current.UpdateActiveInHierarchy(this, parentActive && value);
    }

    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        // Copy-free loop: a receiver may add components, so read the count each time.
        for (int i = 0; i < _components.Count; i++)
        {
            // Only destroyed behaviours are left out here; neither the enabled flag nor the active
            // state is checked.
            if (_components[i] is Behaviour b && !b._destroyed)
                any |= MethodCache.Call(b, methodName, arg);
        }
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogWarning($"SendMessage {methodName} has no receiver on '{name}'");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    public void BroadcastMessage(string methodName, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // This object hears the message before its children, and each child passes it on to its
        // own branch in the same way. Inactive children are not skipped.
        SendMessage(methodName, arg, SendMessageOptions.DontRequireReceiver);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.BroadcastMessage(methodName, arg, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>Finds an active object by name, or by a path of names ("UI Root/GamePlay/Timer").</summary>
    public static GameObject? Find(string path) => Runtime.Current.Find(path);

    public static GameObject? FindWithTag(string tag)
    {
        // Returns the first match in the Runtime's object order; inactive objects are not found.
        foreach (var g in Runtime.Current.AllObjects)
            if (g._activeInHierarchy && !g._destroyed && g.tag == tag) return g;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var g in Runtime.Current.AllObjects)
            if (g._activeInHierarchy && !g._destroyed && g.tag == tag) r.Add(g);
        // A fresh array, so the caller may destroy or retag the objects while looping over it.
        return r.ToArray();
    }
}

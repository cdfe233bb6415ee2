using System;
using System.Collections;

namespace MetroCab.Engine;

/// <summary>A script attached to a game object. Override the callbacks it needs; the runtime only calls the
/// ones a class overrides.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _rtAwoken;
    internal bool _rtStarted;
    internal bool _rtEnabledCalled;
    internal int _creationOrder;
    internal BehaviourCallbacks _rtCallbacks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && _gameObject.activeInHierarchy && _rtAwoken)
            {
                if (value) Runtime.Current.EnableBehaviour(this);
                else Runtime.Current.DisableBehaviour(this);
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !_destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // Coroutines -------------------------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first yield, then resumes after each frame's updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    /// <summary>Starts the routine method of this behaviour with the given name (no arguments, or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? arg = null)
    {
        var m = MethodCache.Find(GetType(), methodName, arg == null ? 0 : 1);
        if (m == null) { Debug.LogError($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}"); return null; }
        var e = m.Invoke(this, arg == null ? null : new[] { arg }) as IEnumerator;
        return e == null ? null : StartCoroutine(e);
    }

    public void StopCoroutine(Coroutine? c) { if (c != null) Runtime.Current.Coroutines.Stop(c); }
    public void StopCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Stop(this, routine);
    public void StopCoroutine(string methodName) => Runtime.Current.Coroutines.StopByName(this, methodName);
    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    // Delayed calls by name --------------------------------------------------------------------------------

    /// <summary>Calls the named method of this behaviour after delay seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method after delay seconds, then every rate seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Current.Invokes.Add(this, methodName, delay, rate);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which callbacks a behaviour class overrides, found once per class.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32, OnGUI = 64,
    OnDisable = 128, OnDestroy = 256, Trigger = 512, Collision = 1024,
}

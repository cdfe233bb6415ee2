using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    // World pose cache; a change anywhere above marks it stale through the version counter.
    int _localVersion;
    int _cachedParentVersion = -1;
    int _cachedLocalVersion = -1;
    int _worldVersion;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    // Set on a transform with a static collider on it or below it (and so on all above it): a change tells the
    // physics world, which otherwise never reads the poses of static colliders again.
    internal PhysicsWorld? _physicsWorld;
    internal bool _touchQueued;

    internal Transform(GameObject owner) { _gameObject = owner; }

    internal void WatchForPhysics(PhysicsWorld world)
    {
        _physicsWorld = world;
        for (var t = _parent; t != null && !ReferenceEquals(t._physicsWorld, world); t = t._parent) t._physicsWorld = world;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    internal List<Transform> Children => _children;

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object to its own descendant");
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (wasRoot != (newParent == null)) Runtime.Current.RootChanged(gameObject, newParent == null);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                Vector3 ps = newParent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        Touch();
        // A watched transform keeps everything above it watched, under its new parent too.
        if (_physicsWorld != null) WatchForPhysics(_physicsWorld);
        bool parentActive = newParent == null || newParent.gameObject._activeInHierarchy;
        Runtime.Current.UpdateActiveInHierarchy(gameObject, parentActive && gameObject.activeSelf);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // Bumped by every change to any transform: while it stands still, a pose read since needs no walk up the
    // parents to check their versions (most reads in a step come between changes).
    static int s_epoch;
    int _checkedEpoch = -1;

    void Touch()
    {
        _localVersion++;
        s_epoch++;
        _physicsWorld?.TransformTouched(this);
    }

    // A turn alone: the physics world hears of it only when it can move a static collider (a spinning pickup's
    // trigger sphere round its own origin looks the same however it turns).
    void Turned()
    {
        _localVersion++;
        s_epoch++;
        if (_physicsWorld != null && !_physicsWorld.TurnMovesNothing(this)) _physicsWorld.TransformTouched(this);
    }

    void Refresh()
    {
        int epoch = s_epoch;
        if (_checkedEpoch == epoch) return;
        int pv = _parent == null ? 0 : _parent.FullVersion();
        _checkedEpoch = epoch;
        if (pv == _cachedParentVersion && _localVersion == _cachedLocalVersion) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            _lossyScale = _parent.lossyScale * _localScale;
        }
        _cachedParentVersion = pv;
        _cachedLocalVersion = _localVersion;
        _worldVersion++;
    }

    // A number that changes whenever this transform or any ancestor changes.
    int FullVersion()
    {
        Refresh();
        return _worldVersion * 31 + _localVersion;
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Turned(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set { localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set { localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value; }
    }

    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 forward
    {
        get => Vector3.Transform(Vec.forward, rotation);
        set => rotation = Quat.LookRotation(value);
    }
    public Vector3 right { get => Vector3.Transform(Vec.right, rotation); }
    public Vector3 up
    {
        get => Vector3.Transform(Vec.up, rotation);
        set => rotation = Quat.FromToRotation(Vec.up, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 p) => position + Vector3.Transform(p * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - position, Quaternion.Inverse(rotation));
        Vector3 s = lossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.Transform(v * lossyScale, rotation);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(rotation));
        Vector3 s = lossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public void Translate(Vector3 d, Space space = Space.Self)
    {
        position += space == Space.Self ? TransformDirection(d) : d;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quat.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the object so its forward points at the target, keeping its up toward worldUp.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vec.up);
    public void LookAt(Transform target) => LookAt(target.position, Vec.up);

    /// <summary>Finds a descendant by name or by a path of names ("a/b"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in cur!._children) if (c.gameObject.name == part && !c._gameObject._destroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public Transform? FindChild(string name) => Find(name);

    public bool IsChildOf(Transform t)
    {
        for (var p = this; p != null; p = p._parent) if (p == t) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null);
    }

    internal override Component CloneFor(GameObject target) => throw new InvalidOperationException("transforms are not cloned");
}

public enum Space { World, Self }

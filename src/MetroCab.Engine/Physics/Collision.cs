using System;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>One point of contact of a collision, seen from the object that receives the callback: the normal
/// points from the other collider toward this one (the way this object is pushed).</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Distance between the surfaces at this point; negative while they overlap.</summary>
    public float separation;
    /// <summary>Normal impulse the solver applied at this point during the step (N·s).</summary>
    public float impulse;
}

/// <summary>A collision reported to the behaviours of one of the two objects. The physics layer reuses these
/// objects from step to step: read what you need inside the callback.</summary>
public sealed class Collision
{
    internal Collider _this = null!;
    internal Collider _other = null!;
    internal ContactPoint[] _contacts = new ContactPoint[4];
    internal int _count;
    internal Vector3 _relativeVelocity;
    internal Vector3 _impulse;
    // Exact-length copies handed out by contacts, one per length seen, so reading them allocates only once.
    ContactPoint[]?[] _exact = new ContactPoint[]?[8];

    /// <summary>The other collider.</summary>
    public Collider collider => _other;
    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? rigidbody => _other.attachedRigidbody;
    /// <summary>The other body's object, or the other collider's when it has no body (a vehicle's child collider
    /// reports the vehicle).</summary>
    public GameObject gameObject => _other.attachedRigidbody?.gameObject ?? _other.gameObject;
    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform transform => _other.attachedRigidbody?.transform ?? _other.transform;
    public int contactCount => _count;
    /// <summary>The other object's velocity relative to this one just before the contact was solved.</summary>
    public Vector3 relativeVelocity => _relativeVelocity;
    /// <summary>The total impulse that resolved the contact this step, along this object's contact normal.</summary>
    public Vector3 impulse => _impulse;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies the contacts into a caller's buffer; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_contacts, buffer, n);
        return n;
    }

    /// <summary>The contact points, exactly contactCount long. The array is reused between callbacks.</summary>
    public ContactPoint[] contacts
    {
        get
        {
            if (_count == 0) return Array.Empty<ContactPoint>();
            if (_count >= _exact.Length) Array.Resize(ref _exact, Math.Max(_count + 1, _exact.Length * 2));
            var arr = _exact[_count] ??= new ContactPoint[_count];
            Array.Copy(_contacts, arr, _count);
            return arr;
        }
    }

    internal void Begin(Collider self, Collider other)
    {
        _this = self;
        _other = other;
        _count = 0;
        _impulse = Vector3.Zero;
        _relativeVelocity = Vector3.Zero;
    }

    internal void Add(in ContactPoint cp)
    {
        if (_count == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_count++] = cp;
    }
}

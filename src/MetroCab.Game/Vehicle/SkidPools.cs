using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>One wheel's "Mark" quads, kept for reuse: a ring of objects, each with its own four-vertex mesh,
/// in the order they were laid. A quad older than <see cref="Life"/> seconds is switched off and later rewritten
/// in place as a new quad; a new object is made only when every one is in use, so a steady slide makes nothing
/// once the ring holds as many quads as live at a time.</summary>
internal sealed class SkidMarkRing
{
    /// <summary>Seconds a quad stays on the road.</summary>
    public const float Life = 7f;

    static readonly int[] QuadTriangles = { 0, 1, 2, 2, 3, 0 };
    static readonly Vector2[] QuadUV = { new(1f, 0f), new(0f, 0f), new(0f, 1f), new(1f, 1f) };

    GameObject[] _objects = new GameObject[16];
    Mesh[] _meshes = new Mesh[16];
    MeshRenderer[] _renderers = new MeshRenderer[16];
    float[] _laidAt = new float[16];
    /// <summary>Objects in the ring.</summary>
    int _size;
    /// <summary>Ring position of the oldest quad on the road.</summary>
    int _oldest;
    /// <summary>Quads on the road: positions _oldest .. _oldest + _live − 1 (wrapped).</summary>
    int _live;

    /// <summary>Quad objects made so far (on the road or switched off).</summary>
    public int Count => _size;
    /// <summary>Quads on the road.</summary>
    public int Live => _live;

    /// <summary>Puts a quad with the given four world-space vertices on the road, laid at time <paramref name="now"/>.</summary>
    public void Lay(Vector3[] quad, Material? material, float now)
    {
        int slot;
        if (_live < _size)
        {
            slot = (_oldest + _live) % _size;
            if (!_objects[slot].IsAlive) Make(slot, quad);   // taken away from under the ring: replace it
            else Rewrite(slot, quad);
        }
        else
        {
            // Every quad is on the road: a new one goes in as the newest, just before the oldest.
            slot = _size == 0 ? 0 : _oldest;
            InsertAt(slot);
            Make(slot, quad);
            _oldest = (slot + 1) % _size;
        }
        var renderer = _renderers[slot];
        if (!ReferenceEquals(renderer.sharedMaterial, material)) renderer.sharedMaterial = material;
        _laidAt[slot] = now;
        _live++;
    }

    /// <summary>Switches off the quads that have been on the road for <see cref="Life"/> seconds at <paramref name="now"/>.</summary>
    public void Expire(float now)
    {
        while (_live > 0 && now - _laidAt[_oldest] >= Life)
        {
            SwitchOff(_oldest);
            _oldest = (_oldest + 1) % _size;
            _live--;
        }
    }

    /// <summary>Seconds the given quad object has left on the road (0 when it is switched off or not this ring's).</summary>
    public float LifeLeft(GameObject mark, float now)
    {
        for (int k = 0; k < _live; k++)
        {
            int i = (_oldest + k) % _size;
            if (ReferenceEquals(_objects[i], mark)) return MathF.Max(0f, Life - (now - _laidAt[i]));
        }
        return 0f;
    }

    /// <summary>Takes every quad off the road at once (the ring keeps its objects).</summary>
    public void SwitchOffAll()
    {
        for (int k = 0; k < _live; k++) SwitchOff((_oldest + k) % _size);
        _live = 0;
    }

    /// <summary>Destroys the ring's objects.</summary>
    public void DestroyAll()
    {
        for (int i = 0; i < _size; i++)
        {
            if (_objects[i].IsAlive) EngineObject.Destroy(_objects[i]);
            _objects[i] = null!;
            _meshes[i] = null!;
            _renderers[i] = null!;
        }
        _size = _oldest = _live = 0;
    }

    void SwitchOff(int slot)
    {
        var go = _objects[slot];
        if (go.IsAlive) go.SetActive(false);
    }

    void Rewrite(int slot, Vector3[] quad)
    {
        var mesh = _meshes[slot];
        mesh.vertices = quad;          // same length: copied into the mesh's own array
        mesh.RecalculateNormals();     // in place
        _objects[slot].SetActive(true);
    }

    void Make(int slot, Vector3[] quad)
    {
        var mark = new GameObject(SkiddingScript.MarkName);
        var mesh = new Mesh(SkiddingScript.MarkName);
        mesh.MarkDynamic();            // rewritten whenever the quad is reused
        mesh.vertices = quad;
        mesh.triangles = QuadTriangles;
        mesh.uv = QuadUV;
        mesh.RecalculateNormals();
        mark.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = mark.AddComponent<MeshRenderer>();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        _objects[slot] = mark;
        _meshes[slot] = mesh;
        _renderers[slot] = renderer;
    }

    /// <summary>Opens position <paramref name="at"/> by moving the entries from there on one place up.</summary>
    void InsertAt(int at)
    {
        if (_size == _objects.Length)
        {
            int n = _objects.Length * 2;
            Array.Resize(ref _objects, n);
            Array.Resize(ref _meshes, n);
            Array.Resize(ref _renderers, n);
            Array.Resize(ref _laidAt, n);
        }
        int move = _size - at;
        if (move > 0)
        {
            Array.Copy(_objects, at, _objects, at + 1, move);
            Array.Copy(_meshes, at, _meshes, at + 1, move);
            Array.Copy(_renderers, at, _renderers, at + 1, move);
            Array.Copy(_laidAt, at, _laidAt, at + 1, move);
        }
        _size++;
    }
}

/// <summary>One wheel's skid-sound objects, kept for reuse: a small ring of copies of the sound template, in the
/// order they last played. The oldest is moved to the contact point and replayed once it has finished; while
/// all of them are still sounding a new copy joins, up to <see cref="Max"/>, after which the oldest is cut short
/// and replayed. A copy's own self-destruct timer is taken off, so it stays in the ring.</summary>
internal sealed class SkidSoundRing
{
    /// <summary>Most sound objects one wheel keeps.</summary>
    public const int Max = 8;

    readonly GameObject[] _objects = new GameObject[Max];
    readonly AudioSource?[] _sources = new AudioSource?[Max];
    int _size;
    /// <summary>Ring position of the object that played longest ago.</summary>
    int _next;

    public int Count => _size;

    /// <summary>Sounds the template once at <paramref name="point"/>.</summary>
    public void Play(Prefab template, Vector3 point)
    {
        if (_size > 0)
        {
            int i = _next;
            if (!_objects[i].IsAlive)
            {
                Make(i, template, point);
                _next = (i + 1) % _size;
                return;
            }
            var source = _sources[i];
            if (source == null || !source.isPlaying || _size == Max)
            {
                _objects[i].transform.SetPositionAndRotation(point, Quaternion.Identity);
                source?.Play();
                _next = (i + 1) % _size;
                return;
            }
        }
        // Every copy is still sounding: a new one goes in as the newest, just before the oldest.
        int at = _next;
        int move = _size - at;
        if (move > 0)
        {
            Array.Copy(_objects, at, _objects, at + 1, move);
            Array.Copy(_sources, at, _sources, at + 1, move);
        }
        _size++;
        Make(at, template, point);
        _next = (at + 1) % _size;
    }

    /// <summary>Destroys the ring's objects.</summary>
    public void DestroyAll()
    {
        for (int i = 0; i < _size; i++)
        {
            if (_objects[i].IsAlive) EngineObject.Destroy(_objects[i]);
            _objects[i] = null!;
            _sources[i] = null;
        }
        _size = _next = 0;
    }

    void Make(int slot, Prefab template, Vector3 point)
    {
        // A copy plays as the template makes it; later plays are this ring's.
        var go = EngineObject.Instantiate(template, point, Quaternion.Identity);
        var timer = go.GetComponent<DestroyTimerScript>();
        if (timer != null) EngineObject.Destroy(timer);
        _objects[slot] = go;
        _sources[slot] = go.GetComponent<AudioSource>();
    }
}

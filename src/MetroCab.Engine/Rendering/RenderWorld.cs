using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>What there is to draw in the current runtime: enabled renderers, cameras, lights and particle
/// systems. Components join in OnEnable and leave in OnDisable; a fresh runtime gets a fresh world.</summary>
internal sealed class RenderWorld
{
    static Runtime? _owner;
    static RenderWorld? _current;

    public static RenderWorld Current
    {
        get
        {
            var rt = Runtime.Current;
            if (!ReferenceEquals(rt, _owner) || _current == null)
            {
                _owner = rt;
                _current = new RenderWorld();
            }
            return _current;
        }
    }

    public readonly Registry<Renderer> Renderers = new(1024);
    public readonly Registry<Camera> Cameras = new(8);
    public readonly Registry<Light> Lights = new(8);
    public readonly Registry<ParticleSystem> Particles = new(32);
    public readonly Registry<RibbonRenderer> Ribbons = new(16);
}

/// <summary>Something that sits in one registry list and knows its place there.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>A list with O(1) add and remove that keeps each member's index in the member. Removal moves the
/// last member into the hole, so iteration order is the order of joining until something leaves.</summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    readonly List<T> _items;

    public Registry(int capacity) { _items = new List<T>(capacity); }

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            moved.RegistryIndex = i;
        }
        _items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: a fresh runtime, a static floor, boxes.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>A fresh world whose frames are exactly one physics step long.</summary>
    public static void Fresh()
    {
        Runtime.Reset();
        Time.fixedDeltaTime = Step;
    }

    /// <summary>A static floor whose top face is at y = top.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 40f)
    {
        var go = new GameObject("Floor");
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.angularDrag = 0f;
        return rb;
    }

    public static Rigidbody Box(string name, Vector3 position, float mass = 1f, bool gravity = true)
        => Box(name, position, Vector3.One, mass, gravity);

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Tick(Step);
    }
}

/*
 * Gives each rendering test a clean engine, since xUnit builds a new instance of the class for
 * every test. The constructor falls back to the headless back end before it resets the runtime,
 * and Dispose resets the canvas transform and the runtime again. Cube and MakeCamera build ready
 * objects in that fresh world.
 */
using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Engine.Tests.Rendering;

/// <summary>A fresh world drawn by the null back end.</summary>
public abstract class RenderFixture : IDisposable
{
    protected RenderFixture()
    {
        Graphics.SetBackend(null);
        Runtime.Reset();
        Canvas2D.ResetTransform();
        Debug.Clear();
    }

    public virtual void Dispose()
    {
        Canvas2D.ResetTransform();
        Runtime.Reset();
    }

    /// <summary>An object drawing a unit cube with one material.</summary>
    protected static MeshRenderer Cube(string name, Vector3 position, Material? material = null)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.white);
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = b.Build(name);
        var r = go.AddComponent<MeshRenderer>();
        // Without a material given, each cube gets a new one, so changing it cannot affect another
        // cube.
        r.sharedMaterial = material ?? new Material(Shader.Find("Standard")!);
        return r;
    }

    protected static Camera MakeCamera(string name, Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }
}

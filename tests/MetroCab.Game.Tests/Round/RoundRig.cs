using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Round;

/// <summary>Small worlds for the round's scripts: a fresh world and shared state, a point pool of plain or real
/// points, and a floating "Car" built like the taxi (a body on "Car", two boxes on its child "BodyCollider")
/// that keeps the velocity it is given.</summary>
internal sealed class RoundRig : IDisposable
{
    public readonly GameFixture Fixture;

    public RoundRig()
    {
        Fixture = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(12345);
    }

    /// <summary>A pool with plain point objects: pick-ups named "P"+id, drop-offs named with their id
    /// (short ids 0.., mid 1000.., long 2000..). Start has run, so every point is off.</summary>
    public static Controller_PickDrop PlainPool(int shortCount, int midCount, int longCount)
    {
        var go = new GameObject("Controller_PickDrop");
        var pool = go.AddComponent<Controller_PickDrop>();
        pool.shortRangePickPoints = Points("P", 0, shortCount);
        pool.midRangePickPoints = Points("P", 1000, midCount);
        pool.longRangePickPoints = Points("P", 2000, longCount);
        pool.shortRangeDropPoints = Points("", 0, shortCount);
        pool.midRangeDropPoints = Points("", 1000, midCount);
        pool.longRangeDropPoints = Points("", 2000, longCount);
        GameFixture.Frames(1);
        return pool;
    }

    public static Transform?[] Points(string prefix, int firstId, int count)
    {
        var list = new Transform?[count];
        for (int i = 0; i < count; i++) list[i] = new GameObject(prefix + (firstId + i)).transform;
        return list;
    }

    public static int ActiveCount(Transform?[] points)
    {
        int n = 0;
        foreach (var p in points) if (p != null && p.gameObject.activeSelf) n++;
        return n;
    }

    /// <summary>A "Car" that floats (no gravity, no drag) at a point with a velocity, with the taxi's layout of
    /// colliders: two boxes on the child "BodyCollider".</summary>
    public static Rigidbody FloatingCar(Vector3 at, Vector3 velocity, string name = "Car")
    {
        var car = new GameObject(name);
        car.transform.position = at;
        var body = car.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = 0f;
        body.angularDrag = 0f;
        var shell = new GameObject("BodyCollider");
        shell.transform.SetParent(car.transform, false);
        var lower = shell.AddComponent<BoxCollider>();
        lower.center = new Vector3(0f, 0.6f, 0f);
        lower.size = new Vector3(1.8f, 0.6f, 4.9f);
        var cabin = shell.AddComponent<BoxCollider>();
        cabin.center = new Vector3(0f, 1.2f, -0.4f);
        cabin.size = new Vector3(1.6f, 0.5f, 2.2f);
        body.velocity = velocity;
        return body;
    }

    public void Dispose() => Fixture.Dispose();
}

using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;

namespace MetroCab.Game.Tests.Traffic;

/// <summary>Small worlds for the traffic tests: a flat floor, straight or square loops of waypoints, traffic
/// cars placed on them, and plain blocks.</summary>
internal static class TrafficFixture
{
    public const float Frame = 1f / 60f;

    public static void Seconds(float s) => GameFixture.Frames((int)MathF.Round(s / Frame));

    public static void Floor()
    {
        var floor = new GameObject("Floor") { tag = CarAI.TerrainTag };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
    }

    /// <summary>A closed square loop driven clockwise seen from above, corners at (±half, ±half), with a
    /// waypoint every 'spacing' metres.</summary>
    public static Transform[] Square(string name, float half, float spacing = 10f, float y = 0f)
    {
        var corners = new[] { new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half) };
        var points = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            Vector3 a = corners[c], b = corners[(c + 1) % 4];
            int parts = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / spacing));
            for (int k = 0; k < parts; k++) points.Add(Vector3.Lerp(a, b, (float)k / parts));
        }
        return TrafficSetup.BuildPath(name, points, null);
    }

    /// <summary>A long straight "loop" along +z from z0 (its return leg is far away, never reached in a test).</summary>
    public static Transform[] Straight(string name, float x, float z0, float length = 400f, float spacing = 10f)
    {
        var points = new List<Vector3>();
        for (float z = z0; z <= z0 + length; z += spacing) points.Add(new Vector3(x, 0f, z));
        return TrafficSetup.BuildPath(name, points, null);
    }

    /// <summary>A traffic car on the path, put at the given place facing the given heading, driving toward
    /// waypoint 'target'.</summary>
    public static Traffic_Driver Car(string name, Transform[] path, Vector3 groundPoint, float heading, int target, float speed = 8f,
        TrafficVehicleKind kind = TrafficVehicleKind.Sedan)
    {
        var go = TrafficSetup.BuildTrafficCar(name, kind, TrafficModels.Paints[0], path, speed, null);
        go.transform.SetPositionAndRotation(groundPoint + new Vector3(0f, TrafficSetup.TrafficOriginHeight, 0f), Quat.Euler(0f, heading, 0f));
        var d = go.GetComponent<Traffic_Driver>()!;
        d.currentTarget = target;
        return d;
    }

    public static GameObject Block(Vector3 center, Vector3 size, int layer = 0)
    {
        var go = new GameObject("Block") { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Level distance between two points.</summary>
    public static float Level(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

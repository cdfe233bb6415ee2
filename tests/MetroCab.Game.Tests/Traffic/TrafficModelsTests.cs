using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Traffic;

public class TrafficModelsTests : IDisposable
{
    readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(TrafficVehicleKind.Sedan)]
    [InlineData(TrafficVehicleKind.Hatchback)]
    [InlineData(TrafficVehicleKind.Estate)]
    [InlineData(TrafficVehicleKind.Suv)]
    [InlineData(TrafficVehicleKind.Van)]
    [InlineData(TrafficVehicleKind.Bus)]
    [InlineData(TrafficVehicleKind.Coupe)]
    public void The_solid_box_is_the_drawn_body_and_the_tyres_stand_on_the_ground(TrafficVehicleKind kind)
    {
        var m = TrafficModels.Get(kind);
        Bounds drawn = m.body.bounds;
        Vector3 boxMin = m.boxCenter - m.boxSize * 0.5f, boxMax = m.boxCenter + m.boxSize * 0.5f;

        // Nose to tail and kerb to roof, the box the taxi hits is what it sees (bumpers, mirrors and roof
        // fittings may stand a little proud of it).
        Assert.InRange(drawn.min.Z, boxMin.Z - 0.15f, boxMin.Z + 0.05f);
        Assert.InRange(drawn.max.Z, boxMax.Z - 0.05f, boxMax.Z + 0.15f);
        Assert.InRange(drawn.max.Y, boxMax.Y - 0.05f, boxMax.Y + 0.3f);
        Assert.InRange(drawn.max.X, boxMax.X - 0.05f, boxMax.X + 0.6f);
        Assert.True(drawn.min.Y > 0.15f, "the body clears the road");

        // Every sub-mesh has something in it: paint, trim, glass, lamps.
        Assert.Equal(4, m.body.subMeshCount);
        for (int s = 0; s < 4; s++) Assert.True(m.body.GetIndexCount(s) > 0, $"sub-mesh {s} of {kind} is empty");

        // The wheel pivots sit a radius up, so the tyres touch y = 0; they fit under the body's width.
        Bounds wheel = m.wheel.bounds;
        Assert.Equal(m.wheelRadius, wheel.extents.Y, 2);
        Assert.True(m.trackHalf + wheel.extents.X <= m.width * 0.5f + 0.01f, "the tyres stay inside the body's sides");
    }

    [Fact]
    public void Each_car_gets_its_own_paint_and_shares_the_rest()
    {
        var parentA = new GameObject("A").transform;
        var parentB = new GameObject("B").transform;
        var a = TrafficModels.BuildVisual(parentA, TrafficVehicleKind.Sedan, TrafficModels.Paints[3], Vector3.Zero);
        var b = TrafficModels.BuildVisual(parentB, TrafficVehicleKind.Sedan, TrafficModels.Paints[4], Vector3.Zero);

        var ma = a.body.GetComponent<MeshRenderer>()!.sharedMaterials;
        var mb = b.body.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(TrafficModels.Paints[3], ma[TrafficModels.PaintSubmesh]!.color);
        Assert.Equal(TrafficModels.Paints[4], mb[TrafficModels.PaintSubmesh]!.color);
        Assert.Same(ma[TrafficModels.TrimSubmesh], mb[TrafficModels.TrimSubmesh]);
        Assert.Same(a.body.GetComponent<MeshFilter>()!.sharedMesh, b.body.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(4, a.wheels.Length);
        Assert.False(a.brakeLamps.enabled);
    }
}

/*
 * Builds the city as scene objects and checks it through physics rays, renderers and settled
 * taxis. The test class is constructed anew for each test, so each one starts with a fresh world
 * and its own build, and Dispose tears the world down. The plan's data, such as spots, loops and
 * building boxes, supplies the positions, and the tests ask whether the colliders and meshes agree
 * with it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The built city in a scene: its colliders, renderers, sun, and the props the round places.</summary>
public sealed class CityBuilderTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world is ready when
    /// CityBuilder.Build adds to it.
    /// </summary>
    readonly GameFixture _fixture = new();
    readonly City _city;

    public CityBuilderTests()
    {
        _city = CityBuilder.Build();
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Turns the layer number into the single bit that physics queries expect, so they hit
    /// buildings and ignore road and sidewalk.
    /// </summary>
    static int BuildingMask => 1 << CityBuilder.BuildingLayer;

    [Fact]
    public void The_road_is_at_zero_and_sidewalks_are_a_kerb_higher()
    {
        // Down onto a lane, a junction, and the sidewalk behind a kerb spot.
        var spot = _city.kerbSpots[10];
        var cases = new (Vector3 at, float y, string what)[]
        {
            (spot.position, 0f, "lane"),
            (_city.intersections[24].position, 0f, "junction"),
            (spot.sidewalkPoint, CityLayout.SidewalkHeight, "sidewalk"),
        };
        foreach (var (at, y, what) in cases)
        {
            // The ray starts 5 m above the expected surface and reaches 5 m below it, so a surface
            // at the wrong height is still hit and then fails the comparison.
            Assert.True(Physics.Raycast(at + new Vector3(0f, 5f, 0f), Vec.down, out var hit, 10f), what);
            Assert.Equal(y, hit.point.Y, 2);
            Assert.Equal(CityBuilder.TerrainTag, hit.collider!.gameObject.tag);
        }
    }

    [Fact]
    public void Every_building_has_a_solid_box_on_the_building_layer()
    {
        var layer = CityBuilder.BuildingLayer;
        Assert.Equal(CityBuilder.BuildingLayerName, LayerMask.LayerToName(layer));
        var boxes = _city.root!.transform.Find("Buildings")!.gameObject.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(_city.buildings.Count, boxes.Length);
        foreach (var b in boxes) Assert.Equal(layer, b.gameObject.layer);
        // A ray along a street at head height finds no building; one aimed at a facade does.
        var b0 = _city.buildings[0];
        // Starts 3 m outside the facade with the lowest Z, 2 m up, so the ray forward must meet
        // the wall exactly at min.Z.
        Vector3 face = new(b0.center.X, 2f, b0.min.Z - 3f);
        Assert.True(Physics.Raycast(face, Vec.forward, out var hit, 10f, BuildingMask));
        Assert.Equal(b0.min.Z, hit.point.Z, 2);
    }

    [Fact]
    public void Traffic_loops_never_pass_through_building_colliders()
    {
        // A new list, so that adding the AI loop leaves the city's own list as it is.
        var loops = new List<LaneLoop>(_city.laneLoops) { _city.aiLoop };
        foreach (var loop in loops)
            for (int i = 0; i < loop.count; i++)
            {
                Vector3 a = loop.waypoints[i], b = loop.waypoints[(i + 1) % loop.count];
                // Lifts the checks to 1 m, about the middle of a car; with its 1 m radius the
                // sphere spans heights 0 to 2 m.
                Vector3 lift = new(0f, 1f, 0f);
                Assert.False(Physics.CheckSphere(a + lift, 1f, BuildingMask), $"{loop.name} waypoint {i} touches a building");
                Assert.False(Physics.Linecast(a + lift, b + lift, BuildingMask), $"{loop.name} crosses a building after waypoint {i}");
            }
    }

    [Fact]
    public void The_city_draws_from_a_few_hundred_merged_meshes_with_a_soft_shadowed_sun()
    {
        var renderers = _city.root!.GetComponentsInChildren<MeshRenderer>();
        Assert.InRange(renderers.Length, 20, 600);
        int triangles = 0;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.NotNull(r.sharedMaterial);
            // Three indices make a triangle. Only submesh 0 is counted, so the sum matches
            // triangleCount only while the merged meshes keep their triangles there.
            triangles += mesh.GetIndexCount(0) / 3;
        }
        Assert.Equal(_city.triangleCount, triangles);
        Assert.InRange(triangles, 20_000, 400_000);
        Assert.NotNull(_city.sun);
        Assert.Equal(LightType.Directional, _city.sun!.type);
        Assert.Equal(LightShadows.Soft, _city.sun.shadows);
        // Forward, turned by the sun's rotation, is the way the light travels; Y below -0.3 means
        // at least about 17 degrees downwards.
        Assert.True(Vector3.Transform(Vec.forward, _city.sun.transform.rotation).Y < -0.3f, "the sun does not shine down");
        Assert.True(RenderSettings.fog);
    }

    [Fact]
    public void A_second_build_in_a_fresh_world_gives_the_same_city()
    {
        var first = _city;
        // Clears the scene between the builds. The first city is compared only through its plain
        // data from here on, and through its root reference.
        GameFixture.ResetWorld();
        var second = CityBuilder.Build();
        Assert.NotSame(first.root, second.root);
        Assert.Equal(first.triangleCount, second.triangleCount);
        Assert.Equal(first.taxiStart.position, second.taxiStart.position);
        Assert.NotNull(GameObject.Find(CityBuilder.RootName + "/Buildings"));
        // Shows that the second build's colliders answer queries in the new world, not just that
        // its numbers match.
        Assert.True(Physics.Raycast(second.taxiStart.position + new Vector3(0f, 3f, 0f), Vec.down, out var hit, 5f));
        Assert.Equal(0f, hit.point.Y, 2);
    }

    /// <summary>
    /// Each string picks the prop to make and is also the name its game object must carry.
    /// </summary>
    public static IEnumerable<object[]> Scorers()
    {
        yield return new object[] { "hydrant" };
        yield return new object[] { "PB_upper" };
    }

    [Theory]
    [MemberData(nameof(Scorers))]
    public void Hydrants_and_post_boxes_stand_on_their_foot_and_can_be_hit(string name)
    {
        var go = name == "hydrant" ? CityProps.MakeHydrant() : CityProps.MakePostBox();
        Assert.Equal(name, go.name);
        var spot = name == "hydrant" ? _city.hydrantSpots[0] : _city.postBoxSpots[0];
        go.transform.SetPositionAndRotation(spot.position, spot.rotation);
        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(mesh.vertexCount > 0);
        // The mesh's lowest point must be near its own origin, since the prop is placed by setting
        // its position to the spot on the sidewalk.
        Assert.InRange(mesh.bounds.min.Y, -0.01f, 0.05f);
        Assert.NotNull(go.GetComponent<MeshRenderer>()!.sharedMaterial);
        var box = go.GetComponent<BoxCollider>()!;
        Assert.False(box.isTrigger);
        // A car's bumper height ray from the road finds it.
        Vector3 from = spot.position + spot.forward * 3f + new Vector3(0f, 0.3f, 0f);
        // From 3 m out on the road side the ray runs 4 m back, 1 m beyond the spot, so a box
        // slightly behind the spot is still found.
        Assert.True(Physics.Raycast(from, -spot.forward, out var hit, 4f));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void The_taxi_rests_on_its_wheels_at_the_start_and_with_two_wheels_on_the_kerb()
    {
        var start = _city.taxiStart;
        var taxi = TaxiTemplate.BuildOnGround(start.position, start.heading);
        // A second taxi at a kerb spot, pushed sideways until its right wheels stand on the sidewalk.
        var spot = _city.kerbSpots[20];
        var kerbed = TaxiTemplate.BuildOnGround(spot.position + spot.kerbSide * 1.3f, spot.heading);
        // Gives both cars 120 frames to drop and settle before grounding and speed are read.
        GameFixture.Frames(120);
        foreach (var car in new[] { taxi, kerbed })
        {
            var wheels = car.GetComponentsInChildren<WheelCollider>();
            Assert.Equal(4, wheels.Length);
            foreach (var w in wheels) Assert.True(w.isGrounded, $"{w.gameObject.name} of a taxi is off the ground");
            Assert.True(car.GetComponent<Rigidbody>()!.velocity.Length() < 0.3f, "the taxi does not settle");
        }
        // Resting on the road the body is level; on the kerb it leans left by a little.
        float roll = Vector3.Dot(taxi.transform.up, CityMath.RightOf(start.forward));
        // The dot product is the sine of the roll angle: 0 is level, and 0.01 is about 0.6
        // degrees.
        Assert.InRange(roll, -0.01f, 0.01f);
        float lean = Vector3.Dot(kerbed.transform.up, spot.kerbSide);
        // The raised wheels are on the kerb side, so the car's up tips away from it and the dot is
        // negative, down to about 7 degrees. The upper bound just below zero fails a car that
        // never got onto the kerb.
        Assert.InRange(lean, -0.12f, -0.005f);
    }
}

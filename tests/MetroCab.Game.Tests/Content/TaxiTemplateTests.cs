/*
 * Tests the taxi that TaxiTemplate assembles and, in a second class, the meshes TaxiModel builds
 * for it. The template tests run inside a GameFixture world: they build a taxi, step frames where
 * start-up code or physics has to act, then look parts up by their hierarchy paths. Those paths
 * and the wheel order in WheelSuffixes are a contract with the other scripts, so renaming or
 * reordering parts shows up here. The mesh tests need no world and work on vertices, normals and
 * texture coordinates alone.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Content;

public sealed class TaxiTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the test class anew for each test, so each one gets its own fixture,
    /// released again by Dispose.
    /// </summary>
    readonly GameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A floor to stand the taxi on: a static slab with its top at y = 0.</summary>
    static void Floor()
    {
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        // The centre at -0.5 plus half the height of 1 puts the top at 0, the height at which
        // BuildOnGround is asked to stand the taxi.
        box.center = new Vector3(0f, -0.5f, 0f);
        box.size = new Vector3(200f, 1f, 200f);
    }


    [Fact]
    public void The_taxi_carries_the_parts_other_scripts_find_by_name()
    {
        var car = TaxiTemplate.Build();

        Assert.Same(car, GameObject.Find("Car"));
        var body = car.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.NotNull(car.GetComponent<CarAI_New>());
        Assert.NotNull(car.GetComponent<CarControleScript>());

        var bodyRenderer = car.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, bodyRenderer.sharedMaterials.Length);
        Assert.Equal(2, bodyRenderer.GetComponent<MeshFilter>()!.sharedMesh!.subMeshCount);
        // With no garage choice made in this test, the paint is expected to be the first look.
        Assert.Same(Resources.Load<Texture2D>("Texture/car_1"), bodyRenderer.sharedMaterials[TaxiModel.PaintSubmesh]!.mainTexture);

        Assert.Equal(4, car.GetComponentsInChildren<WheelCollider>(true).Length);
        Assert.NotNull(car.transform.Find("CenterOfMass"));
        Assert.NotNull(car.transform.Find("Volant")!.GetComponent<MeshRenderer>());

        // The pick-up and drop-off points look for a collider whose parent is "Car" and carries the body.
        var colliders = car.GetComponentsInChildren<BoxCollider>(true);
        // Without this check the loop below would pass on a taxi that has no box colliders at all.
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            Assert.Equal("Car", c.transform.parent!.name);
            Assert.Same(body, c.attachedRigidbody);
        }
    }

    [Fact]
    public void The_four_tyres_share_one_material_and_a_second_taxi_has_its_own()
    {
        var first = TaxiTemplate.Build();
        var second = TaxiTemplate.Build();

        // For "FL" the path is WheelFL/DiscBrakeFL/WheelFL.2, so the tyre mesh sits two levels
        // below the wheel's own transform.
        Material TyreOf(GameObject car, string wheel) =>
            car.transform.Find($"Wheel{wheel}/DiscBrake{wheel}/Wheel{wheel}.2")!.GetComponent<MeshRenderer>()!.sharedMaterial!;

        var shared = TyreOf(first, "FL");
        foreach (var wheel in TaxiTemplate.WheelSuffixes) Assert.Same(shared, TyreOf(first, wheel));
        // A texture set on the shared material shows on all four tyres of one taxi; separate
        // materials keep it from repainting another taxi as well.
        Assert.NotSame(shared, TyreOf(second, "FL"));

        var bodyA = first.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterials;
        var bodyB = second.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.NotSame(bodyA[0], bodyB[0]);
        Assert.NotSame(bodyA[1], bodyB[1]);
    }

    [Fact]
    public void A_copy_of_a_taxi_drives_its_own_wheels()
    {
        var original = TaxiTemplate.BuildOnGround(Vector3.Zero, 0f);
        var copy = EngineObject.Instantiate(original, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        // Covers the second way to get a taxi, from the registered prefab, besides copying one
        // already in the scene.
        var registered = EngineObject.Instantiate(Resources.Load<Prefab>(TaxiTemplate.PrefabPath)!);

        foreach (var car in new[] { copy, registered })
        {
            Assert.NotSame(original, car);
            // The wheel records hold references into the hierarchy. Instantiating has to redirect
            // them to the copy's own parts, or the copy would steer and spin the wheels of the
            // taxi it came from.
            var w = car.GetComponent<CarAI_New>()!._wheels;
            foreach (var record in new[] { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel })
            {
                Assert.True(record.wheelCollider!.transform.IsChildOf(car.transform));
                Assert.True(record.wheelMesh!.IsChildOf(car.transform));
            }
        }
        // Exact equality holds because no frame has been stepped, so physics has not yet moved the
        // copy.
        Assert.Equal(new Vector3(10f, 0f, 0f), copy.transform.position);
    }

    [Fact]
    public void The_controllers_records_point_at_the_taxis_own_parts_in_wheel_order_and_it_starts_without_errors()
    {
        Floor();
        var car = TaxiTemplate.BuildOnGround(Vector3.Zero, 0f);
        var ai = car.GetComponent<CarAI_New>()!;
        var w = ai._wheels;
        // Listed in the order of WheelSuffixes and of the TaxiTuning wheel arrays, since the loop
        // below pairs them by index.
        var records = new[] { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel };

        for (int i = 0; i < 4; i++)
        {
            string suffix = TaxiTemplate.WheelSuffixes[i];
            Assert.Same(car.transform.Find("WheelColliders/" + suffix)!.GetComponent<WheelCollider>(), records[i].wheelCollider);
            Assert.Same(car.transform.Find("Wheel" + suffix), records[i].wheelMesh);
            Assert.Equal(TaxiTuning.WheelDrive[i], records[i].wheelDrive);
            Assert.Equal(TaxiTuning.WheelTurn[i], records[i].wheelTurn);
            Assert.Equal(TaxiTuning.WheelHandBrake[i], records[i].wheelHandBrake);
            // Right wheels on the right, front wheels in front.
            Vector3 mount = records[i].wheelCollider!.transform.localPosition;
            // The first letter of a suffix names the axle and the second the side, so R means rear
            // in one place and right in the other: "RL" must have both X and Z not above zero.
            Assert.Equal(suffix[1] == 'R', mount.X > 0f);
            Assert.Equal(suffix[0] == 'F', mount.Z > 0f);
        }
        Assert.Same(car.transform.Find("CenterOfMass"), ai._vehicleSettings.centerOfMass);
        Assert.Same(car.transform.Find("Volant")!.gameObject, ai._vehicleSettings.volant);
        Assert.Equal(TaxiTuning.Mass, ai._vehicleSettings.vehicleMass);
        Assert.Equal(4, ai._cameras.cameras.Length);
        foreach (var entry in ai._cameras.cameras) Assert.True(entry._camera!.transform.IsChildOf(car.transform));

        // Start-up code and the first updates only run when frames are stepped, so the log, camera
        // and layer checks must come after this.
        GameFixture.Frames(30);
        Assert.True(car.activeInHierarchy);
        // A warning fails the test just as an error does, as only Info entries are let through.
        Assert.DoesNotContain(Debug.Recent, e => e.Level != LogLevel.Info);
        // The rig shows its first camera and keeps the vehicle out of its own line-of-sight casts.
        Assert.True(ai._cameras.cameras[0]._camera!.isActiveAndEnabled);
        Assert.Equal(2, car.layer);
    }

    [Fact]
    public void At_rest_the_tyres_touch_the_ground_and_the_body_keeps_clear_of_it()
    {
        Floor();
        // Set before any frame is stepped, so the taxi settles under the play state from the
        // start.
        Controller_StaticValues.currentGameState = Controller_StaticValues.GAME_PLAY;
        var car = TaxiTemplate.BuildOnGround(new Vector3(3f, 0f, -2f), 30f);
        // Gives the suspension time to come to rest; the heights checked below are those of the
        // settled taxi, not of its starting pose.
        GameFixture.Frames(150);

        foreach (var wheel in car.GetComponentsInChildren<WheelCollider>(true)) Assert.True(wheel.isGrounded);
        // With the floor at 0, a wheel resting on it has its centre one radius up; the 4 cm either
        // way allows for suspension and contact.
        foreach (var suffix in TaxiTemplate.WheelSuffixes)
            Assert.InRange(car.transform.Find("Wheel" + suffix)!.position.Y, TaxiTuning.WheelRadius - 0.04f, TaxiTuning.WheelRadius + 0.04f);
        foreach (var box in car.GetComponentsInChildren<BoxCollider>(true)) Assert.True(box.bounds.min.Y > 0.15f, box.bounds.ToString());
        // The modelled body rides on its wheels: sills at about a third of a metre, arches over the tyres.
        Assert.InRange(car.transform.Find("Body")!.GetComponent<MeshRenderer>()!.bounds.min.Y, 0.2f, 0.45f);
        // A dot product of 0.999 allows a lean of roughly 2.6 degrees.
        Assert.True(Vector3.Dot(car.transform.up, Vec.up) > 0.999f);
        // The heading of 30 given to BuildOnGround must survive the settling, so uneven wheel
        // forces that slowly turn the taxi would fail here.
        Assert.InRange(car.transform.eulerAngles.Y, 29.5f, 30.5f);
        // Standing still is not a jump.
        Assert.False(car.GetComponent<CarControleScript>()!.isJump);
    }

    [Fact]
    public void The_garage_looks_reach_the_body_and_all_four_tyres()
    {
        // The garage choices count from 0 and the texture names from 1, so 2 selects car_3 and 3
        // selects tyre_4. Both are set before the taxi is built and its first frame runs.
        Controller_StaticValues.carTexture = 2;
        Controller_StaticValues.tyreTexture = 3;
        var car = TaxiTemplate.Build();
        GameFixture.Frames(1);

        var paint = Resources.Load<Texture2D>("Texture/car_3");
        // Paint and trim both take the look. The trim keeps its own colours because its texture
        // coordinates fall in the block that is white in every look.
        foreach (var m in car.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterials) Assert.Same(paint, m!.mainTexture);
        var tyre = Resources.Load<Texture2D>("Texture/tyre_4");
        foreach (var suffix in TaxiTemplate.WheelSuffixes)
            Assert.Same(tyre, car.transform.Find($"Wheel{suffix}/DiscBrake{suffix}/Wheel{suffix}.2")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void A_spark_clears_itself_away_once_its_burst_is_over()
    {
        var spark = EngineObject.Instantiate(TaxiTemplate.SparkPrefab, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var ps = spark.GetComponent<ParticleSystem>()!;
        // The burst must be seen alive first; otherwise a spark that never emitted anything would
        // pass the check that it is gone.
        GameFixture.Frames(2);
        Assert.True(ps.particleCount > 0);
        GameFixture.Frames(120);
        // The C# reference outlives the destroyed object, so the test asks IsAlive instead of
        // comparing with null.
        Assert.False(spark.IsAlive);
    }
}

/// <summary>The meshes of the model, checked as geometry.</summary>
public sealed class TaxiModelTests
{
    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "body" }, new object[] { "lamps" }, new object[] { "wheel" }, new object[] { "disc" }, new object[] { "steering" },
    };

    /// <summary>
    /// The body takes the front and rear axle positions along Z, the wheel and disc a radius. The
    /// last arm catches any other name, so a name added to Meshes needs an arm here or it will test
    /// the steering wheel again.
    /// </summary>
    static Mesh Make(string which) => which switch
    {
        "body" => TaxiModel.BuildBody(1.38f, -1.32f),
        "lamps" => TaxiModel.BuildLamps(),
        "wheel" => TaxiModel.BuildWheel(0.36f),
        "disc" => TaxiModel.BuildBrakeDisc(0.36f),
        _ => TaxiModel.BuildSteeringWheel(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_faces_the_way_its_normals_light_it(string which)
    {
        var mesh = Make(which);
        var v = mesh.vertices;
        var n = mesh.normals;
        int checkedTriangles = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                // The face normal follows from the order of the three corners, so a triangle wound
                // the wrong way points against its vertex normals.
                Vector3 face = MeshBuilder.FaceNormal(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
                // Triangles without area have no direction to compare, so they are skipped and not
                // counted.
                if (face == Vector3.Zero) continue;
                // The sum is left unnormalised because only the sign of the dot product matters.
                Vector3 lit = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
                Assert.True(Vector3.Dot(face, lit) > 0f, $"{which}: triangle {i / 3} of sub-mesh {s} faces away from its normals");
                checkedTriangles++;
            }
        }
        // Guards against a mesh that is empty or nearly all degenerate, for which the loop would
        // prove little.
        Assert.True(checkedTriangles > 20);
    }

    [Fact]
    public void The_body_paint_samples_the_livery_and_the_trim_only_the_white_block()
    {
        var mesh = TaxiModel.BuildBody(1.38f, -1.32f);
        var uv = mesh.uv;
        // Triangle entries are vertex indices, which also index uv. Paint must stay in regions 0
        // to 2 and trim in region 3, so that a change of livery never colours glass or chrome.
        foreach (int i in mesh.GetTriangles(TaxiModel.PaintSubmesh))
            Assert.InRange(TaxiPaintLayout.RegionOf(uv[i].X, uv[i].Y), 0, 2);
        foreach (int i in mesh.GetTriangles(TaxiModel.TrimSubmesh))
            Assert.Equal(3, TaxiPaintLayout.RegionOf(uv[i].X, uv[i].Y));
    }

    /// <summary>
    /// The sizes tie the body to the wheels: it must reach out past the tyres, and its underside
    /// over each axle must clear 0.72, the top of a wheel of radius 0.36 standing on the ground.
    /// </summary>
    [Fact]
    public void The_body_covers_the_wheels_and_the_tyre_matches_the_wheel_colliders_radius()
    {
        var body = TaxiModel.BuildBody(1.38f, -1.32f).bounds;
        Assert.InRange(body.size.Z, 4.8f, 5.3f);
        Assert.InRange(body.max.X, TaxiModel.TyreWidth * 0.5f + 0.78f, 1.1f);
        Assert.InRange(body.max.Y, TaxiModel.RoofY, TaxiModel.RoofY + 0.1f);

        var wheel = TaxiModel.BuildWheel(0.36f);
        float radius = 0f;
        foreach (int i in wheel.GetTriangles(TaxiModel.TyreSubmesh))
        {
            var p = wheel.vertices[i];
            // The wheel turns about the X axis, so its radius is measured in the Y-Z plane, and
            // the farthest tyre vertex gives the rolling radius.
            radius = MathF.Max(radius, MathF.Sqrt(p.Y * p.Y + p.Z * p.Z));
        }
        Assert.Equal(0.36f, radius, 3);

        // The arches leave room for the tyre: the underside over each axle is above the wheel's top.
        foreach (float axle in new[] { 1.38f, -1.32f })
            Assert.True(TaxiModel.BottomAt(axle, 1.38f, -1.32f) > 2f * 0.36f, "arch over " + axle);
    }
}

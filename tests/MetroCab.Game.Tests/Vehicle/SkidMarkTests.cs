/*
 * Checks the tyre marks that CarAI_New writes into its wheel meshes, from a single mark step up to
 * a driven slide. The step tests get a rig from Still, which lets the controller build its meshes
 * and then switches it off, so that marks come from the tests' own calls. They hand LaySkidMark a
 * made-up contact and a wheel centre, and where a strip goes on, they pass the flag it returned
 * into the next call. The outcome is read back from the mesh: Cursor tells how far the ring has
 * advanced, LiveTriangles how much of it is drawn. The driven tests leave the controller running
 * and work it through the shared pedal, steering and hand brake flags.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The controller's tyre marks: the ring mesh per wheel, the strip rules, the generated texture and the
/// marks on the proving ground.</summary>
public sealed class SkidMarkTests
{
    readonly ITestOutputHelper _out;
    public SkidMarkTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Looked up again on each use; the set-up test compares instances, so it relies on the lookup
    /// returning the same shader object each time.
    /// </summary>
    static Shader SkidShader => Shader.Find("Custom/SkidMarks")!;

    /// <summary>The plain test car with the skid shader, woken and then left still (callbacks off) and moving
    /// forward at 5 m/s as far as the marks can tell.</summary>
    static VehicleTestRig Still(Action<CarAI_New>? more = null, float scale = 1f, int settleFrames = 1)
    {
        // The shader has to be in place before the first frame, because the controller builds its
        // mark meshes only when it has one. The caller's own settings run after it and can
        // override it.
        var rig = new VehicleTestRig(c => { c.skidMarksShader = SkidShader; more?.Invoke(c); }, scale: scale);
        GameFixture.Frames(settleFrames);
        // With the controller off, frames no longer lay marks or refresh its fields, so values a
        // test writes, such as KMh, stay as set.
        rig.Controller.enabled = false;
        // The direction of travel decides which way a strip's width lies, so a body at rest would
        // give the edge vertices no defined direction to be checked against.
        rig.Body.velocity = new Vector3(0f, 0f, 5f);
        return rig;
    }

    static readonly Vector3 Ground = new(0f, 0f, 0f);

    /// <summary>A flat contact: forward +z, sideways +x.</summary>
    static WheelHit Hit(float sideways, float forward) => new()
    {
        point = Ground, normal = Vec.up, forwardDir = Vec.forward, sidewaysDir = Vec.right,
        sidewaysSlip = sideways, forwardSlip = forward,
    };

    static WheelCollider FrontRight(CarAI_New c) => c._wheels.rightFrontWheel.wheelCollider!;

    /// <summary>Where a wheel centre must be for the mark point to land at ground point p.</summary>
    static Vector3 WheelAt(CarAI_New c, Vector3 p) => p + FrontRight(c).transform.up * FrontRight(c).radius * c.vehicleScale;

    /// <summary>
    /// Counts triangles whose three indices all differ. The index array has a fixed length, and an
    /// unused or cut quad is stored as triangles with repeated indices, which draw nothing, so the
    /// array's length says nothing about visible marks.
    /// </summary>
    static int LiveTriangles(Mesh m)
    {
        var t = m.triangles;
        int n = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2]) n++;
        return n;
    }

    /// <summary>
    /// Gives -1 while the mesh has no entry, that is before its first mark. It can't be confused
    /// with a real position, since those run from 1200 to 2398.
    /// </summary>
    static int Cursor(CarAI_New c, Mesh m) => c.currentIndexes.TryGetValue(m, out int v) ? v : -1;

    // Set-up -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mark_meshes_exist_only_with_a_skid_shader(bool withShader)
    {
        using var rig = new VehicleTestRig(c => c.skidMarksShader = withShader ? SkidShader : null);
        GameFixture.Frames(1);
        var c = rig.Controller;
        var meshes = new List<GameObject>();
        foreach (var go in Runtime.Current.AllObjects) if (go.name.StartsWith("SkidMesh ", StringComparison.Ordinal)) meshes.Add(go);
        Assert.Equal(withShader, c.enableSkidMarksOnStart);
        if (!withShader)
        {
            Assert.Empty(meshes);
            Assert.Null(c._wheels.leftRearWheel.rendSKDmarks);
            return;
        }

        Assert.Equal(new[] { "SkidMesh WheelFR Car", "SkidMesh WheelFL Car", "SkidMesh WheelRR Car", "SkidMesh WheelRL Car" },
            meshes.ConvertAll(m => m.name));
        // Must be in the same order as the mesh names checked above, front right, front left, rear
        // right, rear left, because the loop pairs the two lists by index.
        var wheels = new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel };
        for (int i = 0; i < 4; i++)
        {
            var holder = meshes[i];
            // The holder has no parent, so marks already laid stay on the road instead of moving
            // along with the car.
            Assert.Null(holder.transform.parent);
            var mesh = holder.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Same(wheels[i].rendSKDmarks, mesh);
            Assert.True(mesh.isDynamic);
            // Two edge vertices for each of 600 ring places; the 3600 indices checked below are
            // six for each place, two triangles of three.
            Assert.Equal(1200, mesh.vertexCount);
            Assert.Equal(1200, mesh.normals.Length);
            Assert.Equal(1200, mesh.uv.Length);
            Assert.Equal(1200, mesh.colors.Length);
            Assert.Equal(3600, mesh.triangles.Length);
            Assert.Equal(0, LiveTriangles(mesh));
            var renderer = holder.GetComponent<MeshRenderer>()!;
            Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
            Assert.Same(c.skidMarksMaterial, renderer.sharedMaterial);
        }
        var m = c.skidMarksMaterial!;
        Assert.Same(SkidShader, m.shader);
        Assert.True(m.renderQueue > 2500, "drawn blended, after the opaque road");
        Assert.NotNull(m.mainTexture);
        Assert.NotNull(m.GetTexture("_NormalMap"));
        Assert.Equal(0.7f, m.GetFloat("_NormFactor"));
        Assert.Equal(0f, m.GetFloat("_Glossiness"));
        Assert.Equal(0f, m.GetFloat("_Metallic"));
        Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 0.9f), m.color);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]      // the wheels' quads: the same stripes by column
    [InlineData(false, true)]
    public void The_generated_texture_and_normal_map_have_their_stripe_rows(bool isTexture, bool byColumn)
    {
        var tex = byColumn ? SkidTextures.GenerateColumns(isTexture) : CarAI_New.GenerateTextureAndNormalMap(isTexture);
        Assert.Equal(32, tex.width);
        Assert.Equal(32, tex.height);
        Assert.Equal(TextureFormat.ARGB32, tex.format);
        Color edge = isTexture ? new Color(1f, 1f, 1f, 0.15f) : new Color(0f, 0f, 0f, 0.5f);
        Color groove = isTexture ? new Color(1f, 1f, 1f, 0.6f) : new Color(0f, 0f, 0f, 1f);
        var white = new List<int>();
        for (int y = 0; y < 32; y++)
        {
            // Three pairs of groove rows and a two-row edge at either end, which leaves 32 − 6 − 4
            // = 22 plain white rows.
            Color expected = y is 6 or 7 or 15 or 16 or 24 or 25 ? groove : y is 0 or 1 or 30 or 31 ? edge : Color.white;
            if (expected == Color.white) white.Add(y);
            for (int x = 0; x < 32; x++)
            {
                // In the column version y counts columns, so the coordinates are swapped and the
                // same expected stripes serve both generators.
                Color p = byColumn ? tex.GetPixel(y, x) : tex.GetPixel(x, y);
                // The tolerance covers rounding to 8 bits a channel: 0.15 is stored as 38 ÷ 255,
                // about 0.149.
                Assert.True(MathF.Abs(p.r - expected.r) < 0.01f && MathF.Abs(p.g - expected.g) < 0.01f &&
                            MathF.Abs(p.b - expected.b) < 0.01f && MathF.Abs(p.a - expected.a) < 0.01f,
                    $"pixel ({x}, {y}) is {p}, expected {expected}");
            }
        }
        // Spells the white rows out by hand, as a check on the pattern expression in the loop as
        // well as on the pixels.
        Assert.Equal(new[] { 2, 3, 4, 5, 8, 9, 10, 11, 12, 13, 14, 17, 18, 19, 20, 21, 22, 23, 26, 27, 28, 29 }, white);
    }

    // One mark step ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2f, 3f, 0.4f, 0f, -1f)]       // below 1 ÷ 2: no mark
    [InlineData(2f, 3f, 0.5f, 0f, 0.45f)]
    [InlineData(2f, 3f, 0.6f, 0f, 0.54f)]     // 0.6 × 0.9
    [InlineData(2f, 3f, 0f, -0.6f, 0.54f)]    // forward slip too
    [InlineData(2f, 3f, 3f, 0f, 0.9f)]        // alpha is capped at a full mark
    [InlineData(2f, 40f, 0f, 0f, 0.9f)]       // a wheel not turning at speed: full mark whatever the slip
    [InlineData(2f, 6f, 0.1f, 0f, 0.9f)]      // not turning above 5
    [InlineData(2f, 4f, 0.1f, 0f, -1f)]       // a crawl is no skid
    [InlineData(1f, 3f, 0.9f, 0f, -1f)]       // sensitivity 1: slip must reach 1
    [InlineData(1f, 3f, 1.2f, 0f, 0.9f)]
    public void A_mark_is_laid_with_an_alpha_from_the_slip(float sens, float mph, float sideways, float forward, float alpha)
    {
        using var rig = Still(c => c._skidMarks.sensibility = sens);
        var c = rig.Controller;
        // The row's speed goes into KMh as it stands, without conversion; the limit of 5 in the
        // rows above is in this field's own units.
        c.KMh = mph;
        var mesh = c._wheels.rightFrontWheel.rendSKDmarks!;
        bool laid = c.LaySkidMark(FrontRight(c), Hit(sideways, forward), WheelAt(c, Ground), mesh, false, 0f, 0);
        // A negative alpha in the row stands for no mark expected; then the call must return false
        // and leave the mesh without a cursor entry.
        Assert.Equal(alpha >= 0f, laid);
        if (!laid)
        {
            Assert.Equal(-1, Cursor(c, mesh));
            return;
        }
        var colors = mesh.colors;
        // The expected value is 0.9 × slip, with the slip counted as at most 1: a slip of 0.6
        // gives 0.54, and 3 still gives 0.9.
        Assert.Equal(alpha, colors[0].a, 3);
        Assert.Equal(alpha, colors[1].a, 3);
        Assert.Equal(0.15f, colors[0].r, 3);
    }

    [Theory]
    [InlineData(0f, 5f, 1f, 0f, 0.15f, 0f, 0f)]      // rolling forward: the width lies across the tyre
    [InlineData(0f, -5f, 1f, 0f, -0.15f, 0f, 0f)]    // backward: the same edges, swapped
    [InlineData(5f, 0f, 1f, 0f, 0f, 0f, -0.03f)]     // sliding sideways: a narrow offset along the tyre
    [InlineData(0f, 5f, 2f, 0f, 0.3f, 0f, 0f)]       // a car of scale 2 lays marks twice as wide
    [InlineData(0f, 5f, 1f, 0.25f, 0.15f, 0f, 0f)]   // the wheel's sideways offset moves both edges
    public void A_new_strip_lays_two_edge_vertices_and_no_triangles(float vx, float vz, float scale, float shift,
        float halfX, float halfY, float halfZ)
    {
        using var rig = Still(scale: scale);
        var c = rig.Controller;
        rig.Body.velocity = new Vector3(vx, 0f, vz);
        // Below the speed at which a stopped wheel marks regardless of slip, so it is the sideways
        // slip of 1 that earns this mark.
        c.KMh = 3f;
        var mesh = c._wheels.rightFrontWheel.rendSKDmarks!;
        // Away from the origin, so that a contact point left out of the sum would show up in the
        // vertices.
        var p = new Vector3(2f, 0f, 7f);
        var hit = Hit(1f, 0f);
        hit.point = p;
        Assert.True(c.LaySkidMark(FrontRight(c), hit, WheelAt(c, p), mesh, false, shift, 0));

        var half = new Vector3(halfX, halfY, halfZ);
        // Marks float 0.02 above the contact, and the height does not grow with the car's scale.
        // In the first row the edges land at x = 2.15 (vertex 0) and 1.85 (vertex 1); a shift of
        // 0.25 makes them 2.4 and 2.1.
        var lift = new Vector3(shift, 0.02f, 0f);
        var v = mesh.vertices;
        // The cursor starts at 1200 and moves on by two per pair. Taken modulo 1200 it is 2 here,
        // so the pair just written is vertices 0 and 1.
        Assert.Equal(1202, Cursor(c, mesh));
        AssertNear(p + lift - half, v[1]);      // i − 1
        AssertNear(p + lift + half, v[0]);      // i − 2
        Assert.Equal(Vec.up, mesh.normals[0]);
        Assert.Equal(Vec.up, mesh.normals[1]);
        Assert.Equal(new Vector2(0f, 0f), mesh.uv[1]);
        Assert.Equal(new Vector2(0f, 1f), mesh.uv[0]);
        Assert.Equal(0, LiveTriangles(mesh));
        // The wheel's entry in lastPoint is picked by the call's last argument and keeps the i − 1
        // edge, not the middle of the strip.
        AssertNear(v[1], c.lastPoint[0]);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.2f, false)]     // 0.04 m² < 0.1: the strip waits
    [InlineData(0.35f, true)]
    public void The_next_quad_waits_until_the_wheel_has_moved_a_third_of_a_metre(float move, bool laysQuad)
    {
        using var rig = Still();
        var c = rig.Controller;
        // Above 5 a wheel that is not turning leaves a full mark whatever its slip, which is why
        // the contacts here can have zero slip and still lay something.
        c.KMh = 10f;
        var mesh = c._wheels.rightFrontWheel.rendSKDmarks!;
        var wc = FrontRight(c);
        Assert.True(c.LaySkidMark(wc, Hit(0f, 0f), WheelAt(c, Ground), mesh, false, 0f, 0));
        var hit = Hit(0f, 0f);
        hit.point = new Vector3(0f, 0f, move);
        // Returns true even when the step is too short to lay anything: the strip stays open and a
        // later call can still join on. The squared step decides, 0.35² = 0.1225 against 0.1.
        Assert.True(c.LaySkidMark(wc, hit, WheelAt(c, hit.point), mesh, true, 0f, 0));
        Assert.Equal(laysQuad ? 1204 : 1202, Cursor(c, mesh));
        Assert.Equal(laysQuad ? 2 : 0, LiveTriangles(mesh));
    }

    [Fact]
    public void A_continued_strip_joins_the_new_pair_to_the_last_with_two_triangles()
    {
        using var rig = Still();
        var c = rig.Controller;
        c.KMh = 10f;
        var mesh = c._wheels.rightFrontWheel.rendSKDmarks!;
        var wc = FrontRight(c);
        // False makes the first call start a strip; after that each result says whether the next
        // call continues it.
        bool strip = false;
        for (int k = 0; k < 3; k++)
        {
            var hit = Hit(0f, 0f);
            // Steps of 0.5 m, 0.25 squared, clear the 0.1 limit, so each call lays a pair.
            hit.point = new Vector3(0f, 0f, k * 0.5f);
            strip = c.LaySkidMark(wc, hit, WheelAt(c, hit.point), mesh, strip, 0f, 0);
        }
        // Pairs (0, 1), (2, 3), (4, 5); the last quad's triangles are (c, a, b) and (b, e, c) with a, b, c, e
        // = 2, 3, 4, 5, in the slot just behind the cursor 1206 (indices 1206 × 3 − 6 … − 1, wrapped to 12 … 17).
        var t = mesh.triangles;
        Assert.Equal(new[] { 4, 2, 3, 3, 5, 4 }, t[12..18]);
        Assert.Equal(4, LiveTriangles(mesh));
        // Texture coordinates run along the strip by 0.01 × the squared step (0.25 m²) each quad.
        Assert.Equal(new Vector2(0.005f, 0f), mesh.uv[5]);
        // Two quads at 0.0025 each give 0.005 along the strip; the second coordinate, 0 or 1,
        // tells its two edges apart.
        Assert.Equal(new Vector2(0.005f, 1f), mesh.uv[4]);
    }

    [Fact]
    public void After_600_quads_the_ring_wraps_and_overwrites_the_oldest()
    {
        using var rig = Still();
        var c = rig.Controller;
        c.KMh = 10f;
        var mesh = c._wheels.rightFrontWheel.rendSKDmarks!;
        var wc = FrontRight(c);
        bool strip = false;
        var cursors = new List<int>();
        Vector3 firstPair = default;
        for (int k = 1; k <= 601; k++)
        {
            var hit = Hit(0f, 0f);
            hit.point = new Vector3(0f, 0f, k * 0.5f);
            strip = c.LaySkidMark(wc, hit, WheelAt(c, hit.point), mesh, strip, 0f, 0);
            cursors.Add(Cursor(c, mesh));
            if (k == 1) firstPair = mesh.vertices[1];
            if (k == 600)
            {
                AssertNear(firstPair, mesh.vertices[1]);  // the ring is full, the first quad still there
                // The 600 pairs have 599 gaps between them. Ring place 0 holds no quad because the
                // first pair had nothing to join, and place 1 has been cut as well, leaving places
                // 2 to 599, which is 598.
                Assert.Equal(598 * 2, LiveTriangles(mesh));  // the two quads ahead of the cursor are always cut
            }
        }
        Assert.Equal(1202, cursors[0]);
        Assert.Equal(2398, cursors[598]);
        // Wraps to 1200 and not to 0, so that the pair just behind the cursor still has a positive
        // index: 1200 − 2 = 1198.
        Assert.Equal(1200, cursors[599]);
        Assert.Equal(1202, cursors[600]);
        Assert.Equal(601 * 0.5f, mesh.vertices[1].Z, 3);   // the 601st quad took the first one's place
        var t = mesh.triangles;
        // It joins the 600th pair (1198, 1199) across the seam ...
        Assert.Equal(new[] { 0, 1198, 1199, 1199, 1, 0 }, t[0..6]);
        // ... and the two quads ahead are collapsed, so nothing ties it to the old pairs (2, 3) and on.
        for (int k = 6; k < 18; k++) Assert.Equal(t[6], t[k]);
        Assert.Equal(598 * 2, LiveTriangles(mesh));
    }

    [Fact]
    public void A_wheel_in_the_air_ends_its_strip_and_the_next_slide_starts_a_new_one()
    {
        using var rig = Still(settleFrames: 60);   // standing on its wheels
        var c = rig.Controller;
        c.KMh = 10f;
        var w = c._wheels.rightFrontWheel;
        var mesh = w.rendSKDmarks!;
        // Needs the wheel really resting on the floor, hence the 60 settling frames; the contact's
        // x and height are reused for each step below.
        Assert.True(w.wheelCollider!.GetGroundHit(out WheelHit ground));
        // Stands in for one frame of the disabled controller: sets the grounded flags and the
        // wheel centre by hand, then runs the real mark check.
        void LateFrame(float z, bool grounded)
        {
            c.wheelFDIsGrounded = grounded;
            // Holding the other three wheels off the ground leaves the right front as the only one
            // that can mark.
            c.wheelFEIsGrounded = c.wheelTDIsGrounded = c.wheelTEIsGrounded = false;
            w.wheelWorldPosition = new Vector3(ground.point.X, ground.point.Y + w.wheelCollider.radius, z);
            c.CheckGroundForSKidMarks();
        }
        LateFrame(0f, true);
        LateFrame(0.5f, true);
        Assert.True(w.generateSkidBool);
        Assert.Equal(2, LiveTriangles(mesh));
        LateFrame(1f, false);
        Assert.False(w.generateSkidBool);
        Assert.Equal(1204, Cursor(c, mesh));         // nothing laid in the air
        LateFrame(1.5f, true);
        Assert.True(w.generateSkidBool);
        Assert.Equal(1206, Cursor(c, mesh));
        Assert.Equal(2, LiveTriangles(mesh));        // a new pair, not joined to the old strip
        // The texture coordinate starts again at 0, as for a new strip; a joined pair would have
        // carried on from the previous one.
        Assert.Equal(new Vector2(0f, 0f), mesh.uv[5]);
    }

    [Fact]
    public void A_wheel_with_no_ground_under_it_lays_nothing()
    {
        using var rig = new VehicleTestRig(c => c.skidMarksShader = SkidShader, position: new Vector3(0f, 50f, 0f), withFloor: false);
        GameFixture.Frames(3);
        var c = rig.Controller;
        c.enabled = false;
        // Fast enough to give a wheel that is not turning a full mark, so a refusal here has to
        // come from the missing ground.
        c.KMh = 40f;
        var w = c._wheels.leftRearWheel;
        Assert.False(w.wheelCollider!.isGrounded);
        // The strip flag goes in as true and false comes back, so losing the ground also closes a
        // strip that was open.
        Assert.False(c.GenerateSkidMarks(w.wheelCollider, w.wheelWorldPosition, w.rendSKDmarks!, true, 0f, 3));
        Assert.Equal(-1, Cursor(c, w.rendSKDmarks!));
    }

    // On the proving ground ----------------------------------------------------------------------------------

    [Fact]
    public void A_hand_brake_turn_marks_the_road_behind_a_clean_launch()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quat.Euler(0f, TestTrackScene.StartHeading, 0f));
        var c = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        while (rig.Mph < 45f) GameFixture.Frames(1);
        var front = c._wheels.rightFrontWheel.rendSKDmarks!;
        var rear = c._wheels.leftRearWheel.rendSKDmarks!;
        Assert.Equal(0, LiveTriangles(rear));            // the launch left no marks

        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(-1);
        Controller_StaticValues.isHBPressed = true;
        VehicleTestRig.Run(1.2f);
        Controller_StaticValues.isHBPressed = false;
        VehicleTestRig.Run(2f);
        // Two live triangles make one quad.
        int rearQuads = LiveTriangles(rear) / 2, frontQuads = LiveTriangles(front) / 2;
        _out.WriteLine($"rear quads {rearQuads}, front quads {frontQuads}");
        Assert.True(rearQuads >= 20, $"{rearQuads} rear quads");
        // The marks lie on the asphalt, just above it.
        var b = rear.bounds;
        // Checks the highest point of the marks, which are laid 0.02 above the contact.
        Assert.InRange(b.max.Y, 0.005f, 0.1f);
    }

    [Fact]
    public void Steady_driving_and_a_locked_wheel_slide_allocate_nothing()
    {
        using var rig = new VehicleTestRig(c =>
        {
            // Sound, marks and the wheels' skid scripts are all set up, so the measured frames run
            // the code of each of them.
            PlayerPrefs.SetInt("isSound", 1);
            c.skidMarksShader = SkidShader;
            c._sounds.engineSound = VehicleSounds.Engine();
            c._sounds.skiddingSound.standardSound = VehicleSounds.Skid();
            c._sounds.wheelImpactSound = VehicleSounds.Thump();
            c._sounds.collisionSounds = VehicleSounds.Collisions();
            foreach (var w in new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel })
                w.wheelCollider!.gameObject.AddComponent<SkiddingScript>();
        });
        var c = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        while (rig.Mph < 35f) GameFixture.Frames(1);
        // Gives one-off work after the launch time to finish before counting starts.
        VehicleTestRig.Run(0.6f);
        // This counter only grows and is not lowered by garbage collection, so the difference is
        // what this thread allocated in between. Nothing but the frames may run between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(60);
        long cruising = GC.GetAllocatedBytesForCurrentThread() - before;

        // Straight on with the hand brake: the rear wheels lock, squeal and lay marks every frame or two (they
        // do not slide sideways, so the wheels' own quads stay away).
        VehicleTestRig.Pedals(false, false);
        Controller_StaticValues.isHBPressed = true;
        // Lets the wheels lock and the squeal and first marks begin, so that starting them is not
        // counted.
        VehicleTestRig.Run(0.3f);
        int cursorBefore = Cursor(c, c._wheels.leftRearWheel.rendSKDmarks!);
        before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(30);
        long sliding = GC.GetAllocatedBytesForCurrentThread() - before;
        // Adding 1200 before the remainder handles a cursor that wrapped: from 2390 to 1210 gives
        // (−1180 + 1200) % 1200 = 20 vertices, 10 quads.
        int laid = (Cursor(c, c._wheels.leftRearWheel.rendSKDmarks!) - cursorBefore + 1200) % 1200 / 2;
        _out.WriteLine($"cruising {cruising} bytes / 60 frames; sliding {sliding} bytes / 30 frames, {laid} quads, skid playing {c.skiddingSoundAUD!.isPlaying}");
        // These checks come before the zero counts, because zero bytes would prove nothing if the
        // sounds were silent or no marks were laid.
        Assert.True(c.engineSoundAUD!.isPlaying);
        Assert.True(c.skiddingSoundAUD.isPlaying);
        Assert.True(laid >= 5, $"{laid} quads laid while sliding");
        Assert.Equal(0, cruising);
        Assert.Equal(0, sliding);
    }
}

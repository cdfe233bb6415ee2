/*
 * Checks the physics queries (ray, line, sphere sweep, overlap and closest point) and the layer
 * masks that filter them, against small scenes whose answers can be worked out by hand. A scene
 * test calls Fresh before it makes objects, places colliders through StaticBox or the fixture's
 * Floor and Box, then queries and compares the collider, distance and normal. Freshly made
 * colliders are queried without a step, whereas tests that change a transform afterwards run Steps
 * first, so that the world takes up the change. Expected distances come from face positions: a
 * unit box centred at z = 10 has its near face at 9.5. The two layer tests at the end need no
 * scene.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;
using P = MetroCab.Engine.Physics;

namespace MetroCab.Engine.Tests.Physics;

public class CastTests
{
    /// <summary>
    /// Makes a collider with no Rigidbody. The position is the centre, so the faces lie half of
    /// size away on each side: at z = 5 with size 1 they are at 4.5 and 5.5. The arithmetic in the
    /// tests rests on this.
    /// </summary>
    static BoxCollider StaticBox(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Both boxes lie on the ray, the nearer one on layer 2. A call without a mask must therefore
    /// report the farther one, which shows that the default mask filters before the nearest hit is
    /// chosen.
    /// </summary>
    [Fact]
    public void A_ray_skips_the_ignore_raycast_layer_by_default_and_hits_it_when_asked()
    {
        Fresh();
        var near = StaticBox("near", new Vector3(0f, 0f, 5f), Vector3.One, layer: 2);
        var far = StaticBox("far", new Vector3(0f, 0f, 10f), Vector3.One, layer: 0);

        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out var hit));
        Assert.Same(far, hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);

        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out hit, 100f, P.AllLayers));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        // A mask naming just layer 2 still finds the near box, so the layer is left out by the
        // default mask and not by the cast itself. Layer 3 holds no collider, so the last mask
        // finds nothing.
        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out hit, 100f, LayerMask.GetMask("Ignore Raycast")));
        Assert.Same(near, hit.collider);
        Assert.False(P.Raycast(Vector3.Zero, Vec.forward, 100f, 1 << 3));
    }

    [Theory]
    [InlineData(9.4f, false)]    // stops short of the face at 9.5
    [InlineData(9.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_reaches_only_as_far_as_its_length(float length, bool hits)
    {
        Fresh();
        StaticBox("wall", new Vector3(0f, 0f, 10f), Vector3.One);
        // The direction is 3 long on purpose. Length counts in world units whatever the
        // direction's size: if it were multiplied by the direction, 9.4 would reach z = 28.2 and
        // the first case would hit.
        Assert.Equal(hits, P.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), length));
    }

    /// <summary>
    /// The first box spans -1 to 1 on each axis and so holds the origin. The ray leaves it without
    /// a hit and goes on to the second box, whose face is at z = 4.5.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        Fresh();
        StaticBox("around", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var beyond = StaticBox("beyond", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out var hit, 20f));
        Assert.Same(beyond, hit.collider);
    }

    /// <summary>
    /// Three settings are checked: with no argument the world's queriesHitTriggers decides, while
    /// Ignore or Collide on the call overrides it either way. The trigger is the nearer box, so
    /// whichever collider is reported tells whether triggers counted.
    /// </summary>
    [Fact]
    public void Triggers_are_hit_unless_the_cast_or_the_world_says_otherwise()
    {
        Fresh();
        var zone = StaticBox("zone", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        var wall = StaticBox("wall", new Vector3(0f, 0f, 6f), Vector3.One);

        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out var hit));
        Assert.Same(zone, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out hit, 20f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);

        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out hit));
        Assert.Same(wall, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vec.forward, out hit, 20f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void A_ray_can_pass_through_one_bodys_own_colliders()
    {
        Fresh();
        Floor();
        // The car's top is at y = 1.5 and both rays start at y = 2, outside it. The second ray
        // missing the car is therefore due to the body argument and not to the rule about starting
        // inside a collider.
        var car = Box("car", new Vector3(0f, 1f, 0f), 1f, gravity: false);
        Assert.True(P.Raycast(new Vector3(0f, 1f, 0f) + Vec.up, Vec.down, out var hit, 10f));
        Assert.Same(car, hit.rigidbody);
        Assert.Same(car.transform, hit.transform);

        // The last argument names the body whose colliders are passed over. The ray then falls the
        // full 2 m to the floor at y = 0, which has no Rigidbody, hence the null below.
        Assert.True(P.Raycast(new Vector3(0f, 2f, 0f), Vec.down, out hit, 10f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, car));
        Assert.Equal("Floor", hit.collider.name);
        Assert.Null(hit.rigidbody);
        Assert.Equal(2f, hit.distance, 3);
    }

    [Fact]
    public void A_linecast_hits_between_its_ends_with_distance_and_normal()
    {
        Fresh();
        // The wall spans x = 4.5 to 5.5. From x = 0 the near face is 4.5 away, and from x = 10 the
        // other face is also 4.5 away, so the normal is what tells the two directions apart. The
        // segment ending at x = 4 stops half a metre short.
        var wall = StaticBox("wall", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 2f));
        wall.transform.rotation = Quat.Euler(0f, 0f, 0f);

        Assert.True(P.Linecast(new Vector3(0f, 1f, 0f), new Vector3(10f, 1f, 0f), out var hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.normal);
        Assert.False(P.Linecast(new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 0f)));
        // from the far side the near face is the other one
        Assert.True(P.Linecast(new Vector3(10f, 1f, 0f), new Vector3(0f, 1f, 0f), out hit));
        Assert.Equal(Vector3.UnitX, hit.normal);
        Assert.Equal(4.5f, hit.distance, 3);
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels, not how far away the surface is: the
    /// car's face is at 4, the radius is 1, so the centre stops at 3. The hit point stays on the
    /// face at 4. A range of 2.9 therefore misses, though the sphere's front gets to 3.9.
    /// </summary>
    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        Fresh();
        var car = new GameObject("front car") { layer = LayerMask.NameToLayer("CAR") };
        car.transform.position = new Vector3(0f, 0f, 6f);
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4f);
        // Its near face is at z = 2.5, so a sweep that ignored the mask would stop after 1.5 and
        // fail the distance check.
        StaticBox("kerb", new Vector3(0f, 0f, 3f), Vector3.One, layer: 0);

        // Against the CAR layer only: the kerb in between is not seen.
        Assert.True(P.SphereCast(Vector3.Zero, 1f, Vec.forward, out var hit, 10f, LayerMask.GetMask("CAR")));
        Assert.Same(car, hit.collider.gameObject);
        Assert.Equal(3f, hit.distance, 2);          // face at z = 4, sphere radius 1
        Assert.Equal(4f, hit.point.Z, 2);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f, "normal faces the caster: " + hit.normal);

        Assert.False(P.SphereCast(Vector3.Zero, 1f, Vec.forward, out _, 2.9f, LayerMask.GetMask("CAR")));
        // A sphere already touching at the start does not count.
        Assert.False(P.SphereCast(new Vector3(0f, 0f, 6f), 0.5f, Vec.back, out _, 1f, LayerMask.GetMask("CAR")));
        // A sweep that passes beside the car misses it.
        Assert.False(P.SphereCast(new Vector3(3f, 0f, 0f), 0.5f, Vec.forward, out _, 20f, LayerMask.GetMask("CAR")));
    }

    [Fact]
    public void Colliders_follow_the_lossy_scale_of_their_transform()
    {
        Fresh();
        var parent = new GameObject("scaled");
        // Uneven scale separates the two shapes: a sphere takes the largest axis for its radius
        // (0.5 · 4 = 2) and stays round, while a box stretches along x alone and keeps its height
        // and depth of 1.
        parent.transform.localScale = new Vector3(4f, 1f, 1f);
        var child = new GameObject("ball");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1f, 0f, 0f);    // at x = 4 in the world
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;                                        // 2 after the largest axis scale
        var box = parent.AddComponent<BoxCollider>();
        box.center = new Vector3(-1f, 0f, 0f);                       // centred at x = −4, 4 wide

        // The scaled ball's top is at y = 2, so a ray from y = 10 travels 8. Had the radius stayed
        // 0.5 the distance would be 9.5, the value expected further down once the scale is back to
        // one.
        Assert.True(P.Raycast(new Vector3(4f, 10f, 0f), Vec.down, out var hit, 20f));
        Assert.Equal(8f, hit.distance, 3);
        Assert.True(P.Raycast(new Vector3(-10f, 0f, 0f), Vec.right, out hit, 20f));
        Assert.Same(box, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(new Vector3(-6f, -0.5f, -0.5f), box.bounds.min);
        Assert.Equal(new Vector3(-2f, 0.5f, 0.5f), box.bounds.max);

        // A later change of scale is picked up by the next step.
        parent.transform.localScale = Vector3.One;
        Steps(1);
        // With the parent at scale one the ball's centre moves from x = 4 to x = 1 as well as
        // shrinking, so the ray has to start above the new place.
        Assert.True(P.Raycast(new Vector3(1f, 10f, 0f), Vec.down, out hit, 20f));
        Assert.Equal(9.5f, hit.distance, 3);
    }

    [Fact]
    public void A_moved_static_collider_is_found_where_it_now_is()
    {
        Fresh();
        var box = StaticBox("traffic", Vector3.Zero, Vector3.One);
        box.transform.position = new Vector3(10f, 0f, 0f);
        Steps(1);
        // Both places are probed: a hit at the new one alone would not show that the old one had
        // been given up.
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 10f));
        Assert.True(P.Raycast(new Vector3(10f, 5f, 0f), Vec.down, 10f));
    }

    /// <summary>
    /// Each case changes an ancestor and leaves the box's own transform alone, after the box has
    /// stood still for a while. The change has to reach the collider through the hierarchy within
    /// one step.
    /// </summary>
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent turned")]
    [InlineData("grandparent scaled")]
    [InlineData("grandparent put under a moved object")]
    [InlineData("parent moved back and forth in one frame")]
    public void A_static_collider_follows_a_change_anywhere_above_it_after_standing_still(string change)
    {
        Fresh();
        // City / Block / box, the box 3 m out along x from its block.
        var city = new GameObject("City");
        var block = new GameObject("Block");
        block.transform.SetParent(city.transform, false);
        var leaf = StaticBox("box", Vector3.Zero, Vector3.One);
        leaf.transform.SetParent(block.transform, false);
        leaf.transform.localPosition = new Vector3(3f, 0f, 0f);
        var elsewhere = new GameObject("Elsewhere");
        Steps(10);   // long enough for the world to have stopped looking at the still statics

        Vector3 expected;
        switch (change)
        {
            case "grandparent moved":
                city.transform.position = new Vector3(0f, 0f, 20f);
                expected = new Vector3(3f, 0f, 20f);
                break;
            case "parent turned":
                block.transform.localRotation = Quat.Euler(0f, 90f, 0f);   // +x turns to −z
                expected = new Vector3(0f, 0f, -3f);
                break;
            case "grandparent scaled":
                city.transform.localScale = new Vector3(4f, 1f, 1f);
                // The local offset is scaled too: 3 · 4 = 12. The box becomes 4 wide and spans x =
                // 10 to 14, clear of the old place at x = 3.
                expected = new Vector3(12f, 0f, 0f);
                break;
            case "grandparent put under a moved object":
                city.transform.SetParent(elsewhere.transform, false);
                // These steps let the new parent settle first, so the move that follows comes from
                // an object that was not above the box when it came to rest. The box ends at -20 +
                // 3 = -17.
                Steps(3);
                elsewhere.transform.position = new Vector3(-20f, 0f, 0f);
                expected = new Vector3(-17f, 0f, 0f);
                break;
            default:
                block.transform.position = new Vector3(0f, 0f, 50f);
                // The block is back where it began before any step runs, so the step sees no net
                // movement. The later move to z = 7 checks that the box is still followed after
                // such a cancelled change.
                block.transform.position = Vector3.Zero;
                Steps(3);
                block.transform.position = new Vector3(0f, 0f, 7f);
                expected = new Vector3(3f, 0f, 7f);
                break;
        }
        Steps(1);

        Assert.True(P.Raycast(expected + new Vector3(0f, 5f, 0f), Vec.down, out var hit, 10f), $"the box is at {expected}");
        Assert.Same(leaf, hit.collider);
        Assert.False(P.Raycast(new Vector3(3f, 5f, 0f), Vec.down, 10f), "nothing is left where it was");
    }

    [Theory]
    [InlineData(0f, true)]      // from above: the faces point up
    [InlineData(180f, false)]   // the same ray from below meets only back faces
    public void Mesh_colliders_are_hit_on_their_front_faces(float flip, bool hits)
    {
        Fresh();
        var ground = new GameObject("road");
        ground.transform.position = new Vector3(0f, 1f, 0f);
        var mesh = ground.AddComponent<MeshCollider>();
        // Two triangles, clockwise seen from above.
        mesh.SetTriangles(
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), new Vector3(5, 0, 5) },
            new[] { 0, 1, 2, 2, 1, 3 });
        // The origin is set back 3 m along the ray, so both cases aim at the same point (1, 1, 2)
        // on the mesh: from y = 4 going down, or from y = -2 going up. Just the side differs.
        var dir = Vector3.Transform(Vec.down, Quat.Euler(flip, 0f, 0f));
        var origin = new Vector3(1f, 1f, 2f) - dir * 3f;

        Assert.Equal(hits, P.Raycast(origin, dir, out var hit, 10f));
        if (hits)
        {
            Assert.Same(mesh, hit.collider);
            Assert.Equal(3f, hit.distance, 3);
            Assert.Equal(Vector3.UnitY, hit.normal);
        }
    }

    [Fact]
    public void A_box_comes_to_rest_on_a_mesh_floor()
    {
        Fresh();
        var ground = new GameObject("road");
        ground.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), new Vector3(5, 0, 5) },
            new[] { 0, 1, 2, 2, 1, 3 });
        // The mesh's two triangles share the diagonal x + z = 0, and the crate's footprint
        // straddles it, so it meets both. Resting height is half its size, 0.5, with 2 cm allowed
        // for sinking in.
        var rb = Box("crate", new Vector3(0.3f, 2f, 0.2f), 1f);
        Steps(150);
        Assert.InRange(rb.transform.position.Y, 0.48f, 0.505f);
    }

    [Fact]
    public void Raycasting_for_all_hits_lists_them_nearest_first()
    {
        Fresh();
        var a = StaticBox("a", new Vector3(0f, 0f, 3f), Vector3.One);
        var b = StaticBox("b", new Vector3(0f, 0f, 6f), Vector3.One);
        var c = StaticBox("c", new Vector3(0f, 0f, 9f), Vector3.One);
        var buffer = new RaycastHit[8];

        // The return value is the number of hits written from the start of the buffer, not the
        // buffer's length. With a range of 8 the third box, whose face is at 8.5, is left out;
        // RaycastAll without a range finds it.
        int n = P.RaycastNonAlloc(Vector3.Zero, Vec.forward, buffer, 8f);

        Assert.Equal(2, n);
        Assert.Same(a, buffer[0].collider);
        Assert.Same(b, buffer[1].collider);
        Assert.Equal(5.5f, buffer[1].distance, 3);
        Assert.Equal(3, P.RaycastAll(Vector3.Zero, Vec.forward).Length);
        Assert.Same(c, P.RaycastAll(Vector3.Zero, Vec.forward)[2].collider);
    }

    [Fact]
    public void Overlap_and_closest_point_queries_find_what_is_there()
    {
        Fresh();
        var a = StaticBox("a", new Vector3(0f, 0f, 0f), Vector3.One);
        StaticBox("b", new Vector3(5f, 0f, 0f), Vector3.One);

        // Box a's face is at x = 0.5, half a metre from the centre and so within 0.6. The point x
        // = 2.5 used below is 2 m from both boxes' faces: radius 1 touches neither, 2.1 touches
        // both.
        var found = P.OverlapSphere(new Vector3(1f, 0f, 0f), 0.6f);
        Assert.Single(found);
        Assert.Same(a, found[0]);
        Assert.False(P.CheckSphere(new Vector3(2.5f, 0f, 0f), 1f));
        Assert.Equal(2, P.OverlapSphere(new Vector3(2.5f, 0f, 0f), 2.1f).Length);

        Assert.Equal(new Vector3(0.5f, 0f, 0f), a.ClosestPoint(new Vector3(3f, 0f, 0f)), new ToleranceComparer(1e-3f));
        // A point inside the collider comes back unchanged and is not pushed out to the surface.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), a.ClosestPoint(new Vector3(0.1f, 0.2f, 0f)));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("CAR", 8)]
    [InlineData("no such layer", -1)]
    public void Layer_names_map_to_numbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // An unknown name gives -1, which is no layer number, so the way back from number to name
        // is checked just for real layers.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_combine_named_layers_and_new_names_can_be_registered()
    {
        // The unknown name adds nothing to the mask: the result is 1 + 256 = 257.
        Assert.Equal((1 << 0) | (1 << 8), LayerMask.GetMask("Default", "CAR", "nothing"));
        Assert.Equal(~(1 << 2), P.DefaultRaycastLayers);
        LayerMask m = 1 << 8;
        Assert.Equal(256, (int)m);
        // Layer names are set through static calls and can outlast the test, so the name is taken
        // back in finally even when the assertion fails. The last line checks that it is gone.
        try
        {
            LayerMask.SetLayerName(12, "Traffic");
            Assert.Equal(12, LayerMask.NameToLayer("Traffic"));
        }
        finally { LayerMask.SetLayerName(12, ""); }
        Assert.Equal(-1, LayerMask.NameToLayer("Traffic"));
    }
}

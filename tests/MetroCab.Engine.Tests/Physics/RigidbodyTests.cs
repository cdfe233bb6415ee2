/*
 * Checks Rigidbody against hand-worked mechanics in small scenes: forces, drag, friction, mass
 * properties, teleports, pushing, continuous detection, sleep and copying. Each test calls Fresh
 * first, builds its scene with Box, Floor or plain GameObjects, advances it with Steps at 0.02 s a
 * step where time must pass, and then reads the pose and velocity. Some read results with no step
 * in between, which requires the engine to bring its state up to date on demand. PushOnce acts
 * from inside a step, HitCounter records collisions for the test to read, and ToleranceComparer
 * lets vectors be compared by distance.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;

namespace MetroCab.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(0f)]      // flat
    [InlineData(30f)]     // dropped turned about y: a turn about the vertical changes nothing
    public void A_dropped_box_comes_to_rest_on_the_floor_at_its_half_height(float yaw)
    {
        Fresh();
        Floor();
        var rb = Box("crate", new Vector3(1f, 3f, 2f), new Vector3(1f, 0.6f, 2f), mass: 50f);
        rb.transform.rotation = Quat.Euler(0f, yaw, 0f);

        // 200 steps are 4 s. The fall of 2.7 m takes about 0.74 s, which leaves the rest for
        // settling.
        Steps(200);

        var t = rb.transform;
        // The range is lopsided on purpose: the box may sink 2 cm into the floor but hover only 5
        // mm above it.
        Assert.InRange(t.position.Y, 0.3f - 0.02f, 0.3f + 0.005f);
        Assert.InRange(t.position.X, 0.99f, 1.01f);
        Assert.InRange(t.position.Z, 1.99f, 2.01f);
        Assert.True(Vector3.Dot(t.up, Vector3.UnitY) > 0.9999f, "the box stays flat");
        Assert.True(rb.velocity.Length() < 0.05f, "the box is at rest: " + rb.velocity);
    }

    /// <summary>
    /// Impulse gives 1/m, Force gives 0.02/m, and the other two leave out the mass. For 4 kg that
    /// is 1/4 = 0.25 and 0.02/4 = 0.005.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, mass, expected change of speed along x after one 0.02 s step for an input of 1 along x
        { ForceMode.Impulse, 1f, 1f },           // 1 N·s on 1 kg
        { ForceMode.Impulse, 4f, 0.25f },
        { ForceMode.VelocityChange, 4f, 1f },    // ignores mass
        { ForceMode.Force, 1f, 0.02f },          // 1 N over the step
        { ForceMode.Force, 4f, 0.005f },
        { ForceMode.Acceleration, 4f, 0.02f },   // ignores mass
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_change_the_velocity_in_the_same_step(ForceMode mode, float mass, float expected)
    {
        Fresh();
        var rb = Box("b", new Vector3(0f, 10f, 0f), mass, gravity: false);
        // The push comes from FixedUpdate, so it is made while the step is under way. The single
        // step below must already show its effect.
        var pusher = rb.gameObject.AddComponent<PushOnce>();
        pusher.Force = Vector3.UnitX;
        pusher.Mode = mode;

        Steps(1);

        Assert.Equal(expected, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Y, 5);
        // and the body moved by that speed during the step
        Assert.Equal(expected * Step, rb.transform.position.X, 4);
    }

    /// <summary>
    /// Pushes its own body on the first FixedUpdate and then stays idle.
    /// </summary>
    sealed class PushOnce : Behaviour
    {
        public Vector3 Force;
        public ForceMode Mode;
        bool _done;
        protected internal override void FixedUpdate()
        {
            // Without this guard each further step would push again, and the speed would grow with
            // the number of steps.
            if (_done) return;
            _done = true;
            GetComponent<Rigidbody>()!.AddForce(Force, Mode);
        }
    }

    [Fact]
    public void Relative_force_and_torque_act_along_the_bodys_own_axes()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 1f, gravity: false);
        rb.transform.rotation = Quat.Euler(0f, 90f, 0f);   // forward now points along +x
        rb.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        // After the quarter turn the body's z is the world's x, so both results are read on X.
        // Acting along world axes would leave X at zero. VelocityChange sets 1 rad/s whatever the
        // inertia.
        rb.AddRelativeTorque(Vector3.UnitZ, ForceMode.VelocityChange);

        Steps(1);

        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Z, 4);
        Assert.Equal(1f, rb.angularVelocity.X, 4);
    }

    [Fact]
    public void Drag_damps_the_velocity_by_one_over_one_plus_drag_times_step()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 1f, gravity: false);
        rb.drag = 5f;
        rb.velocity = new Vector3(10f, 0f, 0f);

        Steps(1);

        // 10 / (1 + 5 · 0.02) = 9.091. The simpler rule v · (1 − drag · step) would give 9.0 and
        // fail at three decimals.
        Assert.Equal(10f / (1f + 5f * Step), rb.velocity.X, 3);
    }

    [Theory]
    [InlineData(0.6f, 0.6f, PhysicMaterialCombine.Average, 0.6f)]
    [InlineData(1.0f, 0.2f, PhysicMaterialCombine.Average, 0.6f)]
    [InlineData(1.0f, 0.2f, PhysicMaterialCombine.Minimum, 0.2f)]
    [InlineData(1.0f, 0.2f, PhysicMaterialCombine.Maximum, 1.0f)]
    [InlineData(0.5f, 0.8f, PhysicMaterialCombine.Multiply, 0.4f)]
    public void A_sliding_box_slows_at_the_combined_friction_of_both_materials(float boxFriction, float floorFriction,
        PhysicMaterialCombine floorRule, float expected)
    {
        Fresh();
        // Only the floor names a combine rule; the box keeps its default. The Minimum, Maximum and
        // Multiply rows therefore pass only if the floor's rule decides: for 1.0 and 0.2, Minimum
        // must give 0.2.
        Floor().material = new PhysicMaterial { dynamicFriction = floorFriction, frictionCombine = floorRule };
        var rb = Box("slider", new Vector3(0f, 0.5f, 0f), 3f);
        rb.GetComponent<BoxCollider>()!.material = new PhysicMaterial { dynamicFriction = boxFriction };
        // The box first settles, so that the floor carries its full weight. Two more steps after
        // the velocity is set keep the start of the slide out of the measurement.
        Steps(20);
        rb.velocity = new Vector3(8f, 0f, 0f);
        Steps(2);
        float v0 = rb.velocity.X;
        Steps(10);

        // The mass cancels, leaving friction times g. At 0.6 that is 5.89 m/s², a loss of 1.18 m/s
        // over the 0.2 s measured. Even at 1.0 the box loses only about 2.4 of its 8 m/s in all,
        // so it is still sliding at the end.
        float deceleration = (v0 - rb.velocity.X) / (10 * Step);
        Assert.InRange(deceleration, expected * 9.81f * 0.95f, expected * 9.81f * 1.05f);
    }

    [Fact]
    public void A_push_off_the_centre_spins_the_body_and_a_push_through_it_does_not()
    {
        Fresh();
        // A 1 kg unit cube: inertia 1/6 about every axis.
        var off = Box("off", new Vector3(-5f, 0f, 0f), 1f, gravity: false);
        var through = Box("through", new Vector3(5f, 0f, 0f), 1f, gravity: false);
        off.AddForceAtPosition(Vector3.UnitZ, off.worldCenterOfMass + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        through.AddForceAtPosition(Vector3.UnitZ, through.worldCenterOfMass, ForceMode.Impulse);

        Steps(1);

        // r × J = (0.5, 0, 0) × (0, 0, 1) = (0, −0.5, 0); ω = 6 · that.
        Assert.Equal(-3f, off.angularVelocity.Y, 2);
        // The place of the push changes only the spin: 1 N·s on 1 kg gives 1 m/s here, just as it
        // does for the push through the centre.
        Assert.Equal(1f, off.velocity.Z, 3);
        Assert.Equal(0f, through.angularVelocity.Length(), 4);
        Assert.Equal(1f, through.velocity.Z, 3);
    }

    [Fact]
    public void The_velocity_of_a_point_adds_the_spin_about_the_centre_of_mass()
    {
        Fresh();
        var rb = Box("spinner", new Vector3(0f, 5f, 0f), 1f, gravity: false);
        rb.velocity = new Vector3(1f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 2f, 0f);

        // No step is taken in this test, so the point velocities must come from the values just
        // set.
        Vector3 com = rb.worldCenterOfMass;
        // ω × r = (0, 2, 0) × (1, 0, 0) = (0, 0, −2)
        Assert.Equal(new Vector3(1f, 0f, -2f), rb.GetPointVelocity(com + Vector3.UnitX));
        Assert.Equal(new Vector3(1f, 0f, 2f), rb.GetPointVelocity(com - Vector3.UnitX));
        // This point lies on the spin axis, so the spin adds nothing and only the linear velocity
        // remains.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.GetPointVelocity(com + Vector3.UnitY));
        // GetRelativePointVelocity takes a point in the body's own space, so it must match the
        // world version once the point has been transformed.
        Assert.Equal(rb.GetPointVelocity(rb.transform.TransformPoint(Vector3.UnitX)), rb.GetRelativePointVelocity(Vector3.UnitX));
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_and_can_be_moved()
    {
        Fresh();
        // Two equal cubes side by side on one body: the centre lies between them.
        var root = new GameObject("pair");
        root.AddComponent<BoxCollider>();
        var child = new GameObject("second");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(2f, 0f, 0f);
        child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 2f;

        // Read before any step: the mass properties must be worked out from the colliders when
        // asked for. The cubes at x = 0 and x = 2 weigh 1 kg each, so the centre is at 1.
        Assert.Equal(1f, rb.centerOfMass.X, 4);
        // Each cube: 1/6 about its own centre plus 1 · 1² from the shared centre about y and z.
        Assert.Equal(2f * (1f / 6f), rb.inertiaTensor.X, 3);
        Assert.Equal(2f * (1f / 6f + 1f), rb.inertiaTensor.Y, 3);

        // An explicit centre replaces the one derived from the colliders, and must be read back
        // unchanged.
        rb.centerOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), rb.centerOfMass);
        Assert.Equal(root.transform.position + new Vector3(0f, -0.5f, 0f), rb.worldCenterOfMass);

        // Spinning about y, the body turns about the new centre: that point stays put.
        rb.angularVelocity = new Vector3(0f, 3f, 0f);
        Vector3 before = rb.worldCenterOfMass;
        // 20 steps at 3 rad/s turn the body by 1.2 rad, enough to show a turn about any other
        // point, such as the old centre at x = 1.
        Steps(20);
        Assert.True(Vector3.Distance(before, rb.worldCenterOfMass) < 1e-3f, "centre of mass moved: " + rb.worldCenterOfMass);
        // The same point is also worked out through the transform, so the object's pose must have
        // swung round the centre too, not just the body's own record of it.
        Assert.True(Vector3.Distance(root.transform.TransformPoint(new Vector3(0f, -0.5f, 0f)), rb.worldCenterOfMass) < 1e-3f);
    }

    [Fact]
    public void The_inertia_of_a_box_is_that_of_a_solid_box_of_the_bodys_mass()
    {
        Fresh();
        var rb = Box("slab", Vector3.Zero, new Vector3(1f, 2f, 3f), mass: 12f, gravity: false);
        // I = m/12 · (b² + c²)
        Assert.Equal(new Vector3(4f + 9f, 1f + 9f, 1f + 4f), rb.inertiaTensor, new ToleranceComparer(1e-3f));
        rb.mass = 24f;
        // Twice the mass gives twice the inertia: 13 becomes 26, with no step between setting and
        // reading.
        Assert.Equal(26f, rb.inertiaTensor.X, 3);
    }

    [Fact]
    public void A_turned_child_box_turns_its_inertia_with_it()
    {
        Fresh();
        var root = new GameObject("root");
        var child = new GameObject("part");
        child.transform.SetParent(root.transform, false);
        child.transform.localRotation = Quat.Euler(0f, 90f, 0f);   // its x now runs along the body's z
        child.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 3f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 12f;
        // Seen from the body the box measures 3 × 2 × 1, so the x and z values change places: (13,
        // 10, 5) becomes (5, 10, 13).
        Assert.Equal(new Vector3(1f + 4f, 1f + 9f, 4f + 9f), rb.inertiaTensor, new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void Setting_the_transform_from_a_script_teleports_the_body_and_keeps_its_velocity()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 1f, gravity: false);
        rb.velocity = new Vector3(0f, 0f, 1f);
        // The body drifts to z = 0.1 here. The teleport then puts it back at z = 0, so one more
        // step must end at 0.02 and not 0.12.
        Steps(5);

        rb.transform.position = new Vector3(100f, 0f, 0f);
        rb.transform.rotation = Quat.Euler(0f, 90f, 0f);
        Steps(1);

        Assert.Equal(100f, rb.transform.position.X, 3);
        Assert.Equal(Step, rb.transform.position.Z, 3);
        // The velocity is kept in world space: the quarter turn must not swing it round to x.
        Assert.Equal(1f, rb.velocity.Z, 4);
        Assert.Equal(90f, rb.transform.eulerAngles.Y, 2);
        // Casts see the body where it now is.
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(100f, 5f, Step), Vec.down, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void A_kinematic_body_follows_MovePosition_without_gravity_and_pushes_dynamic_bodies()
    {
        Fresh();
        Floor();
        var pusher = Box("pusher", new Vector3(0f, 0.5f, 0f), 1f);
        pusher.isKinematic = true;
        // The facing sides are 0.6 m apart (1.1 − 0.5), so the pusher meets the crate partway
        // through its 2 m of travel.
        var crate = Box("crate", new Vector3(1.6f, 0.5f, 0f), 1f);
        Steps(10);

        for (int i = 1; i <= 50; i++)
        {
            // The target moves 0.04 m per 0.02 s step, a speed of 2 m/s. Each target needs its own
            // step to be carried out.
            pusher.MovePosition(new Vector3(i * 0.04f, 0.5f, 0f));
            Steps(1);
        }

        // Compared exactly: the kinematic body must reach its target without being held back by
        // the crate or pulled down by gravity.
        Assert.Equal(new Vector3(2f, 0.5f, 0f), pusher.transform.position);
        Assert.True(crate.transform.position.X > 2.4f, "the crate was pushed ahead: " + crate.transform.position);
    }

    [Theory]
    [InlineData(true)]    // a kinematic body moved through its transform
    [InlineData(false)]   // a collider without any body, moved by a script (traffic)
    public void Something_a_script_moves_pushes_what_it_meets_at_its_own_speed(bool kinematicBody)
    {
        Fresh();
        Floor();
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(0f, 0.5f, 0f);
        mover.AddComponent<BoxCollider>();
        if (kinematicBody) mover.AddComponent<Rigidbody>().isKinematic = true;
        var crate = Box("crate", new Vector3(1.5f, 0.5f, 0f), 1f);
        // With no friction the floor cannot slow the crate, so its speed shows only what the mover
        // gave it. Minimum makes the zero win over the floor's own value.
        crate.GetComponent<BoxCollider>()!.material = new PhysicMaterial { dynamicFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        Steps(10);

        for (int i = 1; i <= 40; i++)
        {
            mover.transform.position = new Vector3(i * 0.04f, 0.5f, 0f);   // 2 m/s
            Steps(1);
        }

        Assert.Equal(1.6f, mover.transform.position.X, 4);
        // The mover ends at 1.6 and the two half widths add up to 1, so a clean contact puts the
        // crate at 2.6 or beyond. The limit allows 5 cm of overlap.
        Assert.True(crate.transform.position.X > 2.55f, "the crate is ahead of the mover: " + crate.transform.position);
        // A mover that is merely placed at each new pose must still act with the 2 m/s its moves
        // amount to, and must not fling the crate away much faster.
        Assert.InRange(crate.velocity.X, 1.9f, 2.6f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_child_collider_moved_relative_to_its_body_moves_the_bodys_shape()
    {
        Fresh();
        var car = new GameObject("car");
        // The body is made before it has any collider, so the door's shape has to join a body that
        // already exists.
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var door = new GameObject("door");
        door.transform.SetParent(car.transform, false);
        door.AddComponent<BoxCollider>();
        Steps(1);
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 10f));

        door.transform.localPosition = new Vector3(3f, 0f, 0f);
        Steps(1);

        Assert.False(MetroCab.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 10f));
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(3f, 5f, 0f), Vec.down, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        // The door is the body's only collider, so the centre of mass must move the whole 3 m with
        // it.
        Assert.Equal(3f, rb.centerOfMass.X, 3);
    }

    [Fact]
    public void A_collider_put_under_a_body_after_the_world_has_seen_it_joins_that_body()
    {
        Fresh();
        Floor();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 1f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        var shell = new GameObject("Shell");
        var box = shell.AddComponent<BoxCollider>();
        Assert.Null(box.attachedRigidbody);      // static for now

        // Passing false keeps the local pose, so the shell jumps to the car's origin at y = 1 and
        // must change from a static shape into part of the body.
        shell.transform.SetParent(car.transform, false);
        Steps(100);

        Assert.Same(rb, box.attachedRigidbody);
        // The shell is the car's only shape. Had it not joined, nothing would stop the car at the
        // half height of 0.5.
        Assert.InRange(car.transform.position.Y, 0.48f, 0.505f);
    }

    [Fact]
    public void Triggers_on_a_body_add_no_mass_and_do_not_move_its_centre()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 2f, gravity: false);
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(rb.transform, false);
        // The trigger is large and 5 m off centre, so counting it would clearly shift the centre
        // and raise the inertia above a 2 kg unit cube's 2/6.
        sensor.transform.localPosition = new Vector3(0f, 0f, 5f);
        var zone = sensor.AddComponent<BoxCollider>();
        zone.size = new Vector3(4f, 4f, 4f);
        zone.isTrigger = true;

        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        Assert.Equal(2f / 6f, rb.inertiaTensor.Y, 4);
        // The trigger still belongs to the body, even though it adds nothing to the mass
        // properties.
        Assert.Same(rb, zone.attachedRigidbody);
    }

    [Fact]
    public void Continuous_detection_stops_a_small_fast_body_at_a_thin_wall()
    {
        Fresh();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 5f, 5f);
        var hits = wall.AddComponent<HitCounter>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // Step by step the centre would be at 0, 1.6, 3.2, 4.8 and 6.4. At 4.8 the ball's front is
        // at 4.9, short of the wall's face at 4.95, and at 6.4 it is past the wall. No end of a
        // step overlaps it, so only a sweep between steps finds the hit.
        rb.velocity = new Vector3(80f, 0f, 0f);   // 1.6 m per step, sixteen times the wall's thickness

        Steps(10);

        Assert.True(ball.transform.position.X < 5f, "the ball stayed in front of the wall: " + ball.transform.position);
        // Exactly one enter: stopping the ball and later steps against the wall must not report
        // the collision again.
        Assert.True(hits.Enters == 1, "enters " + hits.Enters + " at " + ball.transform.position);
        // The event must carry the speed of approach, not what is left after the wall has stopped
        // the ball.
        Assert.InRange(hits.Speed, 79f, 81f);
        Assert.True(hits.Points > 0);

        // A fast body that only passes close by is no hit.
        var passer = new GameObject("passer");
        // The wall ends at z = 2.5 and the passer's near side is at 2.62 − 0.1 = 2.52.
        passer.transform.position = new Vector3(0f, 0f, 2.62f);     // 0.02 m beside the wall's edge
        passer.AddComponent<SphereCollider>().radius = 0.1f;
        var prb = passer.AddComponent<Rigidbody>();
        prb.useGravity = false;
        prb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        prb.velocity = new Vector3(80f, 0f, 0f);
        Steps(10);
        Assert.Equal(1, hits.Enters);
        // Ten free steps of 1.6 m make 16 m, so the limit also catches a passer that was only held
        // up for a moment.
        Assert.True(passer.transform.position.X > 15.9f, "passer at " + passer.transform.position);
    }

    /// <summary>
    /// Counts the enters but keeps speed and contact count of the latest one only, so they are
    /// clear to read when there was a single collision.
    /// </summary>
    sealed class HitCounter : Behaviour
    {
        public int Enters;
        public float Speed;
        public int Points;
        protected internal override void OnCollisionEnter(Collision c) { Enters++; Speed = c.relativeVelocity.Length(); Points = c.contactCount; }
    }

    [Fact]
    public void Frozen_rotation_keeps_an_off_centre_push_from_turning_the_body()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 1f, gravity: false);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // The same push spins a free unit cube at 3 rad/s about y. Spin and rotation are compared
        // exactly, so the freeze must cancel the turn fully while the 1 m/s along z remains.
        rb.AddForceAtPosition(Vector3.UnitZ, new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        Steps(5);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(Quaternion.Identity, rb.transform.rotation);
        Assert.Equal(1f, rb.velocity.Z, 3);
    }

    [Fact]
    public void Spin_is_capped_at_maxAngularVelocity()
    {
        Fresh();
        var rb = Box("b", Vector3.Zero, 1f, gravity: false);
        rb.maxAngularVelocity = 14f;
        // VelocityChange asks for 100 rad/s at once, far above the cap of 14, so the result shows
        // the cap and not the torque.
        rb.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        Steps(2);
        Assert.Equal(14f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void Colliders_on_children_make_one_body_with_the_childs_pose()
    {
        Fresh();
        Floor();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 2f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        var bodyShape = new GameObject("Body");
        bodyShape.transform.SetParent(car.transform, false);
        // The box is 1 high with its centre at 0.5, so its underside is level with the car's
        // origin.
        bodyShape.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        bodyShape.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);

        Steps(150);

        Assert.Same(rb, bodyShape.GetComponent<BoxCollider>()!.attachedRigidbody);
        // The child's box rests on the floor, so the car's origin ends up on the ground.
        Assert.InRange(car.transform.position.Y, -0.02f, 0.005f);
        Assert.InRange(bodyShape.GetComponent<BoxCollider>()!.bounds.min.Y, -0.02f, 0.005f);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static_and_disabling_a_collider_removes_it()
    {
        Fresh();
        var rb = Box("b", new Vector3(0f, 0f, 0f), 1f, gravity: false);
        var box = rb.GetComponent<BoxCollider>()!;
        Assert.Same(rb, box.attachedRigidbody);

        // This test takes no step, so every change below has to reach attachedRigidbody and the
        // casts immediately.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(box.attachedRigidbody);
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.down, out var hit, 10f));
        Assert.Same(box, hit.collider);
        // The collider outlives its body: the cast still finds it, but now as a static with no
        // rigidbody to report.
        Assert.Null(hit.rigidbody);

        box.enabled = false;
        Assert.False(MetroCab.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 10f));
        box.enabled = true;
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 10f));
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        Fresh();
        Floor();
        var rb = Box("b", new Vector3(0f, 0.5f, 0f), 1f);
        // 4 s of rest, so that the body has fallen asleep; the check below makes sure of it, or
        // the wake-up would prove nothing.
        Steps(200);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        Steps(1);

        Assert.False(rb.IsSleeping());
        // Friction takes part of the 3 m/s within the step, so the limit is set well below it.
        Assert.True(rb.velocity.X > 2f, "moving after the push: " + rb.velocity);
    }

    [Fact]
    public void Instantiating_a_body_makes_an_independent_copy()
    {
        Fresh();
        Floor();
        var original = Box("orig", new Vector3(0f, 0.5f, 0f), 2f);
        // The copy starts 2.5 m above its resting height and 5 m to the side, so it falls by
        // itself and cannot touch the original.
        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(5f, 3f, 0f), Quaternion.Identity);
        var copyRb = copy.GetComponent<Rigidbody>()!;

        Steps(100);

        Assert.NotSame(original, copyRb);
        Assert.Equal(2f, copyRb.mass);
        // The copied collider must belong to the copied body; a link back to the original would
        // leave the copy without a shape of its own.
        Assert.Same(copyRb, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.InRange(copy.transform.position.Y, 0.48f, 0.505f);
        Assert.Equal(5f, copy.transform.position.X, 2);
        Assert.InRange(original.transform.position.Y, 0.48f, 0.505f);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose distance is at most the tolerance, one limit for the
/// whole vector and not one per axis. Such equality does not chain: with a limit of 1, 0 matches
/// 0.9 and 0.9 matches 1.8, but 0 does not match 1.8.
/// </summary>
internal sealed class ToleranceComparer : System.Collections.Generic.IEqualityComparer<Vector3>
{
    readonly float _tol;
    public ToleranceComparer(float tol) { _tol = tol; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tol;
    /// <summary>
    /// Equal items must share a hash code, and any hash taken from the coordinates could separate
    /// two vectors that lie within the tolerance. A constant keeps the rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

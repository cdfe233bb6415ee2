/*
 * Checks which trigger and collision callbacks scripts receive, in what order and with what
 * contact data. A test calls Fresh, builds bodies and zones, attaches Listener components, and
 * advances the world with Steps; callbacks arrive during those steps and are written to the
 * listeners' logs, which the assertions then read. Listener keeps a short text line per callback
 * in Log, plus copied contact values for collisions in Hits. Steps last 0.02 s, so the step counts
 * below follow from fall times and speeds. The closing test uses Order and Pile to compare two
 * complete runs of one scene.
 */
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;

namespace MetroCab.Engine.Tests.Physics;

public class ContactCallbackTests
{
    /// <summary>Writes every trigger and collision callback it receives, with the step it came in.</summary>
    sealed class Listener : Behaviour
    {
        /// <summary>
        /// Trigger and collision lines share this list and the same wording, kind then the other
        /// object's name. Its order is the order of delivery, and its length shows whether anything
        /// unexpected came in.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// The values are copied beside the Collision because that object is reused and later shows
        /// newer contacts. Read the tuple's own fields for what held at the callback, and c for the
        /// latest state.
        /// </summary>
        public readonly List<(string kind, Collision c, int contacts, Vector3 normal, Vector3 point, Vector3 relVel, Collider self)> Hits = new();
        protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.name);
        protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.name);
        protected internal override void OnCollisionEnter(Collision c) => Record("enter", c);
        protected internal override void OnCollisionStay(Collision c) => Record("stay", c);
        protected internal override void OnCollisionExit(Collision c) => Record("exit", c);

        void Record(string kind, Collision c)
        {
            Log.Add(kind + " " + c.gameObject.name);
            // An exit comes with no contacts, so asking for the first one must be avoided; normal,
            // point and self are then left at their defaults.
            var cp = c.contactCount > 0 ? c.GetContact(0) : default;
            Hits.Add((kind, c, c.contactCount, cp.normal, cp.point, c.relativeVelocity, cp.thisCollider));
        }

        /// <summary>
        /// Entries must match in full, so a misspelt kind or name counts as zero and does not fail
        /// by itself.
        /// </summary>
        public int Count(string entry) { int n = 0; foreach (var e in Log) if (e == entry) n++; return n; }
    }

    static (GameObject zone, Listener log) TriggerZone(Vector3 at, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.transform.position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return (zone, zone.AddComponent<Listener>());
    }

    /// <summary>A "Car" body with its box collider on a child object, as the taxi is built.</summary>
    static (Rigidbody rb, Listener onBody, Listener onChild) CarWithChildCollider(Vector3 at)
    {
        var car = new GameObject("Car");
        car.transform.position = at;
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // The shell has a collider but no Rigidbody, so it belongs to the body on its parent.
        // Listeners sit on both objects, to check that a callback reaches the collider's object as
        // well as the body's.
        var shell = new GameObject("Shell");
        shell.transform.SetParent(car.transform, false);
        shell.AddComponent<BoxCollider>();
        return (rb, car.AddComponent<Listener>(), shell.AddComponent<Listener>());
    }

    /// <summary>
    /// The zone reaches 1 m and the shell 0.5 m from their centres, so they overlap while x is
    /// between -1.5 and 1.5. At 0.1 m per step that is about 30 of the 120 steps, with clear space
    /// before and after for one enter and one exit.
    /// </summary>
    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_then_stay_every_step_then_exit()
    {
        Fresh();
        var (_, zone) = TriggerZone(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var (rb, onBody, onChild) = CarWithChildCollider(new Vector3(-3f, 0f, 0f));
        rb.velocity = new Vector3(5f, 0f, 0f);   // 0.1 m per step; 6 m to cross the 2 m zone and the 1 m box

        var insideSteps = 0;
        for (int i = 0; i < 120; i++)
        {
            Steps(1);
            float x = rb.transform.position.X;
            // The centimetre of margin keeps steps that land right on the edge out of the count,
            // where rounding could decide either way.
            if (x > -1.5f + 0.01f && x < 1.5f - 0.01f) insideSteps++;
        }

        Assert.Equal(1, zone.Count("enter Shell"));
        Assert.Equal(1, zone.Count("exit Shell"));
        Assert.Equal("enter Shell", zone.Log[0]);
        Assert.Equal("exit Shell", zone.Log[^1]);
        int stays = zone.Count("stay Shell");
        // The first overlapping step brings an enter in place of a stay, and the steps at the
        // edges may fall on either side, hence a range and not an exact number.
        Assert.InRange(stays, insideSteps - 2, insideSteps + 1);
        // The collider's object and the body's object both hear about it, with the trigger as the other.
        Assert.Equal(zone.Log.Count, onChild.Log.Count);
        Assert.Equal(onChild.Log, onBody.Log);
        Assert.Equal("enter Zone", onBody.Log[0]);
        // A trigger never pushes.
        Assert.Equal(5f, rb.velocity.X, 4);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_keeps_getting_stay()
    {
        Fresh();
        Floor();
        var (_, zone) = TriggerZone(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var rb = Box("crate", new Vector3(0f, 0.5f, 0f), 1f);
        Steps(200);
        Assert.True(rb.IsSleeping());

        // Clearing here drops the enter and the earlier stays. Ten stays and ten entries in total
        // then mean one per step while the body sleeps, with no exit or new enter mixed in.
        zone.Log.Clear();
        Steps(10);
        Assert.Equal(10, zone.Count("stay crate"));
        Assert.Equal(10, zone.Log.Count);
    }

    [Fact]
    public void A_trigger_that_a_script_keeps_turning_still_reports_a_body_resting_inside_it()
    {
        Fresh();
        Floor();
        var (zoneObj, zone) = TriggerZone(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        var rb = Box("crate", new Vector3(0f, 0.5f, 0f), 1f);
        Steps(200);
        zone.Log.Clear();

        for (int i = 0; i < 30; i++)
        {
            // One degree per step, since 50 · 0.02 = 1. The zone reaches 3 m from its centre, so
            // the crate stays well inside at any angle, and an exit or a second enter would come
            // from the turning alone.
            zoneObj.transform.Rotate(0f, 50f * Step, 0f);
            Steps(1);
        }

        Assert.True(zone.Count("stay crate") == 30, string.Join(",", zone.Log));
        Assert.Equal(30, zone.Log.Count);
        Assert.InRange(rb.transform.position.Y, 0.48f, 0.505f);
        Assert.True(rb.velocity.Length() < 0.01f, "the turning trigger does not push: " + rb.velocity);
    }

    [Fact]
    public void Switching_a_trigger_off_ends_the_overlap_and_switching_it_on_starts_a_new_one()
    {
        Fresh();
        var (zoneObj, zone) = TriggerZone(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (_, onBody, _) = CarWithChildCollider(Vector3.Zero);
        Steps(3);
        // The two start overlapped, so the first step gives the enter and the next two a stay
        // each.
        Assert.Equal(new[] { "enter Zone", "stay Zone", "stay Zone" }, onBody.Log);

        zoneObj.SetActive(false);
        Steps(2);
        Assert.Equal("exit Zone", onBody.Log[3]);
        // Two steps have run but just one entry was added: the exit is given once, and a zone that
        // is off sends no stays.
        Assert.Equal(4, onBody.Log.Count);

        zoneObj.SetActive(true);
        Steps(1);
        Assert.Equal("enter Zone", onBody.Log[4]);
        // The zone itself was off while the exit went out, so it heard nothing then.
        Assert.DoesNotContain("exit Shell", zone.Log);
    }

    /// <summary>
    /// The crate falls from a centre height of 3 to 0.5, which takes about 0.71 s or 36 steps. Some
    /// 64 of the 100 steps are left for resting, enough for the check on more than 50 stays.
    /// </summary>
    [Fact]
    public void A_falling_box_reports_collision_enter_with_its_contacts_then_stay_then_exit()
    {
        Fresh();
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<Listener>();
        var rb = Box("crate", new Vector3(0f, 3f, 0f), 1f);
        var log = rb.gameObject.AddComponent<Listener>();

        Steps(100);

        var enter = log.Hits[0];
        Assert.Equal("enter", enter.kind);
        Assert.Equal(1, log.Count("enter Floor"));
        Assert.InRange(enter.contacts, 1, 8);
        Assert.True(Vector3.Dot(enter.normal, Vector3.UnitY) > 0.99f, "the floor pushes the crate up: " + enter.normal);
        // The contact point lies on the floor's surface at y = 0, within 5 cm, and not at the
        // crate's centre.
        Assert.InRange(enter.point.Y, -0.05f, 0.05f);
        // Falling 2.5 m: about 7 m/s when it lands; the floor comes up at the crate.
        Assert.InRange(enter.relVel.Y, 6.5f, 7.5f);
        Assert.Same(rb.GetComponent<BoxCollider>(), enter.self);
        Assert.True(log.Count("stay Floor") > 50);
        // The floor hears the same from its side, the normal turned round.
        Assert.Equal("enter", floorLog.Hits[0].kind);
        Assert.True(floorLog.Hits[0].normal.Y < -0.99f);
        Assert.Same(rb, floorLog.Hits[0].c.rigidbody);
        // Relative velocity is the other side's velocity minus the receiver's own: 0 - (-7) = 7
        // for the crate and -7 - 0 = -7 for the floor. Scripts that use its sign depend on this
        // order.
        Assert.InRange(floorLog.Hits[0].relVel.Y, -7.5f, -6.5f);

        rb.transform.position = new Vector3(0f, 5f, 0f);
        Steps(10);   // the exit waits until the crate has been clear of the floor for a moment
        Assert.Equal("exit Floor", log.Log[^1]);
        Assert.Equal(0, log.Hits[^1].contacts);
        Assert.Equal("exit crate", floorLog.Log[^1]);
    }

    [Fact]
    public void The_impulse_of_a_resting_contact_carries_the_bodys_weight_over_the_step()
    {
        Fresh();
        Floor();
        var rb = Box("crate", new Vector3(0f, 0.5f, 0f), 5f);
        var log = rb.gameObject.AddComponent<Listener>();
        Steps(30);
        // The newest entry is a stay of a crate that started at resting height, so its impulse
        // holds the weight and no landing shock.
        var c = log.Hits[^1].c;
        // m · g · dt = 5 · 9.81 · 0.02 = 0.981 N·s, pushing the crate up.
        Assert.InRange(c.impulse.Y, 0.981f * 0.8f, 0.981f * 1.2f);
        // Contact impulses are plain numbers along their normals. On a flat floor those normals
        // point straight up, so their sum must equal the y part of the total.
        float sum = 0f;
        for (int i = 0; i < c.contactCount; i++) sum += c.GetContact(i).impulse;
        Assert.Equal(c.impulse.Y, sum, 3);
    }

    [Fact]
    public void Two_colliders_told_to_ignore_each_other_pass_through_while_others_still_touch()
    {
        Fresh();
        var floor = Floor();
        var ghost = Box("ghost", new Vector3(0f, 1f, 0f), 1f);
        var solid = Box("solid", new Vector3(3f, 1f, 0f), 1f);
        // This names one pair of colliders, not the floor as such: the second box meets the same
        // floor and must still land. In 60 steps a free fall covers about 7 m, far past the -1
        // checked below.
        MetroCab.Engine.Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>()!, floor);
        Steps(60);
        Assert.True(ghost.transform.position.Y < -1f);
        Assert.InRange(solid.transform.position.Y, 0.47f, 0.505f);
    }

    [Fact]
    public void Collision_contacts_list_every_point_and_collisions_reach_the_body_of_a_child_collider()
    {
        Fresh();
        Floor();
        var (rb, onBody, onChild) = CarWithChildCollider(new Vector3(0f, 1f, 0f));
        rb.useGravity = true;
        onBody.Log.Clear();

        Steps(60);

        Assert.Equal(1, onBody.Count("enter Floor"));
        Assert.Equal(onChild.Log, onBody.Log);
        var enter = onBody.Hits[0];
        // The left count was copied when the car landed; the right one is read from the Collision
        // object after the 60 steps.
        Assert.Equal(enter.contacts, enter.c.contactCount);
        // After the step the reused collision holds the latest contacts; its array is exactly that long.
        var last = onBody.Hits[^1].c;
        Assert.Equal(last.contactCount, last.contacts.Length);
        foreach (var cp in last.contacts)
        {
            // The contact names the child that holds the collider, even though the log read here
            // belongs to the body's object above it.
            Assert.Equal("Shell", cp.thisCollider.name);
            Assert.Equal("Floor", cp.otherCollider.name);
            Assert.True(cp.separation < 0.02f);
        }
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_casts_still_see_them()
    {
        Fresh();
        var floor = Floor();
        floor.gameObject.layer = 9;
        var rb = Box("ghost", new Vector3(0f, 1f, 0f), 1f);
        rb.gameObject.layer = 8;
        MetroCab.Engine.Physics.IgnoreLayerCollision(8, 9);
        // The pair is asked for in reverse order to show that the setting does not depend on which
        // layer comes first.
        Assert.True(MetroCab.Engine.Physics.GetIgnoreLayerCollision(9, 8));

        Steps(50);
        Assert.True(rb.transform.position.Y < -1f, "fell through the floor: " + rb.transform.position);
        // The ray starts away from the falling box and has just the floor below it. Ignoring a
        // pair of layers stops their contacts but does not hide either layer from queries.
        Assert.True(MetroCab.Engine.Physics.Raycast(new Vector3(5f, 5f, 5f), Vec.down, 10f));

        MetroCab.Engine.Physics.IgnoreLayerCollision(8, 9, false);
        // The ignore is lifted before this box is made and stepped, so it lands on layer 9 as a
        // box on layer 8 normally would.
        var other = Box("solid", new Vector3(3f, 1f, 0f), 1f);
        other.gameObject.layer = 8;
        Steps(100);
        Assert.InRange(other.transform.position.Y, 0.47f, 0.505f);
    }

    /// <summary>
    /// A short gap in contact must not end the collision, while a long one must. The jolts leave
    /// the crate clear for about three steps (2 cm of fall takes 0.064 s) and the final drop for
    /// about 23 (1 m takes 0.45 s); the two must fall on different sides of the limit.
    /// </summary>
    [Fact]
    public void A_contact_that_flickers_is_one_collision_and_a_hit_after_parting_is_a_new_one()
    {
        Fresh();
        Floor();
        var rb = Box("crate", new Vector3(0f, 0.5f, 0f), 1f);
        var log = rb.gameObject.AddComponent<Listener>();
        Steps(25);
        Assert.Equal(1, log.Count("enter Floor"));

        // A minute of resting, jolted off the floor by 2 cm twice a second: apart for a few steps each time.
        bool parted = false;
        for (int i = 0; i < 120; i++)
        {
            var p = rb.transform.position;
            rb.transform.position = p with { Y = p.Y + 0.02f };
            // Without this, speed left from the previous jolt could carry over and change how long
            // the crate is apart.
            rb.velocity = Vector3.Zero;
            for (int k = 0; k < 25; k++)
            {
                int stays = log.Count("stay Floor");
                Steps(1);
                // A step that adds no stay is one in which no contact was reported. This proves
                // that gaps did occur, since otherwise the single enter would show nothing about
                // bridging them.
                parted |= log.Count("stay Floor") == stays && k < 3;
            }
        }
        Assert.True(parted, "the jolts parted the crate from the floor");
        Assert.Equal(1, log.Count("enter Floor"));
        Assert.Equal(0, log.Count("exit Floor"));

        // Dropped from a metre up: apart for about half a second, so it lands as a new collision.
        rb.transform.position = new Vector3(0f, 1.5f, 0f);
        // Long enough for the fall, the new enter and a spell of rest, so the last entry is a
        // stay.
        Steps(60);
        Assert.Equal(1, log.Count("exit Floor"));
        Assert.Equal(2, log.Count("enter Floor"));
        Assert.Equal("stay Floor", log.Log[^1]);
    }

    /// <summary>Records, in one list shared by every box, each collision begin as it is delivered.</summary>
    sealed class Order : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, as Pile does right after adding the component; a
        /// collision that began earlier would find null here.
        /// </summary>
        public List<string> Shared = null!;
        /// <summary>
        /// The contact count is part of the entry, so two runs that agree on who met whom but
        /// differ in contacts still compare as different.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) => Shared.Add(name + ">" + c.gameObject.name + ":" + c.contactCount);
    }

    static (List<string> order, List<Vector3> places) Pile()
    {
        Fresh();
        Floor();
        var order = new List<string>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 16; i++)
        {
            // Four columns and four rows of boxes, with masses of 1 to 3. Columns are 0.9 apart,
            // less than a box's width, so neighbours start slightly overlapped and push each
            // other, which gives the solver plenty to order. Box 5 starts at x = -0.4, y = 1.65, z
            // = 0.6 with mass 3.
            var rb = Box("b" + i, new Vector3((i % 4) * 0.9f - 1.3f, 0.6f + (i / 4) * 1.05f, (i % 3) * 0.3f), 1f + i % 3);
            rb.gameObject.AddComponent<Order>().Shared = order;
            bodies.Add(rb);
        }
        Steps(150);
        var places = new List<Vector3>();
        foreach (var rb in bodies) places.Add(rb.transform.position);
        return (order, places);
    }

    [Fact]
    public void The_same_scene_twice_gives_the_same_callbacks_in_the_same_order_and_the_same_poses()
    {
        // Each call runs Fresh and rebuilds the scene, so anything carried over from the first run
        // would show up as a difference in the second.
        var (order1, places1) = Pile();
        var (order2, places2) = Pile();
        Assert.True(order1.Count > 16, "the pile came together");
        Assert.Equal(order1, order2);
        // Positions are compared exactly, with no tolerance: the smallest difference in rounding
        // or in the order of solving fails the test.
        Assert.Equal(places1, places2);
    }
}

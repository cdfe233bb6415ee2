using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;
using P = MetroCab.Engine.Physics;

namespace MetroCab.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    /// <summary>Keeps its body moving: pushes it round a circle and casts every step, as game scripts do.</summary>
    sealed class Driver : Behaviour
    {
        public float Phase;
        public int Hits;
        Rigidbody _rb = null!;
        protected internal override void Start() => _rb = GetComponent<Rigidbody>()!;
        protected internal override void FixedUpdate()
        {
            Phase += 0.05f;
            var push = new Vector3(MathF.Cos(Phase), 0f, MathF.Sin(Phase)) * 30f;
            _rb.AddForce(push);
            _rb.AddForceAtPosition(push * 0.1f, _rb.worldCenterOfMass + Vec.up * 0.2f);
            _rb.AddTorque(new Vector3(0f, 0.5f, 0f), ForceMode.Acceleration);
            if (P.Raycast(_rb.position + Vec.up, Vec.down, out var hit, 5f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _rb)) Hits++;
            if (P.SphereCast(_rb.position, 0.3f, Vec.forward, out hit, 3f)) Hits++;
            if (P.Linecast(_rb.position, _rb.position + Vec.right * 2f, out hit)) Hits++;
            // A body that has left the zone's lane comes back across it.
            if (_rb.position.X > 6f) _rb.position = new Vector3(-6f, _rb.position.Y, _rb.position.Z);
        }
    }

    sealed class Listener : Behaviour
    {
        public int Events;
        public float Sum;
        protected internal override void OnTriggerEnter(Collider other) => Events++;
        protected internal override void OnTriggerStay(Collider other) => Events++;
        protected internal override void OnTriggerExit(Collider other) => Events++;
        protected internal override void OnCollisionEnter(Collision c) { Events++; Sum += c.relativeVelocity.Length(); }
        protected internal override void OnCollisionStay(Collision c)
        {
            Events++;
            for (int i = 0; i < c.contactCount; i++) Sum += c.GetContact(i).separation;
        }
        protected internal override void OnCollisionExit(Collision c) => Events++;
    }

    [Fact]
    public void Steady_steps_with_moving_bodies_contacts_triggers_and_casts_allocate_nothing()
    {
        Fresh();
        Floor(size: 60f).gameObject.AddComponent<Listener>();
        var zone = new GameObject("zone");
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.size = new Vector3(2f, 4f, 40f);
        zoneBox.isTrigger = true;
        var zoneLog = zone.AddComponent<Listener>();

        var drivers = new Driver[10];
        for (int i = 0; i < 10; i++)
        {
            var rb = Box("body" + i, new Vector3(-5f + i, 0.5f + 0.1f * i, -12f + 2.5f * i), mass: 100f + 50f * i);
            if (i % 3 == 1)
            {
                EngineObject.DestroyImmediate(rb.GetComponent<BoxCollider>());
                rb.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
            }
            else if (i % 3 == 2)
            {
                EngineObject.DestroyImmediate(rb.GetComponent<BoxCollider>());
                var cap = rb.gameObject.AddComponent<CapsuleCollider>();
                cap.direction = 2;
            }
            rb.drag = 0.1f;
            drivers[i] = rb.gameObject.AddComponent<Driver>();
            drivers[i].Phase = i;
            rb.gameObject.AddComponent<Listener>();
        }

        Steps(150);   // warm up: pools, pair tables and contact buffers reach their size
        int before = zoneLog.Events;
        long start = GC.GetAllocatedBytesForCurrentThread();
        Steps(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.True(zoneLog.Events > before, "bodies kept crossing the trigger");
        int hits = 0;
        foreach (var d in drivers) hits += d.Hits;
        Assert.True(hits > 0);
        Assert.Equal(10, Runtime.Current.Physics.BodyCount);
    }

    [Fact]
    public void A_trigger_switched_off_is_out_of_play_and_switching_it_on_again_allocates_nothing()
    {
        Fresh();
        Floor();
        var point = new GameObject("point");
        var box = point.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 4f, 4f);
        var log = point.AddComponent<Listener>();
        Box("crate", new Vector3(0f, 0.5f, 0f));
        Steps(50);
        // Switched off and on a few times first: lists and the query index reach their size.
        for (int k = 0; k < 3; k++) { point.SetActive(false); Steps(5); point.SetActive(true); Steps(5); }

        // Steady means a whole window with nothing allocated; a one-off cost of the runtime's own (a busy machine
        // can land one in the first window) gets a second and third window.
        long allocated = -1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 10; k++) { point.SetActive(false); Steps(5); point.SetActive(true); Steps(5); }
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, allocated);

        // Off: no events and no hits. Moved while off and switched on: found where it now is.
        point.SetActive(false);
        Steps(2);
        int events = log.Events;
        Steps(10);
        Assert.Equal(events, log.Events);
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 3.5f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.False(P.Raycast(new Vector3(0f, 60f, 0f), Vec.down, 57.5f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        point.transform.position = new Vector3(20f, 0f, 0f);
        point.SetActive(true);
        Steps(2);
        Assert.True(P.Raycast(new Vector3(20f, 5f, 0f), Vec.down, out var hit, 3.5f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(box, hit.collider);
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), Vec.down, 3.5f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(events, log.Events);   // the crate is not in it any more

        // Destroyed while off: its engine body goes with it.
        point.SetActive(false);
        int bodies = Runtime.Current.Physics.JitterWorld.RigidBodies.Count;
        EngineObject.Destroy(point);
        Steps(1);
        Assert.Equal(bodies - 1, Runtime.Current.Physics.JitterWorld.RigidBodies.Count);
    }
}

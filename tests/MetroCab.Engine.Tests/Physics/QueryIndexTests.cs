/*
 * Runs random short casts through the engine's Physics calls and again straight through Jitter2's
 * DynamicTree, and requires both to give the same answer. Jumble builds the scene, and the theory
 * then moves things, steps the world and casts, taking its reference answers from TreeRay and
 * TreeSphere. One seeded System.Random feeds scene, teleports and casts in turn, so adding,
 * dropping or reordering a single draw changes everything after it for that seed. Distances must
 * agree within small tolerances, and normals may differ only at box edges or where two colliders
 * tie.
 */
using System;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;
using P = MetroCab.Engine.Physics;

namespace MetroCab.Engine.Tests.Physics;

/// <summary>Short casts go through the world's own index of shapes; they must find what Jitter2's tree finds.</summary>
public class QueryIndexTests
{
    /// <summary>A jumble of statics (turned boxes, spheres, capsules, a triangle mesh, one huge slab), bodies
    /// resting and falling among them, and a static a script keeps moving.</summary>
    static GameObject Jumble(System.Random rng)
    {
        Fresh();
        var slab = new GameObject("slab");
        // The top face lies at y = 0: centre −0.5 plus half the 1 m thickness. Casts start as low
        // as y = −0.4, so some begin inside the slab.
        slab.transform.position = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().size = new Vector3(3000f, 1f, 3000f);
        // Long kerbs and walls: too big for the grid's cells, like the slab.
        for (int i = 0; i < 12; i++)
        {
            var wall = new GameObject("wall" + i);
            // Centres run from x = −36 to 30 and turns from 0 to 165 degrees, so walls cross one
            // another and the area of the casts. Some are sunk into the slab, others float: wall 3
            // is 0.4 high at y = 0.6, so its bottom is at 0.4.
            wall.transform.position = new Vector3(-36f + 6f * i, 0.2f * (i % 4), 0f);
            wall.transform.rotation = Quat.Euler(0f, 15f * i, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.4f + 0.3f * (i % 3), 400f);
        }
        // The moved and turned parent makes each collider's world pose a product of two
        // transforms, not just its local one.
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(3f, 0f, -2f);
        holder.transform.rotation = Quat.Euler(0f, 20f, 0f);
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.SetParent(holder.transform, false);
            go.transform.localPosition = new Vector3(R(rng, -40f, 40f), R(rng, 0f, 4f), R(rng, -40f, 40f));
            go.transform.localRotation = Quat.Euler(R(rng, -30f, 30f), R(rng, 0f, 360f), R(rng, -30f, 30f));
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(R(rng, 0.3f, 6f), R(rng, 0.3f, 3f), R(rng, 0.3f, 6f)); break;
                case 1: go.AddComponent<SphereCollider>().radius = R(rng, 0.3f, 2f); break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.radius = R(rng, 0.2f, 1f);
                    // The smallest height, 2.5, stays above twice the largest radius, 2, so no
                    // capsule is shorter than it is wide.
                    cap.height = R(rng, 2.5f, 5f);
                    break;
            }
        }
        var ramp = new GameObject("ramp");
        ramp.transform.position = new Vector3(-10f, 0f, 10f);
        // Two triangles sharing the edge 1–2 form a slope 6 wide that rises 2 over 8. Both are
        // wound the same way: their edge cross products are (0, 48, −12), facing up.
        ramp.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 8), new Vector3(6, 0, 0), new Vector3(6, 2, 8) },
            new[] { 0, 1, 2, 2, 1, 3 });
        for (int i = 0; i < 6; i++)
            Box("body" + i, new Vector3(R(rng, -30f, 30f), R(rng, 1f, 8f), R(rng, -30f, 30f)), new Vector3(1f, 1f, 2f), 2f);
        // It has a collider but no Rigidbody, so moving its transform moves a static shape. The
        // caller gets it back to do just that.
        var mover = new GameObject("mover");
        mover.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4f);
        Steps(1);
        return mover;
    }

    /// <summary>Whether the hit lies on an edge of a box collider: two of its coordinates at the box's faces.</summary>
    static bool OnEdge(in RaycastHit hit)
    {
        if (hit.collider is not BoxCollider box) return false;
        // In the box's own frame, measured from its centre, a face lies at plus or minus half the
        // size. For size (1, 1, 2), the point (0.5, 0.495, 0.3) is within 0.01 of the x and y
        // faces but not of z, so two faces count and it is an edge; a corner counts three.
        Vector3 local = box.transform.InverseTransformPoint(hit.point) - box.center;
        Vector3 h = box.size * 0.5f;
        int faces = 0;
        if (MathF.Abs(MathF.Abs(local.X) - h.X) < 0.01f) faces++;
        if (MathF.Abs(MathF.Abs(local.Y) - h.Y) < 0.01f) faces++;
        if (MathF.Abs(MathF.Abs(local.Z) - h.Z) < 0.01f) faces++;
        return faces >= 2;
    }

    /// <summary>
    /// The limit itself passes. A NaN on either side fails, because the comparison is then false.
    /// </summary>
    static void Close(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{actual} is not within {tolerance} of {expected}");

    static float R(System.Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    static bool TreeRay(Vector3 o, Vector3 d, float max, out Collider? c, out float dist, out Vector3 normal)
    {
        var tree = Runtime.Current.Physics.JitterWorld.DynamicTree;
        // The filter drops results without a normal, so a shape that gives no entry face, as when
        // the ray starts inside it, does not end the cast.
        bool hit = tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), max, null, r => r.Normal.LengthSquared() > 0f,
            out IDynamicTreeProxy? proxy, out JVector n, out dist);
        c = (proxy as IColliderShape)?.Owner;
        // Normalising a zero vector gives NaN, so use the normal only when the method returns
        // true.
        normal = Vector3.Normalize(new Vector3(n.X, n.Y, n.Z));
        return hit;
    }

    static bool TreeSphere(Vector3 o, float radius, Vector3 d, float max, out Collider? c, out float dist)
    {
        var tree = Runtime.Current.Physics.JitterWorld.DynamicTree;
        var jo = new JVector(o.X, o.Y, o.Z);
        var jd = new JVector(d.X, d.Y, d.Z);
        // Only results with travel above zero pass, so a shape the sphere already touches at its
        // start is skipped and the sweep goes on to the next.
        bool hit = tree.SweepCastSphere(radius, in jo, in jd, max, null, r => r.Lambda > 0f, out IDynamicTreeProxy? proxy, out _, out _, out _, out dist);
        c = (proxy as IColliderShape)?.Owner;
        return hit;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Short_rays_and_sphere_casts_find_what_the_engines_tree_finds(int seed)
    {
        var rng = new System.Random(seed);
        var mover = Jumble(rng);
        int hits = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            // Bodies fall and settle, the mover drives through, and the casts come between steps.
            mover.transform.position = new Vector3(-20f + frame, 0.75f, 5f);
            Steps(1);
            // Now and then a script puts a body somewhere else between steps.
            if (frame % 5 == 0)
            {
                // The % binds before the +, so frames 0, 5, 10, 15 pick body0, body5, body4,
                // body3. The casts below follow without another step, so the index must notice the
                // new position by itself.
                var rb = GameObject.Find("body" + frame % 6)!.GetComponent<Rigidbody>()!;
                rb.position = new Vector3(R(rng, -30f, 30f), R(rng, 0.5f, 3f), R(rng, -30f, 30f));
            }
            for (int k = 0; k < 25; k++)
            {
                var o = new Vector3(R(rng, -45f, 45f), R(rng, -0.4f, 6f), R(rng, -45f, 45f));
                // Unit length makes the cast's parameter a distance in metres, comparable with
                // len. The y range leans downward so that many casts meet something.
                var d = Vector3.Normalize(new Vector3(R(rng, -1f, 1f), R(rng, -1f, 0.3f), R(rng, -1f, 1f)));
                float len = R(rng, 0.5f, 12f);

                bool a = P.Raycast(o, d, out RaycastHit hit, len, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
                bool b = TreeRay(o, d, len, out Collider? c, out float dist, out Vector3 n);
                Assert.True(a == b, $"ray {o} {d} {len}: index {a} {hit.collider?.name}, tree {b} {c?.name}");
                if (a)
                {
                    hits++;
                    Close(dist, hit.distance, 2e-3f);
                    // Naming a different collider is accepted only if both distances agree twenty
                    // times more closely than the limit above.
                    if (!ReferenceEquals(c, hit.collider)) Close(dist, hit.distance, 1e-4f);   // a tie between two surfaces
                    // Boxes are worked out exactly; the engine's iterative test blurs the normal at an edge.
                    Assert.True(Vector3.Dot(n, hit.normal) > 0.999f || !ReferenceEquals(c, hit.collider) || OnEdge(hit),
                        $"normals {n} {hit.normal} at {hit.point} on {hit.collider?.name}");
                }

                float radius = R(rng, 0.2f, 2f);
                bool sa = P.SphereCast(o, radius, d, out RaycastHit sh, len, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
                bool sb = TreeSphere(o, radius, d, len, out Collider? sc, out float sdist);
                // Which collider the sphere met is only reported, not compared; the checks are hit
                // or miss and distance.
                Assert.True(sa == sb, $"sphere {o} r {radius} {d} {len}: index {sa} {sh.collider?.name}, tree {sb} {sc?.name}");
                if (sa) Close(sdist, sh.distance, 2e-3f);   // the sweep is iterative: its tolerance is about 1e-4
            }
        }
        // Each seed casts 1000 rays (40 frames of 25), and only ray hits are counted. Without this
        // floor the test could pass by comparing misses.
        Assert.True(hits > 200, $"the casts met things ({hits} hits)");
    }
}

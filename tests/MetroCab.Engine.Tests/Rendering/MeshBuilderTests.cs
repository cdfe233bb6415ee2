/*
 * Checks the geometry that MeshBuilder produces and how StaticBatching merges finished renderers.
 * Shapes are added to a builder, Build turns them into a mesh, and the tests read its arrays back
 * to check winding, normals, sub-meshes, colours and UVs. The convex shapes go through one theory
 * that relies on their all being placed around the shared point C. Triangles wind clockwise seen
 * from outside, so the cross product of their edges points outward.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class MeshBuilderTests : RenderFixture
{
    /// <summary>
    /// Kept away from the origin, so that a shape which ignores its centre fails the bounds or
    /// facing checks.
    /// </summary>
    static readonly Vector3 C = new(2f, -1f, 3f);

    public static IEnumerable<object[]> ConvexShapes()
    {
        yield return Shape("box", b => b.AddBox(C, new Vector3(2f, 1f, 4f), Color.red));
        yield return Shape("turned box", b => b.AddBox(C, new Vector3(2f, 1f, 4f), Color.red, Quat.Euler(20f, 35f, -10f)));
        yield return Shape("wedge", b => b.AddWedge(C, new Vector3(3f, 1f, 5f), Color.red, Quat.Euler(0f, 90f, 0f)));
        yield return Shape("cylinder x", b => b.AddCylinder(C, 0.5f, 0.3f, 12, MeshAxis.X, Color.red));
        yield return Shape("cylinder y smooth", b => b.AddCylinder(C, 0.5f, 2f, 9, MeshAxis.Y, Color.red, smooth: true));
        yield return Shape("cylinder z", b => b.AddCylinder(C, 1f, 2f, 5, MeshAxis.Z, Color.red));
        yield return Shape("sphere", b => b.AddSphere(C, 1.5f, Color.red, 10, 6));
        yield return Shape("flat sphere", b => b.AddSphere(C, 1.5f, Color.red, 7, 5, smooth: false));
        // The transform maps x to 4 - x, which leaves C.X = 2 in place. A mirror reverses winding,
        // so the builder has to turn the triangles round again to pass.
        yield return Shape("mirrored box", b => { b.transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2 * C.X, 0, 0); b.AddBox(C, Vector3.One, Color.red); });
    }

    static object[] Shape(string name, Action<MeshBuilder> add) => new object[] { name, add };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Every_face_winds_clockwise_seen_from_outside_and_its_normals_point_out(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        var mesh = b.Build(name);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        // Twelve indices are four triangles, the fewest that can close a solid.
        Assert.True(t.Length >= 12, name);
        Assert.True(mesh.bounds.Contains(C), name);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], bb = v[t[i + 1]], c = v[t[i + 2]];
            // Runs from C to the middle of the triangle. It points outward only while the shape is
            // convex and has C inside, so a new row in ConvexShapes must meet both conditions.
            Vector3 outward = (a + bb + c) / 3f - C;
            // Clockwise from outside means the cross product of the edges points outside.
            Vector3 face = Vector3.Cross(bb - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{name}: degenerate triangle {i / 3}");
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inward");
            // Smooth normals need not equal the face normal, so they only have to lie on the same
            // side of the face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n[t[i + k]], face) > 0f, $"{name}: a normal of triangle {i / 3} disagrees with its face");
        }
    }

    [Fact]
    public void A_box_has_flat_unit_normals_along_its_axes_and_faces_can_be_left_out()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white, Quaternion.Identity, BoxFaces.NoBottom);
        var mesh = b.Build();
        Assert.Equal(20, mesh.vertexCount);       // five faces of four corners
        // The set folds the four equal normals of each face into one, leaving five directions with
        // -y missing.
        var seen = new HashSet<Vector3>(mesh.normals);
        Assert.Equal(new HashSet<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }, seen);
    }

    [Fact]
    public void Sub_meshes_split_by_the_index_chosen_and_colours_and_uvs_travel_with_vertices()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.red);
        // Skipping index 1 leaves an empty sub-mesh there, which is why the count is 3 and not 2.
        b.SetSubmesh(2).AddQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), Color.blue);
        var mesh = b.Build();
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(36, mesh.GetIndexCount(0));
        Assert.Equal(0, mesh.GetIndexCount(1));
        Assert.Equal(6, mesh.GetIndexCount(2));
        foreach (int i in mesh.GetTriangles(2)) Assert.Equal(Color.blue, mesh.colors[i]);
        // The third index belongs to the quad's third corner, (1, 1, 0), opposite the first, which
        // has UV (1, 1).
        Assert.Equal(new Vector2(1f, 1f), mesh.uv[mesh.GetTriangles(2)[2]]);
    }

    [Fact]
    public void Meshes_of_more_than_65535_vertices_keep_full_indices()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.white);   // 72000 vertices
        var mesh = b.Build();
        var last = mesh.GetTriangles(0);
        Assert.Equal(72000, mesh.vertexCount);
        // In 16 bits this index would wrap to 71999 - 65536 = 6463 and point into a different box.
        Assert.Equal(71999, last[^1]);
        Assert.Equal(new Vector3(2999.5f, -0.5f, 0.5f), mesh.vertices[last[^1]], new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void Added_meshes_are_placed_by_their_matrix_and_keep_facing_outward()
    {
        var part = new MeshBuilder();
        part.AddBox(Vector3.Zero, Vector3.One, Color.white);
        part.SetSubmesh(1).AddBox(new Vector3(0, 1, 0), Vector3.One * 0.5f, Color.white);
        var partMesh = part.Build();

        var b = new MeshBuilder();
        // Row-vector order: the part is turned about its own origin first and then moved. Swapped,
        // the turn would swing the offset of 10 round as well.
        var place = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        b.AddMesh(partMesh, place, new Color(0.5f, 0.5f, 0.5f));
        var mesh = b.Build();
        Assert.Equal(2, mesh.subMeshCount);
        // In height the part runs from -0.5 to 1 + 0.25 = 1.25, so its middle is 0.375. The small
        // box sits on the turning axis and so adds nothing sideways.
        Assert.Equal(new Vector3(10f, 0.375f, 0f), mesh.bounds.center, new Vec3Comparer(1e-4f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), mesh.colors[0]);
        // Normals turned with the part: the part's +z face now faces +x.
        Assert.Contains(Vector3.UnitX, mesh.normals, new Vec3Comparer(1e-4f));

        var merged = new MeshBuilder();
        merged.AddMesh(partMesh, Matrix4x4.Identity, mergeSubmeshes: true);
        Assert.Equal(1, merged.Build().subMeshCount);
    }

    [Fact]
    public void World_uv_scale_tiles_by_size()
    {
        var b = new MeshBuilder { worldUVScale = 0.5f };
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 4, 0), new Vector3(6, 4, 0), new Vector3(6, 0, 0), Color.white);
        var uv = b.Build().uv;
        // The corner opposite the first lies 6 across and 4 up, and half of that is (3, 2).
        Assert.Equal(new Vector2(3f, 2f), uv[2]);
    }

    /// <summary>
    /// Treats vectors within a given distance as equal, to absorb rounding from rotations.
    /// </summary>
    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        readonly float _eps;
        public Vec3Comparer(float eps) => _eps = eps;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
        /// <summary>
        /// Close vectors count as equal, so they must share a hash code; a constant is a simple way
        /// to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Builds a small city under a root at x 100 and checks that Combine groups its parts by material
/// and by grid cell.
/// </summary>
public sealed class StaticBatchingTests : RenderFixture
{
    [Fact]
    public void Parts_merge_per_material_and_cell_keeping_their_place_and_the_originals_stop_drawing()
    {
        var root = new GameObject("City");
        root.transform.position = new Vector3(100f, 0f, 0f);
        var brick = new Material(Shader.Find("Standard")!) { name = "brick" };
        var glass = new Material(Shader.Find("Standard")!) { name = "glass" };
        var parts = new List<MeshRenderer>();
        foreach (var (x, mat) in new[] { (5f, brick), (20f, brick), (30f, glass), (90f, brick) })
        {
            var r = Cube("part", new Vector3(100f + x, 0.5f, 5f), mat);
            // Passing true keeps the part's world position, so it stays at x relative to the root.
            r.transform.SetParent(root.transform, true);
            r.transform.localScale = new Vector3(2f, 1f, 1f);
            parts.Add(r);
        }

        // Cells are counted from the root: 5, 20 and 30 fall in cell 0 and 90 in cell 1. Counted
        // from the world origin, the first part, at 105, would already be in cell 1.
        var made = StaticBatching.Combine(root, cellSize: 64f);

        Assert.Equal(3, made.Count);                       // brick in two cells, glass in one
        Assert.All(parts, p => Assert.False(p.enabled));
        var first = made.Find(m => m.sharedMaterial == brick && m.name.EndsWith(" 0,0"))!;
        Assert.Equal(48, first.Mesh!.vertexCount);         // two boxes
        Bounds b = first.bounds;
        // The parts are 2 wide, so the two bricks at 5 and 20 reach from 5 - 1 = 4 to 20 + 1 = 21,
        // measured from the root.
        Assert.Equal(100f + 4f, b.min.X, 3);
        Assert.Equal(100f + 21f, b.max.X, 3);
        Assert.Equal(1f, b.size.Y, 3);
        // Only the merged renderers are left in the world's list; the four disabled originals no
        // longer appear.
        Assert.Equal(3, RenderWorld.Current.Renderers.Count);
    }
}

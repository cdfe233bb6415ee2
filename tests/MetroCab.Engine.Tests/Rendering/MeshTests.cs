/*
 * Checks the rules Mesh keeps for its data: normals follow winding, bounds follow vertices, bad
 * triangle lists are refused, and arrays are copied on the way in and out. Most tests start from
 * GroundSquare and then change one thing. Changes raise _version, which is how the uploader can
 * tell that its data is out of date. The last test rewrites a mesh frame after frame and requires
 * that this allocates nothing once the buffers exist.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class MeshTests : RenderFixture
{
    // A unit square in the ground plane, wound clockwise seen from above.
    static Mesh GroundSquare()
    {
        var m = new Mesh("square");
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    [Fact]
    public void Recalculated_normals_point_to_the_side_the_triangles_wind_clockwise_from()
    {
        var m = GroundSquare();
        m.RecalculateNormals();
        foreach (var n in m.normals) Assert.Equal(Vector3.UnitY, n);

        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };   // the same square wound the other way faces down
        m.RecalculateNormals();
        foreach (var n in m.normals) Assert.Equal(-Vector3.UnitY, n);
    }

    [Fact]
    public void A_vertex_shared_by_faces_gets_their_area_weighted_average_and_an_unused_vertex_points_up()
    {
        // A ridge: two 1 x 1 roof faces meeting along the z axis at 90 degrees, plus one stray vertex.
        var m = new Mesh();
        m.vertices = new[]
        {
            new Vector3(0, 1, 0), new Vector3(0, 1, 1),      // ridge
            new Vector3(-1, 0, 0), new Vector3(-1, 0, 1),    // left eave
            new Vector3(1, 0, 0), new Vector3(1, 0, 1),      // right eave
            new Vector3(5, 5, 5),                            // used by nothing
        };
        m.triangles = new[] { 0, 2, 3, 0, 3, 1, 0, 1, 5, 0, 5, 4 };
        m.RecalculateNormals();
        var n = m.normals;
        float s = MathF.Sqrt(0.5f);
        // Vertex 2 touches the left slope alone, so it keeps that slope's own normal.
        AssertNear(new Vector3(-s, s, 0), n[2]);
        AssertNear(new Vector3(s, s, 0), n[4]);
        // Two triangles of equal area from each slope meet at vertex 0, so the sideways parts -s
        // and s cancel and only up remains.
        AssertNear(Vector3.UnitY, n[0]);                     // the ridge averages both slopes
        AssertNear(Vector3.UnitY, n[6]);
    }

    [Fact]
    public void Bounds_follow_the_vertices_without_being_asked()
    {
        var m = GroundSquare();
        // No RecalculateBounds call comes before this read, so the bounds must already match the
        // vertices.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), m.bounds.center);
        m.SetVertices(new List<Vector3> { new(-2, -1, 0), new(2, 3, 0), new(0, 0, 4), new(0, 0, 0) });
        Assert.Equal(new Vector3(-2, -1, 0), m.bounds.min);
        Assert.Equal(new Vector3(2, 3, 4), m.bounds.max);
    }

    /// <summary>
    /// With four vertices the valid indices are 0 to 3, so 4 is one too far; two indices do not
    /// make a triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "outside")]
    [InlineData(new[] { 0, 1, -1 }, "outside")]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    public void Bad_triangle_lists_are_refused_and_the_old_ones_kept(int[] bad, string message)
    {
        var m = GroundSquare();
        // A bad list is reported through the log and does not throw, unlike a sub-mesh index out
        // of range.
        m.SetTriangles(bad, 0);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.GetTriangles(0));
        Assert.Contains(Debug.Recent, e => e.Text.Contains(message));
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles_and_the_flat_list_joins_them_in_order()
    {
        var m = GroundSquare();
        // The count has to be raised first, since SetTriangles throws for a sub-mesh index at or
        // beyond it.
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new List<int> { 0, 2, 3 }, 1);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(new[] { 0, 2, 3 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 2 }, 2));

        m.triangles = new[] { 3, 2, 1 };          // assigning the flat list makes one sub-mesh
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void Arrays_handed_out_are_copies()
    {
        var m = GroundSquare();
        var v = m.vertices;
        v[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, m.vertices[0]);
        var source = new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One };
        m.vertices = source;
        // The setter must copy too; otherwise a caller reusing its array would alter the mesh
        // without _version changing.
        source[0] = Vector3.Zero;
        Assert.Equal(Vector3.One, m.vertices[0]);
    }

    [Fact]
    public void Every_change_is_seen_by_the_uploader_and_clear_empties_the_mesh()
    {
        var m = GroundSquare();
        int v0 = m._version;
        m.uv = new Vector2[4];
        int v1 = m._version;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        int v2 = m._version;
        Assert.True(v0 < v1 && v1 < v2);

        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.triangles);
        Assert.True(m._version > v2);
    }

    [Fact]
    public void Rewriting_a_ring_of_the_same_size_every_frame_allocates_nothing()
    {
        // The skid-mark pattern: work lists copied into the mesh each frame.
        const int n = 1200;
        var verts = new List<Vector3>(n);
        var normals = new List<Vector3>(n);
        var uvs = new List<Vector2>(n);
        var colors = new List<Color>(n);
        var tris = new List<int>(n * 3);
        for (int i = 0; i < n; i++) { verts.Add(new Vector3(i, 0, 0)); normals.Add(Vector3.UnitY); uvs.Add(Vector2.Zero); colors.Add(Color.white); }
        // The remainder keeps the 3600 indices within the 1200 vertices, so SetTriangles accepts
        // the list.
        for (int i = 0; i < n * 3; i++) tris.Add(i % n);
        var m = new Mesh();
        m.MarkDynamic();
        void Write(int frame)
        {
            verts[frame % n] = new Vector3(frame, 0, 1);
            m.SetVertices(verts);
            m.SetNormals(normals);
            m.SetColors(colors);
            m.SetUVs(0, uvs);
            m.SetTriangles(tris, 0);
            m.RecalculateBounds();
        }
        // The first write may allocate the buffers, so it happens before any measuring.
        Write(0);
        // Held so that the check at the end can prove the same buffer was reused throughout.
        var array = m.RawVertices;
        // Steady means a whole window of frames with nothing allocated; a one-off cost of the runtime's own (a
        // busy machine can land one in the first window) gets a second and third window.
        long allocated = -1;
        // Runs on across the windows, so each frame number is written once and f ends one past the
        // last of them.
        int f = 1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            // Counts this thread's allocations only, so tests running on other threads cannot
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int end = f + 200; f < end; f++) Write(f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Same(array, m.RawVertices);
        // With one window f ends at 201, so slot 200 must hold (200, 0, 1). It began as (200, 0,
        // 0), so z is what shows that the last write arrived.
        Assert.Equal(new Vector3(f - 1, 0, 1), m.RawVertices[(f - 1) % n]);
    }

    /// <summary>
    /// Compares by distance, because normalising leaves small rounding errors that exact equality
    /// would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks the points that trails and lines hand to the renderer. A trail gathers its points over
 * ticks, so its test moves the object and ticks frame by frame; a line gets its points directly
 * and is read without a tick. Both size their buffer from PointCount before calling
 * GetWorldPoints.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class RibbonTests : RenderFixture
{
    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_forgets_them_after_its_time()
    {
        var go = new GameObject("streak");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        for (int f = 0; f < 30; f++)                  // 0.1 m a frame for half a second
        {
            go.transform.position = new Vector3(0f, 0f, f * 0.1f);
            Runtime.Current.Tick(1f / 60f);
        }
        // The object ends at 29 * 0.1 = 2.9 m, which gives about six points at half-metre spacing;
        // the range leaves room for rounding and the moving end.
        Assert.InRange(trail.positionCount, 5, 7);     // one point per half metre
        var pts = new Vector3[trail.PointCount];
        trail.GetWorldPoints(pts);
        Assert.Equal(go.transform.position, pts[^1]);   // the strip ends at the object
        for (int i = 1; i < pts.Length; i++) Assert.True(pts[i].Z > pts[i - 1].Z);

        trail.emitting = false;
        // Forty frames last 0.67 s, longer than the trail's 0.5 s, so even the newest point
        // expires.
        for (int f = 0; f < 40; f++) Runtime.Current.Tick(1f / 60f);
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(1, RenderWorld.Current.Ribbons.Count);
        Assert.Same(trail, RenderWorld.Current.Ribbons[0]);
        Assert.Equal(0, RenderWorld.Current.Renderers.Count);   // strips are not drawn as meshes
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object_and_a_loop_closes()
    {
        var go = new GameObject("guide");
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 0f, 2f), new Vector3(1f, 0f, 2f) });
        line.loop = true;
        var pts = new Vector3[line.PointCount];
        // Three points plus the repeated first one that closes the loop make four.
        Assert.Equal(4, line.GetWorldPoints(pts));
        // The turn takes local +z to world +x, so (0, 0, 2) lands at 10 + 2 = 12.
        Assert.Equal(new Vector3(12f, 0f, 0f), pts[1], new Near());
        Assert.Equal(pts[0], pts[3]);
        Bounds b = line.bounds;
        Assert.True(b.Contains(new Vector3(11f, 0f, -0.5f)));
    }

    sealed class Near : System.Collections.Generic.IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Nearly equal vectors must share a hash code, and a constant is the simple way to keep
        /// that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Fixes the numeric conventions that game code relies on: clamping and interpolation edge cases,
 * curve evaluation, rotation order and the transform hierarchy. The scalar tests are tables of
 * inputs and results, while the rotation tests compare directions or whole rotations, since float
 * error and equivalent angles rule out exact matches. The hierarchy test also builds real objects,
 * so it resets the runtime first.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// With swapped bounds the order of the tests decides the answer: for 5 with bounds 10 and 0, 5
    /// &lt; 10 returns 10, whereas testing the upper bound first would return 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]   // lo > hi: x < lo gives lo
    [InlineData(15f, 10f, 0f, 0f)]   // lo > hi: x ≥ lo and > hi gives hi
    public void Clamp_tests_its_lower_bound_first(float x, float lo, float hi, float expected)
        => Assert.Equal(expected, Mathf.Clamp(x, lo, hi));

    /// <summary>
    /// Without the clamp, t = 2 would give 20 and t = -1 would give -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]  // never passes the target
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_stops_at_the_target(float a, float b, float d, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(a, b, d));

    /// <summary>
    /// The value is (x - a) / (b - a), which also works for descending ends: (2.5 - 10) / (0 - 10)
    /// = 0.75. Equal ends would divide by zero, so they need their own result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 7f, 0f)]     // equal ends give 0
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerp_is_clamped_and_zero_for_equal_ends(float a, float b, float x, float expected)
        => Assert.Equal(expected, Mathf.InverseLerp(a, b, x), 5);

    /// <summary>
    /// Differs from System.Math.Sign, which returns 0 for 0.
    /// </summary>
    [Theory]
    [InlineData(-0.001f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    public void Sign_counts_zero_as_positive(float x, float expected) => Assert.Equal(expected, Mathf.Sign(x));

    [Fact]
    public void Curve_is_hermite_between_keys_and_held_outside()
    {
        // gear 1 torque curve of the taxi: (0, 1.5), (10, 2), (30, 0), flat slopes
        var c = new AnimationCurve(new Keyframe(0, 1.5f), new Keyframe(10, 2f), new Keyframe(30, 0f));
        Assert.Equal(1.5f, c.Evaluate(-5f));
        Assert.Equal(2f, c.Evaluate(10f), 5);
        Assert.Equal(0f, c.Evaluate(30f));
        Assert.Equal(0f, c.Evaluate(45f));
        // 20 lies halfway between the keys at 10 and 30, so the result is (2 + 0) / 2 = 1.
        Assert.Equal(1f, c.Evaluate(20f), 5);              // midpoint of flat-slope Hermite is the mean
        // 2.5 is a quarter of the way from 0 to 10: 3 × 0.0625 - 2 × 0.015625 = 0.15625 of the 0.5
        // rise, giving 1.578125.
        Assert.Equal(1.5f + 0.5f * 0.15625f, c.Evaluate(2.5f), 4); // smoothstep(0.25) = 0.15625
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip()
    {
        // positive yaw turns forward to the right
        var yaw = Quat.Euler(0, 90, 0);
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vec.forward, yaw));
        // positive pitch turns forward down
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(Vec.forward, Quat.Euler(90, 0, 0)));

        // z first, then x, then y: the composite equals qy * qx * qz
        var q = Quat.Euler(30, 40, 50);
        // In a System.Numerics quaternion product the right-hand factor acts first, so z stands
        // last.
        var composed = Quat.AngleAxis(40, Vec.up) * Quat.AngleAxis(30, Vec.right) * Quat.AngleAxis(50, Vec.forward);
        Assert.True(Quat.Angle(q, composed) < 0.01f);

        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 5, 181), new Vector3(0, 270, 0), new Vector3(80, 120, 10) })
        {
            // Compares rotations, not angle triples, because different triples can describe the
            // same rotation, such as a pitch of 350 and one of -10.
            var back = Quat.ToEuler(Quat.Euler(e));
            Assert.True(Quat.Angle(Quat.Euler(back), Quat.Euler(e)) < 0.05f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void Transform_hierarchy_points_look_at_and_rotate()
    {
        Runtime.Reset();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the parent's 10
        // to x = 12.
        AssertNear(new Vector3(12, 0, 0), child.position);     // forward of a right-facing parent, scaled ×2
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        AssertNear(new Vector3(1, 0, 0), child.forward);

        // keeping the world pose when re-parented
        var other = new GameObject("o").transform;
        other.position = new Vector3(0, 5, 0);
        child.SetParent(other, true);
        AssertNear(new Vector3(12, 0, 0), child.position);

        child.SetParent(null);
        child.position = Vector3.Zero;
        child.LookAt(new Vector3(0, 0, -5));
        AssertNear(new Vector3(0, 0, -1), child.forward);
        child.Rotate(0, 90, 0);
        AssertNear(new Vector3(-1, 0, 0), child.forward);
        Assert.Equal(other, GameObject.Find("o")!.transform);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b is already a child of a, so this would close a loop in the hierarchy; it must throw.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(GameObject.Find("o/nothing"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

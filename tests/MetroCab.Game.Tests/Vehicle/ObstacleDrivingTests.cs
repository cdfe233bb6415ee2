using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The taxi against the proving ground's kerb, 30° wall and pole, driven through the shared flags as a
/// player drives it: a kerb is no obstacle, a wall met at an angle is scraped along, and reverse backs out.</summary>
public sealed class ObstacleDrivingTests
{
    readonly ITestOutputHelper _out;
    public ObstacleDrivingTests(ITestOutputHelper output) { _out = output; }

    static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>From a standstill with the front tyres against the kerb's face, and at a steady speed from the
    /// run-up: the whole taxi gets up onto the sidewalk and drives on along it.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(30f)]
    public void The_taxi_climbs_the_kerb(float mph)
    {
        // The front tyre (mount 1.38 m ahead of the origin, radius 0.36 m) touching the face, or the run-up.
        Vector3 start = mph == 0f ? TestTrackScene.KerbFace - new Vector3(0f, 0f, 1.76f) : TestTrackScene.KerbApproachStart;
        using var rig = VehicleTestRig.OnTrack(start, Quaternion.Identity);
        var t = rig.Car.transform;
        VehicleTestRig.Run(1f);
        float onTopAt = float.NaN, slowest = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 12 && float.IsNaN(onTopAt); frame++)
        {
            VehicleTestRig.Pedals(mph == 0f || rig.Mph < mph, false);
            GameFixture.Frames(1);
            // The rear axle (1.32 m behind the origin) is over the kerb and the body rides at its height.
            if (t.position.Z - 1.32f > TestTrackScene.KerbFace.Z + 0.5f && t.position.Y > TestTrackScene.KerbHeight - 0.06f)
                onTopAt = frame * VehicleTestRig.Frame;
            if (mph > 0f && t.position.Z > TestTrackScene.KerbFace.Z - 3f) slowest = MathF.Min(slowest, rig.Mph);
        }
        _out.WriteLine($"up on the kerb after {onTopAt:F2} s; slowest over it {slowest:F1} mph");
        Assert.False(float.IsNaN(onTopAt), $"still below the kerb at z {t.position.Z:F2}, {rig.Mph:F1} mph");
        if (mph > 0f) Assert.True(slowest > mph * 0.6f, $"slowed to {slowest} mph on the kerb");
        Assert.True(Vector3.Dot(t.up, Vec.up) > 0.98f);
        Assert.True(MathF.Abs(Heading(t)) < 5f, $"heading {Heading(t)}");
    }

    [Fact]
    public void Met_at_30_degrees_a_wall_is_scraped_along_not_stopped_at()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.SlideApproachStart, Quaternion.Identity);
        var t = rig.Car.transform;
        VehicleTestRig.Run(1f);
        bool touched = false;
        float slowest = float.PositiveInfinity, before = 0f;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 25f, false);
            GameFixture.Frames(1);
            // Driving straight up the run-up until the wall turns it.
            if (!touched && MathF.Abs(Heading(t)) > 1f) touched = true;
            if (t.position.Z < TestTrackScene.SlideWallStart.Z - 3f) before = rig.Mph;
            if (touched) slowest = MathF.Min(slowest, rig.Mph);
            if (touched && Vector3.Dot(t.position - TestTrackScene.SlideWallStart, TestTrackScene.SlideWallDirection) > TestTrackScene.SlideWallLength) break;
        }
        float along = Vector3.Dot(rig.Body.velocity, TestTrackScene.SlideWallDirection) * CarAI_New.SpeedFactor;
        _out.WriteLine($"met the wall at {before:F1} mph, slowest {slowest:F1} mph, heading {Heading(t):F0}°, {along:F1} mph along it at its end");
        Assert.True(touched, "never reached the wall");
        // The part of the speed into the wall goes (25 × sin 30° = 12.5 mph); most of the rest stays.
        Assert.True(before > 23f && slowest > 0.4f * before, $"slowed from {before} to {slowest} mph");
        Assert.InRange(Heading(t), 20f, 40f);
        Assert.True(along > 15f, $"{along} mph along the wall");
    }

    [Fact]
    public void Driven_into_a_pole_and_held_against_it_reverse_backs_it_out()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.PoleApproachStart, Quaternion.Identity);
        var t = rig.Car.transform;
        VehicleTestRig.Run(1f);
        // Into the pole at about 15 mph, then the throttle held against it.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            VehicleTestRig.Pedals(rig.Mph < 15f || t.position.Z > TestTrackScene.PoleFoot.Z - 6f, false);
            GameFixture.Frames(1);
        }
        float pinned = TestTrackScene.PoleFoot.Z - t.position.Z;
        Assert.True(rig.Mph < 1f && pinned < 3.5f, $"{rig.Mph} mph, {pinned} m short of the pole");

        VehicleTestRig.Pedals(false, true);
        VehicleTestRig.Run(3f);
        float backed = TestTrackScene.PoleFoot.Z - t.position.Z - pinned;
        _out.WriteLine($"pinned {pinned:F2} m short of the pole; backed off {backed:F1} m in 3 s, gear {rig.Controller.currentGear}");
        Assert.Equal(-1, rig.Controller.currentGear);
        Assert.True(backed > 3f, $"backed off {backed} m");
    }
}

using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>How far the taxi runs on with Down held from a steady speed on the airfield, with the arrow keys
/// through the real input path, against the stopping distance the slow-down hint reckons with.</summary>
public sealed class StoppingDistanceTests
{
    readonly ITestOutputHelper _out;
    public StoppingDistanceTests(ITestOutputHelper output) { _out = output; }

    /// <summary>From a steady <paramref name="mph"/> with Up held, Up let go and Down held at once: metres run
    /// and seconds taken until the taxi is below walking pace.</summary>
    public static (float metres, float seconds) Stop(float mph)
    {
        var keys = new LiveKeys();
        using var rig = VehicleTestRig.OnTrack(new Vector3(TestTrackScene.StartPosition.X, 0f, TestTrackScene.StraightStartZ + 10f), Quaternion.Identity);
        Input.SetSource(keys);
        try
        {
            var t = rig.Car.transform;
            VehicleTestRig.Run(2f);
            for (int f = 0; f < 60 * 40 && rig.Mph < mph; f++) { keys.up = true; GameFixture.Frames(1); }
            keys.up = false;
            keys.down = true;
            Vector3 from = t.position;
            int frames = 0;
            for (; frames < 60 * 20 && rig.Mph > 0.5f; frames++) GameFixture.Frames(1);
            return ((t.position - from).Length(), frames * VehicleTestRig.Frame);
        }
        finally { Input.SetSource(null); }
    }

    /// <summary>The hint's reckoning is never short of the real stop (a hint that came too late would be no
    /// help) and not much longer (one that came far too early would be ignored).</summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(40f)]
    [InlineData(60f)]
    public void The_hints_stopping_distance_matches_the_taxis_stop_on_Down(float mph)
    {
        var (m, s) = Stop(mph);
        float reckoned = DrivingHints.StoppingDistance(mph);
        _out.WriteLine($"{mph} mph: stopped in {m:F1} m, {s:F2} s; the hint reckons {reckoned:F1} m");
        Assert.InRange(reckoned, m, m * 1.15f + 0.5f);
    }
}

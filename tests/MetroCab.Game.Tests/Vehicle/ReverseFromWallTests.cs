using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>Changing direction against the proving ground's main wall, with the arrow keys through the real input
/// path: a player pinned nose first (Up held) lets go and holds Down, or pinned tail first (Down held) lets go and
/// holds Up, and the taxi has to move away clearly within about a second.</summary>
public sealed class ReverseFromWallTests
{
    readonly ITestOutputHelper _out;
    public ReverseFromWallTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Seconds from the key change until the taxi has moved 0.5 m and 2 m away from where it was pinned.</summary>
    public readonly record struct Escape(float HalfMetre, float TwoMetres, int Gear);

    /// <summary>Drives into the main wall (nose first, or backing into it), holds the pedal against it for
    /// <paramref name="pinnedFor"/> seconds, then swaps the keys and times the way out (up to 5 s).</summary>
    public static Escape FromWall(bool noseFirst, float pinnedFor = 3f, Action<string>? trace = null)
    {
        var keys = new LiveKeys();
        // Nose first: 12 m short of the face, facing it; tail first: 12 m short, facing away.
        Vector3 start = TestTrackScene.WallFace - new Vector3(0f, 0f, 12f);
        var rotation = noseFirst ? Quaternion.Identity : Quat.Euler(0f, 180f, 0f);
        using var rig = VehicleTestRig.OnTrack(start, rotation);
        Input.SetSource(keys);
        try
        {
            var t = rig.Car.transform;
            VehicleTestRig.Run(2f); // the engine starts and the taxi settles
            keys.up = noseFirst;
            keys.down = !noseFirst;
            for (int f = 0; f < 60 * 12 && t.position.Z < TestTrackScene.WallFace.Z - 5f; f++) GameFixture.Frames(1);
            VehicleTestRig.Run(pinnedFor);
            float pinnedZ = t.position.Z;
            Assert.True(rig.Mph < 1f, $"{rig.Mph} mph when pinned");
            Assert.True(TestTrackScene.WallFace.Z - pinnedZ < 4f, $"pinned {TestTrackScene.WallFace.Z - pinnedZ} m short of the wall");

            keys.up = !noseFirst;
            keys.down = noseFirst;
            float half = float.NaN, two = float.NaN;
            for (int f = 1; f <= 60 * 5 && float.IsNaN(two); f++)
            {
                GameFixture.Frames(1);
                float away = pinnedZ - t.position.Z;
                if (float.IsNaN(half) && away >= 0.5f) half = f * VehicleTestRig.Frame;
                if (away >= 2f) two = f * VehicleTestRig.Frame;
                if (trace != null && f % 6 == 0)
                    trace($"t {f * VehicleTestRig.Frame:F2} away {away:F2} mph {rig.Mph:F2} gear {rig.Controller.currentGear} vIn {rig.Controller.verticalInput:F2} locked {rig.Controller.reverseLocked} brake {rig.Controller.currentBrakeValue:F2} auto {rig.Controller.brakingAuto} changing {rig.Controller.changinGearsAuto} rear rpm {rig.Controller._wheels.rightRearWheel.wheelCollider!.rpm:F0} torque {rig.Controller._wheels.rightRearWheel.wheelCollider!.motorTorque:F0}");
            }
            return new Escape(half, two, rig.Controller.currentGear);
        }
        finally { Input.SetSource(null); }
    }

    /// <summary>The pedal's swing from one end to the other takes half a second before the engine pulls at all;
    /// after that the taxi is clearly on its way within about a second.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pinned_against_a_wall_the_other_pedal_moves_the_taxi_away_within_about_a_second(bool noseFirst)
    {
        var e = FromWall(noseFirst);
        _out.WriteLine($"{(noseFirst ? "nose first, Down" : "tail first, Up")}: 0.5 m after {e.HalfMetre:F2} s, 2 m after {e.TwoMetres:F2} s, gear {e.Gear}");
        Assert.Equal(noseFirst ? -1 : 1, e.Gear);
        Assert.InRange(e.HalfMetre, 0.5f, 1.05f);
        Assert.InRange(e.TwoMetres, e.HalfMetre, 1.55f);
    }
}

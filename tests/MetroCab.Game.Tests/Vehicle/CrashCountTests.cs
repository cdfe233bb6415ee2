using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Traffic;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>A crash is counted when the taxi's body meets something, once per contact, however long it stays
/// pressed against it.</summary>
public class CrashCountTests : IDisposable
{
    readonly GameFixture _fixture = new();

    public CrashCountTests() => TrafficFixture.Floor();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Resting_against_a_wall_counts_one_crash_and_a_second_hit_after_backing_off_counts_again()
    {
        S.currentGameState = S.GAME_PLAY;
        S.currentControl = 2;
        TrafficFixture.Block(new Vector3(0f, 1.5f, 14f), new Vector3(12f, 3f, 1f));
        var taxi = TaxiTemplate.BuildOnGround(Vector3.Zero, 0f);
        TrafficFixture.Seconds(1f);

        // Into the wall at a crawl, then hands off: the taxi rests against it for a minute.
        S.isAccPressed = true;
        for (int f = 0; f < 8 * 60 && S.totalCrash == 0; f++) GameFixture.Frames(1);
        S.isAccPressed = false;
        Assert.True(S.totalCrash > 0, $"the taxi reached the wall: {taxi.transform.position}");
        TrafficFixture.Seconds(1f);
        int firstHit = S.totalCrash;

        TrafficFixture.Seconds(60f);
        Assert.Equal(firstHit, S.totalCrash);

        // Back off a few metres, then drive into it again: a new crash.
        S.isBrakePressed = true;
        TrafficFixture.Seconds(2.5f);
        S.isBrakePressed = false;
        TrafficFixture.Seconds(1.5f);
        Assert.Equal(firstHit, S.totalCrash);
        S.isAccPressed = true;
        for (int f = 0; f < 8 * 60 && S.totalCrash == firstHit; f++) GameFixture.Frames(1);
        S.isAccPressed = false;
        Assert.True(S.totalCrash > firstHit, $"the second hit counted: taxi at {taxi.transform.position}");
    }
}

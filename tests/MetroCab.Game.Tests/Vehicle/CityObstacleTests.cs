using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The taxi against the city itself: driven up the kerb and nose first into a building front at an
/// angle, held there on the throttle, then backed out with the brake pedal (reverse).</summary>
public sealed class CityObstacleTests
{
    readonly ITestOutputHelper _out;
    public CityObstacleTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    [InlineData(45f)]
    [InlineData(80f)]
    public void Nosed_into_a_building_across_the_sidewalk_reverse_backs_the_taxi_out(float angle)
    {
        using var f = new GameFixture();
        DrivenRoundTests.PrefsOfAReturningPlayer();
        f.Boot(GameScene.SceneName);
        GameFixture.Frames(2);
        var scene = GameScene.Current!;
        var car = scene.car;
        var t = car.transform;
        var ai = car.GetComponent<CarAI_New>()!;
        int buildings = 1 << CityBuilder.BuildingLayer;

        // The first kerb-side stop with a building front straight across its sidewalk.
        KerbSpot spot = default;
        bool found = false;
        foreach (var s in scene.city.kerbSpots)
        {
            Vector3 from = s.position + new Vector3(0f, 1f, 0f);
            if (Physics.Raycast(from, s.kerbSide, out RaycastHit h, 9f, buildings) && h.distance > 5f) { spot = s; found = true; break; }
        }
        Assert.True(found, "no building front across a sidewalk");
        Vector3 dir = Vector3.Normalize(spot.pose.forward * MathF.Cos(angle * Mathf.Deg2Rad) + spot.kerbSide * MathF.Sin(angle * Mathf.Deg2Rad));
        TaxiTemplate.Place(car, spot.position - dir * 3f, Quat.LookRotation(dir, Vec.up));
        GameFixture.Frames(30);

        // On the throttle up the kerb and into the front, and held there.
        S.isAccPressed = true;
        GameFixture.Frames(60 * 4);
        float pinnedAt = Vector3.Dot(t.position - spot.position, spot.kerbSide);
        Assert.True(S.carSpeed < 1f, $"{S.carSpeed} mph after 4 s on the throttle");
        Assert.True(t.position.Y > 0.05f, "the front wheels never got up the kerb");

        S.isAccPressed = false;
        S.isBrakePressed = true;
        GameFixture.Frames(60 * 3);
        S.isBrakePressed = false;
        float backedOut = pinnedAt - Vector3.Dot(t.position - spot.position, spot.kerbSide);
        _out.WriteLine($"{spot}: pinned {pinnedAt:F1} m across the kerb line, backed out {backedOut:F1} m, gear {ai.currentGear}");
        Assert.Equal(-1, ai.currentGear);
        Assert.True(backedOut > 2f, $"backed out {backedOut} m");
        Assert.True(Vector3.Dot(t.up, Vec.up) > 0.95f);
    }
}

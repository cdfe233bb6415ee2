using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.Round;

/// <summary>The customer points' volumes in the real city: forgiving as they are, no two of them meet, so one
/// stop never serves two points.</summary>
public class PointVolumeTests
{
    [Fact]
    public void No_two_customer_point_volumes_in_the_city_overlap()
    {
        using var fixture = new GameFixture();
        var city = CityBuilder.Build();
        var pairs = city.shortRangePairs.Concat(city.midRangePairs).Concat(city.longRangePairs).ToList();
        // Each volume seen as a circle about its spot: a pick-up box by its half diagonal, a drop-off by its radius.
        float pickReach = new Vector2(RoundProps.PickWidth, RoundProps.PickLength).Length() * 0.5f;
        var volumes = new List<(Vector3 at, float reach, string what)>();
        foreach (var p in pairs)
        {
            volumes.Add((p.pick.position, pickReach, "pick-up " + p.pick));
            volumes.Add((p.drop.position, RoundProps.PointRadius, "drop-off " + p.drop));
        }
        Assert.True(volumes.Count >= 2 * Controller_PickDrop.NeededShort);
        for (int i = 0; i < volumes.Count; i++)
            for (int j = i + 1; j < volumes.Count; j++)
            {
                var (a, ra, wa) = volumes[i];
                var (b, rb, wb) = volumes[j];
                float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                Assert.True(d >= ra + rb, $"{wa} and {wb} are {d:0.0} m apart");
            }
    }
}

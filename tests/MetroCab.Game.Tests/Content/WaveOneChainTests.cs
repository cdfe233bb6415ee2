using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Content;

/// <summary>Wave one played by a driver who just follows the guide: the trips chain, so little is driven empty
/// and nothing asks for a turn round.</summary>
public class WaveOneChainTests
{
    static readonly Lazy<CityPlan> Tabled = new(() => CityLayout.GeneratePlan());
    static readonly Lazy<CityPlan> Searched = new(() => CityLayout.GeneratePlan(false));
    readonly ITestOutputHelper _out;
    public WaveOneChainTests(ITestOutputHelper output) { _out = output; }

    const int Shuffles = 2000;

    static City Plan(bool table) => (table ? Tabled : Searched).Value.city;

    /// <summary>The waves over many of the pool's shuffles (the first five after it are switched on).</summary>
    static List<GreedyWave.Wave> PlayShuffles(City c)
    {
        var rng = new Random(11);
        var waves = new List<GreedyWave.Wave>(Shuffles);
        for (int run = 0; run < Shuffles; run++)
            waves.Add(GreedyWave.Play(c, GreedyWave.Shuffled(c.shortRangePairs, rng).GetRange(0, 5)));
        return waves;
    }

    /// <summary>The time bonuses placed for wave one (the first of the list) that the wave drives through.</summary>
    static int WaveOnes(GreedyWave.Wave w) => w.bonuses.Count(i => i < CityLayout.WaveOneBonuses);

    void Report(City c, List<GreedyWave.Wave> w)
    {
        _out.WriteLine($"total {w.Average(x => x.Total):0} m mean, {w.Max(x => x.Total):0} worst; carrying {w.Average(x => x.Carrying):0}, " +
                       $"empty {w.Average(x => x.Empty):0} mean, {w.Max(x => x.Empty):0} worst; longest empty leg {w.Average(x => x.LongestEmpty):0} mean, " +
                       $"{w.Max(x => x.LongestEmpty):0} worst; keeping right {w.Average(x => x.Drive):0} mean, {w.Max(x => x.Drive):0} worst");
        _out.WriteLine($"turn rounds a wave: empty {w.Average(x => x.TurnRounds(false)):0.00}, carrying {w.Average(x => x.TurnRounds(true)):0.00}, " +
                       $"behind on the street {w.Average(x => x.BehindOnStreet):0.00}, far side {w.Average(x => x.FarSides):0.00}; " +
                       $"time bonuses driven through {w.Average(x => x.bonuses.Count):0.00} mean, {w.Min(x => x.bonuses.Count)} least, " +
                       $"of wave one's own {w.Average(WaveOnes):0.00} mean, {w.Min(WaveOnes)} least");
        foreach (var p in c.shortRangePairs)
            _out.WriteLine($"pick ({p.pick.position.X:0.0}, {p.pick.position.Z:0.0}) heading {p.pick.heading:0}, drop ({p.drop.position.X:0.0}, {p.drop.position.Z:0.0}) heading {p.drop.heading:0}, {p.roadDistance:0} m");
    }

    /// <summary>Before the chain: 1166 m mean and 1253 m worst in all, the longest empty leg up to 302 m, three
    /// turn rounds a wave, two time bonuses on the way.</summary>
    [Fact]
    public void Following_the_guide_the_wave_is_a_short_drive_with_no_turning_round()
    {
        var c = Plan(true);
        var w = PlayShuffles(c);
        Report(c, w);
        Assert.True(w.Average(x => x.Total) < 730f, "the wave is a long drive");
        Assert.True(w.Max(x => x.Total) < 780f, "some shuffle makes the wave a long drive");
        Assert.True(w.Max(x => x.LongestEmpty) < 170f, "a long drive without a customer");
        Assert.True(w.Average(x => x.Empty) < 0.45f * w.Average(x => x.Total), "most of the wave is driven empty");
        Assert.All(w, x => Assert.Equal(0, x.TurnRounds(false) + x.TurnRounds(true)));
        // The time bonuses placed for wave one lie on its way: all are driven through whatever the shuffle.
        Assert.All(w, x => Assert.Equal(CityLayout.WaveOneBonuses, WaveOnes(x)));
    }

    /// <summary>The chain itself: every drop-off but the last of the chain has another customer a short drive
    /// on, the way starting ahead; the customers ahead of the taxi stay where they were; the searched chain (used if the streets
    /// change) keeps the same rules and is about as good as the table.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_drop_off_but_one_leaves_the_taxi_a_short_drive_from_the_next_customer(bool table)
    {
        var c = Plan(table);
        Assert.Equal(table, (table ? Tabled : Searched).Value.startPairsFromTable);
        var pairs = c.shortRangePairs;
        int chained = 0;
        foreach (var p in pairs)
        {
            Assert.InRange(p.roadDistance, CityLayout.ShortMin + 15f, CityLayout.ShortMax - 15f);
            bool next = false;
            foreach (var o in pairs)
            {
                if (ReferenceEquals(o, p)) continue;
                var leg = GreedyWave.Travel(c, p.drop.position, p.drop.pose.forward, o.pick, false, new HashSet<int>());
                next |= leg.road <= 80f && !leg.turnRound;
            }
            if (next) chained++;
        }
        Assert.True(chained >= pairs.Count - 1, $"only {chained} drop-offs lead on to another customer");

        var start = c.taxiStart;
        var ahead = pairs.Take(CityLayout.StartAheadPairs).Select(p => Vector3.Dot(p.pick.position - start.position, start.forward)).ToArray();
        Assert.Equal(new[] { 68.5f, 103.5f }, ahead.Select(a => MathF.Round(a, 1)).ToArray());
        if (!table)
        {
            float tabled = PlayShuffles(Plan(true)).Average(x => x.Total), searched = PlayShuffles(c).Average(x => x.Total);
            _out.WriteLine($"searched {searched:0} m mean, table {tabled:0} m");
            Assert.True(searched < tabled * 1.05f, $"the search found a {searched:0} m wave, the table {tabled:0} m");
        }
    }
}

/*
 * Drives Controller_PickDrop directly: starting a wave's pick-up points, shuffling the lists and
 * lighting a drop-off by id. Each test makes a RoundRig first, because it supplies the fresh world
 * and shared state, then a pool, and in most tests one frame passes so that the pool's Start
 * switches the points off. The wave goes in through S.currentWave; results come back as active
 * flags on the points, as counts on the pool and as totals and a time limit in the shared state.
 */
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

public class PointPoolTests
{
    /// <summary>
    /// The available count is not just the sum of the three lists: wave 2 gives 6 + 1 = 7, but wave
    /// 24 lights twelve long points and stores 11. Wave 30 repeats wave 25, so the table is flat at
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, 0, 5, 200)]
    [InlineData(2, 6, 1, 0, 7, 500)]
    [InlineData(9, 1, 8, 0, 9, 500)]
    [InlineData(12, 0, 11, 0, 11, 500)]
    [InlineData(13, 0, 10, 1, 11, 500)]
    [InlineData(24, 0, 0, 12, 11, 500)]
    [InlineData(25, 2, 4, 6, 12, 500)]
    [InlineData(30, 2, 4, 6, 12, 500)]
    public void A_wave_switches_on_the_first_points_of_each_list_and_sets_its_counts_and_seconds(
        int wave, int shortOn, int midOn, int longOn, int available, int seconds)
    {
        using var rig = new RoundRig();
        // The sizes equal the largest count the rows ask of each list (6 short in wave 2, 11 mid
        // in wave 12, 12 long in wave 24), so no list runs out here.
        var pool = RoundRig.PlainPool(6, 11, 12);
        S.currentWave = wave;

        pool.ActivatePickPoints();

        Assert.Equal((shortOn, midOn, longOn), (pool.shortRangePick_Count, pool.midRangePick_Count, pool.longRangePick_Count));
        Assert.Equal(available, S.totalPickAvailable);
        Assert.Equal(available, S.totalDropAvailable);
        Assert.Equal(seconds, S.currentRound_TimeLimit);
        AssertFirstOn(pool.shortRangePickPoints, shortOn);
        AssertFirstOn(pool.midRangePickPoints, midOn);
        AssertFirstOn(pool.longRangePickPoints, longOn);
        // Starting a wave must leave the drop-offs dark; ActivateDropPoint lights one later, by
        // id.
        foreach (var drops in new[] { pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints })
            Assert.Equal(0, RoundRig.ActiveCount(drops));
    }

    /// <summary>
    /// Checks position as well as number: with a count of 2, entries 0 and 1 must be on and the
    /// rest off.
    /// </summary>
    static void AssertFirstOn(Transform?[] list, int count)
    {
        for (int i = 0; i < list.Length; i++) Assert.Equal(i < count, list[i]!.gameObject.activeSelf);
    }

    /// <summary>
    /// Wave 3 runs first to leave known counts (6, 2, 0) in the pool. The second call has no wave
    /// to look up, yet it still switches points on from those kept counts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_wave_of_zero_or_below_stores_nothing_and_switches_on_the_previous_counts(int wave)
    {
        using var rig = new RoundRig();
        var pool = RoundRig.PlainPool(6, 11, 12);
        S.currentWave = 3;
        pool.ActivatePickPoints();
        foreach (var p in pool.shortRangePickPoints) p!.gameObject.SetActive(false);
        foreach (var p in pool.midRangePickPoints) p!.gameObject.SetActive(false);
        // Marker values that wave 3 does not store, so a write by the second call would show.
        S.totalPickAvailable = 4;
        S.currentRound_TimeLimit = 77f;

        S.currentWave = wave;
        pool.ActivatePickPoints();

        Assert.Equal((6, 2, 0), (pool.shortRangePick_Count, pool.midRangePick_Count, pool.longRangePick_Count));
        Assert.Equal(4, S.totalPickAvailable);
        Assert.Equal(77f, S.currentRound_TimeLimit);
        Assert.Equal(6, RoundRig.ActiveCount(pool.shortRangePickPoints));
        Assert.Equal(2, RoundRig.ActiveCount(pool.midRangePickPoints));
    }

    /// <summary>
    /// PlainPool has already run the frame that calls Start, so the lists can be checked at once.
    /// </summary>
    [Fact]
    public void Start_switches_every_point_off_and_a_short_list_switches_on_what_it_has()
    {
        using var rig = new RoundRig();
        var pool = RoundRig.PlainPool(3, 2, 1);
        foreach (var list in new[] { pool.shortRangePickPoints, pool.midRangePickPoints, pool.longRangePickPoints,
                                     pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints })
            Assert.Equal(0, RoundRig.ActiveCount(list));

        S.currentWave = 25; // wants 2, 4 and 6
        pool.ActivatePickPoints();

        // Each list lights the smaller of what is wanted and what it holds: 2 of 3, 2 of 2 and 1
        // of 1, with no index past the end.
        Assert.Equal(2, RoundRig.ActiveCount(pool.shortRangePickPoints));
        Assert.Equal(2, RoundRig.ActiveCount(pool.midRangePickPoints));
        Assert.Equal(1, RoundRig.ActiveCount(pool.longRangePickPoints));
    }

    /// <summary>
    /// A single cycle means that no entry keeps its place when the list has two or more. Forty
    /// fixed seeds make a failure repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void The_shuffle_is_a_single_cycle_over_the_whole_list(int n)
    {
        using var rig = new RoundRig();
        for (int seed = 0; seed < 40; seed++)
        {
            Random.InitState(seed);
            var pool = new GameObject("pool").AddComponent<Controller_PickDrop>();
            var original = RoundRig.Points("P", 0, n);
            // The shuffle works on a clone, so the original order stays available for tracing.
            pool.shortRangePickPoints = (Transform?[])original.Clone();

            pool.ShufflePoints();

            // Follow where each entry went: one cycle through every position (a list of one stays as it is).
            var position = new Dictionary<Transform, int>();
            for (int i = 0; i < n; i++) position[pool.shortRangePickPoints[i]!] = i;
            // Fewer keys than n would mean that the shuffle lost one entry and duplicated another.
            Assert.Equal(n, position.Count);
            int at = 0, steps = 0;
            // With A, B, C shuffled to C, A, B the walk goes 0 to 1 to 2 to 0, which is 3 steps.
            // Had A stayed put it would stop after 1. The step limit ends a walk that never comes
            // back to 0.
            do { at = position[original[at]!]; steps++; } while (at != 0 && steps <= n);
            Assert.Equal(n, steps);
        }
    }

    /// <summary>
    /// The rows sit on the range edges: 999 and below, negatives included, is short, 1000 to 1999
    /// is mid, 2999 is still long and 3000 belongs to no list.
    /// </summary>
    [Theory]
    [InlineData(999, "short")]
    [InlineData(0, "short")]
    [InlineData(-5, "short")]
    [InlineData(1000, "mid")]
    [InlineData(1999, "mid")]
    [InlineData(2999, "long")]
    [InlineData(3000, "none")]
    public void A_drop_off_point_is_chosen_by_the_id_range_and_its_name(int id, string list)
    {
        using var rig = new RoundRig();
        var go = new GameObject("Controller_PickDrop");
        var pool = go.AddComponent<Controller_PickDrop>();
        // Every list holds a point of every id, so only the range decides which one lights up.
        int[] ids = { id, id + 1, 7 };
        pool.shortRangeDropPoints = Named(ids);
        pool.midRangeDropPoints = Named(ids);
        pool.longRangeDropPoints = Named(ids);
        // New objects are active, so Start must switch them off before a lit point means anything.
        GameFixture.Frames(1);

        pool.ActivateDropPoint(id);

        Assert.Equal(list == "short" ? 1 : 0, RoundRig.ActiveCount(pool.shortRangeDropPoints));
        Assert.Equal(list == "mid" ? 1 : 0, RoundRig.ActiveCount(pool.midRangeDropPoints));
        Assert.Equal(list == "long" ? 1 : 0, RoundRig.ActiveCount(pool.longRangeDropPoints));
        foreach (var l in new[] { pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints })
            Assert.False(l[1]!.gameObject.activeSelf);
    }

    /// <summary>
    /// The invariant culture keeps the text of a negative id such as -5 the same on every machine,
    /// as the lookup goes by exact name.
    /// </summary>
    static Transform?[] Named(int[] ids)
    {
        var list = new Transform?[ids.Length];
        for (int i = 0; i < ids.Length; i++) list[i] = new GameObject(ids[i].ToString(System.Globalization.CultureInfo.InvariantCulture)).transform;
        return list;
    }

    /// <summary>
    /// Id 1004 falls in the mid range, so filling that list is enough. Names that merely contain
    /// the number or would parse to it must not match.
    /// </summary>
    [Theory]
    [InlineData("1004", true)]
    [InlineData("01004", false)]
    [InlineData("1004 ", false)]
    [InlineData("Drop 1004", false)]
    [InlineData("", false)]
    public void Only_the_exact_decimal_text_of_the_id_names_its_drop_off_point(string name, bool matches)
    {
        using var rig = new RoundRig();
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        pool.midRangeDropPoints = new Transform?[] { new GameObject(name).transform };
        GameFixture.Frames(1);
        pool.ActivateDropPoint(1004);
        Assert.Equal(matches, pool.midRangeDropPoints[0]!.gameObject.activeSelf);
    }

    /// <summary>
    /// The search ends at its first match: id 4 lights index 1 and leaves index 2 dark.
    /// </summary>
    [Fact]
    public void Of_two_drop_off_points_with_the_same_name_only_the_first_is_switched_on()
    {
        using var rig = new RoundRig();
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        pool.shortRangeDropPoints = Named(new[] { 3, 4, 4 });
        GameFixture.Frames(1);
        pool.ActivateDropPoint(4);
        Assert.Equal(new[] { false, true, false },
            new[] { pool.shortRangeDropPoints[0]!.gameObject.activeSelf, pool.shortRangeDropPoints[1]!.gameObject.activeSelf, pool.shortRangeDropPoints[2]!.gameObject.activeSelf });
    }
}

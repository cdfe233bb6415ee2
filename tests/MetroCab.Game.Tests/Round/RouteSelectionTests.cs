/*
 * Checks how Controller_PositionFinder picks where a customer waits and where the ride ends, and
 * the gap and time limits that go with each. Routes builds the scene, and the tests then call
 * ChoosePickUp_Group or ChooseDestination_Group and look at the beacons, the figure and the static
 * fields of Controller_StaticValues. Those statics are input as well as output: direction, gap and
 * category must be set before a choice that depends on them. The points are laid out so that a
 * beacon's position alone tells which group was chosen.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

public class RouteSelectionTests
{
    /// <summary>The twelve groups with their points spread out (group g, point i at x = 100 g + 10 i, z = 7 g),
    /// both beacons, the figure with its two looks, and route selection. Start has run.</summary>
    static Controller_PositionFinder Routes(out GameObject pickBeacon, out GameObject destBeacon)
    {
        for (int g = 0; g < 12; g++)
        {
            // The finder is not handed the groups below, so they carry the names from GroupName,
            // which the placement test also uses to look them up.
            var group = new GameObject(Controller_PositionFinder.GroupName(g));
            for (int i = 0; i < Controller_PositionFinder.GroupCounts[g]; i++)
            {
                var p = new GameObject("Point_" + i);
                // Points are added in order of i, so GetChild(p) later returns point p. The
                // position set next is a world position, for example (420, 0.12, 28) for group 4,
                // point 2.
                p.transform.SetParent(group.transform, false);
                p.transform.position = new Vector3(100f * g + 10f * i, 0.12f, 7f * g);
            }
        }
        pickBeacon = RoundProps.MakeBeacon("beacon_PickUp", false);
        destBeacon = RoundProps.MakeBeacon("beacon_Destination", true);
        var lady = RoundProps.MakeCustomerFigure(0);
        lady.SetActive(false);
        var finder = new GameObject("Controller_PositionFinder").AddComponent<Controller_PositionFinder>();
        finder.lady = lady;
        finder.tex_1 = RoundProps.CustomerLook1;
        finder.tex_2 = RoundProps.CustomerLook2;
        // The references above must be in place before this frame, because it is the one in which
        // Start runs.
        GameFixture.Frames(1);
        return finder;
    }

    /// <summary>
    /// Reverses the z = 7 g layout: z = 28 gives group 4. Rounding absorbs float error, and x,
    /// which also depends on the point, is left out.
    /// </summary>
    static int GroupAt(Vector3 p) => (int)System.MathF.Round(p.Z / 7f);

    [Theory]
    [InlineData(1, 1, 0, 1)]     // left: +gap
    [InlineData(1, 1, 11, 1)]    // past 11 wraps by 11, to 1
    [InlineData(2, 1, 0, 10)]    // right of 0 wraps by 11, to 10
    [InlineData(2, 8, 3, 6)]
    [InlineData(1, 8, 5, 2)]
    [InlineData(2, 8, 11, 3)]
    public void A_step_around_the_ring_wraps_by_eleven(int direction, int gap, int from, int to)
    {
        // StepAround takes only the starting group and reads direction and gap from the statics.
        // Left by 8 from 5 is 13, less 11 gives 2; right by 8 from 3 is -5, plus 11 gives 6. As
        // groups run from 0 to 11 but the wrap is 11, a step of 1 left from 11 lands on 1, not 0.
        using var rig = new RoundRig();
        S.currentDirection = direction;
        S.currentGap = (byte)gap;
        Assert.Equal(to, Controller_PositionFinder.StepAround(from));
    }

    [Fact]
    public void Every_pick_up_uses_group_one_until_a_destination_is_chosen_and_the_first_destination_uses_group_zero()
    {
        using var rig = new RoundRig();
        var finder = Routes(out var pickBeacon, out var destBeacon);
        Assert.False(pickBeacon.activeSelf);
        Assert.False(destBeacon.activeSelf);
        S.currentDirection = S.DIR_LEFT;

        // Repeated pick-ups alone do not end the first-time state; only the destination choice
        // below clears firstTime.
        for (int i = 0; i < 3; i++)
        {
            finder.ChoosePickUp_Group();
            Assert.Equal(1, S.currentStartPoint_Group);
            Assert.Equal(1, GroupAt(pickBeacon.transform.position));
        }
        Assert.True(pickBeacon.activeSelf);
        Assert.False(destBeacon.activeSelf);

        finder.ChooseDestination_Group();
        Assert.False(finder.firstTime);
        Assert.Equal(0, GroupAt(destBeacon.transform.position));
        Assert.True(destBeacon.activeSelf);
        Assert.False(pickBeacon.activeSelf);
        Assert.False(finder.lady!.activeSelf);

        // Later destinations all step from the same group (1), which route selection never changes.
        S.currentGap = 3;
        S.currentCat = 0; // keeps the gap
        finder.ChooseDestination_Group();
        // Left from group 1 by a gap of 3 is 4. The second choice gives 4 again, not 7, so steps
        // do not build on the previous destination.
        Assert.Equal(4, GroupAt(destBeacon.transform.position));
        finder.ChooseDestination_Group();
        Assert.Equal(4, GroupAt(destBeacon.transform.position));
        // This static holds the group the step starts from, not the chosen one: it is still 1
        // while the beacon stands at group 4.
        Assert.Equal(1, S.currentEndPoint_Group);
    }

    [Fact]
    public void A_pick_up_places_figure_and_beacon_on_the_drawn_point_and_alternates_the_looks()
    {
        using var rig = new RoundRig();
        var finder = Routes(out var pickBeacon, out _);
        // Fetched once, before the loop, so the looks are seen only if the finder changes the
        // texture on this shared material and not on a copy.
        var material = finder.lady!.GetComponent<Renderer>()!.sharedMaterial!;

        var looks = new Texture?[4];
        for (int i = 0; i < 4; i++)
        {
            finder.ChoosePickUp_Group();
            looks[i] = material.GetTexture("_MainTex");

            // The point is drawn at random, so the test reads back which one it was and works out
            // the expected places from it.
            int g = S.currentStartPoint_Group, p = S.currentStartPoint;
            Assert.InRange(p, 0, Controller_PositionFinder.GroupCounts[g] - 1);
            var point = GameObject.Find(Controller_PositionFinder.GroupName(g))!.transform.GetChild(p).position;
            // Only x and z come from the point. Its own height of 0.12 is dropped: the beacon goes
            // to -11 and the figure to 0.
            Assert.Equal(new Vector3(point.X, -11f, point.Z), pickBeacon.transform.position);
            Assert.Equal(new Vector3(point.X, 0f, point.Z), finder.lady.transform.position);
            Assert.Equal(Controller_PositionFinder.YawOf(g, p), finder.rot);
            Assert.Equal(finder.rot, finder.lady.transform.eulerAngles.Y, 2);
            Assert.True(finder.lady.activeSelf);
            Assert.Equal(120f, S.currentRound_TimeLimit);
        }
        // The second look comes first, then the two take turns.
        Assert.Equal(new[] { finder.tex_2, finder.tex_1, finder.tex_2, finder.tex_1 }, looks);
    }

    [Theory]
    [InlineData(1, 1, 60)]
    [InlineData(4, 4, 150)]
    [InlineData(8, 8, 190)]
    [InlineData(9, 8, 200)]
    public void The_category_sets_the_gap_and_the_delivery_seconds(int cat, int gap, int seconds)
    {
        using var rig = new RoundRig();
        Assert.True(Controller_PositionFinder.TryGetCategory(cat, out byte g, out int s));
        Assert.Equal((gap, seconds), (g, s));

        var finder = Routes(out _, out _);
        // Without this the choice would be the first destination, which goes to group 0 whatever
        // the gap. Category and gap are set by hand because no pick-up has drawn them.
        finder.firstTime = false;
        S.currentCat = cat;
        S.currentGap = (byte)gap;
        finder.ChooseDestination_Group();
        Assert.Equal(seconds, S.currentRound_TimeLimit);
        Assert.Equal(seconds, S.current_TimeLimit);
    }

    [Fact]
    public void Category_zero_keeps_the_gap_and_the_delivery_time()
    {
        using var rig = new RoundRig();
        var finder = Routes(out _, out _);
        S.currentGap = 5;
        // The two limits differ from each other and from the category times, so a write to either,
        // or a mix-up of the two, would show.
        S.currentRound_TimeLimit = 33f;
        S.current_TimeLimit = 44f;
        S.currentCat = 0;
        finder.ChooseDestination_Group();
        Assert.Equal(5, S.currentGap);
        Assert.Equal((33f, 44f), (S.currentRound_TimeLimit, S.current_TimeLimit));

        // A pick-up whose draw comes out 0 leaves the gap as it was and still gives the leg 120 seconds.
        for (int seed = 0; seed < 200; seed++)
        {
            // Finds a seed whose first draw from 0 to 9 is 0, then seeds again so that the pick-up
            // repeats it. This relies on the category being the first number ChoosePickUp_Group
            // draws; a draw placed before it would break the test.
            Random.InitState(seed);
            if (Random.Range(0, 10) != 0) continue;
            Random.InitState(seed);
            S.currentGap = 6;
            finder.ChoosePickUp_Group();
            Assert.Equal(0, S.currentCat);
            Assert.Equal(6, S.currentGap);
            Assert.Equal(120f, S.currentRound_TimeLimit);
            return;
        }
        Assert.Fail("no seed drew category 0");
    }
}

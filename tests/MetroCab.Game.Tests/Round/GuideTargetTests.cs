using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Hud;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The guide's choice of target in the real street grid: nearest by road, held against a near-equal
/// rival, replaced at once when switched off; and the heads-up marker's distance following the taxi.</summary>
public class GuideTargetTests
{
    static readonly City C = CityLayout.Generate();

    // Harbour Street runs north along x = 95 (junctions at z = 95, 175, 250); Mill Street along x = 175.
    static readonly Vector3 OnHarbour = new(97f, 0f, 135f);
    static readonly Vector3 AcrossTheBlock = new(173f, 0f, 135f);   // 76 m as the crow flies, 156 m by road
    static readonly Vector3 UpTheStreet = new(97f, 0f, 240f);       // 105 m either way

    sealed class Rig : System.IDisposable
    {
        public readonly HudRig Hud = new();
        public readonly Controller_Guide Guide;
        public readonly HudGuidance Marker;
        public readonly Transform[] Points;

        public Rig(params Vector3[] at)
        {
            var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
            Points = new Transform[at.Length];
            var list = new Transform?[at.Length];
            for (int i = 0; i < at.Length; i++) { Points[i] = new GameObject("pick " + i).transform; list[i] = Points[i]; }
            pool.shortRangePickPoints = list;
            Guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
            Guide.pool = pool;
            Guide.taxi = Hud.Taxi.transform;
            Guide.city = C;
            Marker = Hud.Path("GamePlay").GetComponent<HudGuidance>()!;
            Marker.guide = Guide;
            Marker.taxi = Hud.Taxi.transform;
            Hud.Taxi.position = OnHarbour;
            GameFixture.Frames(1); // the pool switches its points off as it starts
            for (int i = 0; i < at.Length; i++) { Points[i].position = at[i]; Points[i].gameObject.SetActive(true); }
        }

        public void MoveTaxi(Vector3 to)
        {
            Hud.Taxi.position = to;
            Hud.Taxi.transform.position = to;
        }

        /// <summary>Long enough for the guide to choose again and the marker to show it.</summary>
        public void Settle() => GameFixture.Frames((int)(Controller_Guide.RetargetInterval * 60f) + 3);

        public string Shown => Hud.Label("GamePlay/Guidance/distance").text;

        public void Dispose() => Hud.Dispose();
    }

    [Fact]
    public void The_nearest_by_road_wins_over_the_nearest_as_the_crow_flies_and_the_marker_shows_the_road_distance()
    {
        using var rig = new Rig(AcrossTheBlock, UpTheStreet);
        rig.Settle();
        Assert.Same(rig.Points[1], rig.Guide.target);
        Assert.Equal("105 m", rig.Shown);

        // Alone, the point across the block is shown with the way round it, not the 76 m straight across.
        rig.Points[1].gameObject.SetActive(false);
        rig.Settle();
        Assert.Same(rig.Points[0], rig.Guide.target);
        Assert.InRange(rig.Guide.targetDistance, 150f, 165f);
        Assert.Equal(HudGuidance.DistanceText(rig.Guide.targetDistance), rig.Shown);
    }

    [Fact]
    public void A_customer_across_the_road_reads_its_distance_across_not_zero()
    {
        // Abreast of the taxi on the far kerb: the same street, the same place along it.
        using var rig = new Rig(new Vector3(88f, 0f, 135f));
        rig.Settle();
        Assert.InRange(rig.Guide.targetDistance, 8.5f, 9.5f);
        Assert.Equal(HudGuidance.DistanceText(rig.Guide.targetDistance), rig.Shown);
        Assert.NotEqual("0 m", rig.Shown);
    }

    [Fact]
    public void The_distance_falls_as_the_taxi_drives_toward_the_target()
    {
        using var rig = new Rig(UpTheStreet);
        rig.Settle();
        Assert.Equal("105 m", rig.Shown);
        for (int step = 1; step <= 4; step++)
        {
            rig.MoveTaxi(OnHarbour + new Vector3(0f, 0f, 20f * step));
            GameFixture.Frames(2);
            Assert.Equal(HudGuidance.DistanceText(105f - 20f * step), rig.Shown);
        }
    }

    [Fact]
    public void A_near_equal_rival_does_not_take_over_a_clearly_nearer_one_does_and_a_switched_off_target_is_replaced_at_once()
    {
        // One 105 m up the street, one 105 m down it (z = 30): equal by road from the start for a taxi facing
        // across the street (facing along it, the one behind would count the way on round the block).
        using var rig = new Rig(UpTheStreet, new Vector3(97f, 0f, 30f));
        rig.Hud.Taxi.rotation = Quat.Euler(0f, 90f, 0f);
        rig.Hud.Taxi.transform.rotation = rig.Hud.Taxi.rotation;
        rig.Settle();
        var first = rig.Guide.target!;
        var other = ReferenceEquals(first, rig.Points[0]) ? rig.Points[1] : rig.Points[0];
        float toward = other.position.Z > OnHarbour.Z ? 1f : -1f;

        // 6 m toward the other: it is now 12 m nearer, inside the margin.
        rig.MoveTaxi(OnHarbour + new Vector3(0f, 0f, 6f * toward));
        rig.Settle();
        Assert.Same(first, rig.Guide.target);

        // 20 m toward it: 40 m nearer, it takes over.
        rig.MoveTaxi(OnHarbour + new Vector3(0f, 0f, 20f * toward));
        rig.Settle();
        Assert.Same(other, rig.Guide.target);

        // Switched off (the customer boarded elsewhere): the next frame shows the remaining one.
        other.gameObject.SetActive(false);
        GameFixture.Frames(1);
        Assert.Same(first, rig.Guide.target);
    }

    [Theory]
    // Facing north: the one 75 m behind (z = 60) is 315 m by the way on round the block; the one 105 m up the
    // street wins. Facing south it is the other way round.
    [InlineData(0f, 0, "105 m")]
    [InlineData(180f, 1, "75 m")]
    public void A_customer_behind_counts_the_way_on_round_the_block_so_one_ahead_can_be_nearer(float heading, int nearest, string shown)
    {
        using var rig = new Rig(UpTheStreet, new Vector3(97f, 0f, 60f));
        rig.Hud.Taxi.rotation = Quat.Euler(0f, heading, 0f);
        rig.Hud.Taxi.transform.rotation = rig.Hud.Taxi.rotation;
        rig.Settle();
        Assert.Same(rig.Points[nearest], rig.Guide.target);
        Assert.Equal(shown, rig.Shown);
        Assert.False(rig.Guide.route.drivesOn);
    }

    [Fact]
    public void With_a_customer_aboard_the_nearest_drop_off_by_road_is_shown_at_once()
    {
        using var rig = new Rig(UpTheStreet);
        rig.Settle();
        var drops = new[] { new GameObject("1").transform, new GameObject("2").transform };
        drops[0].position = AcrossTheBlock;
        drops[1].position = new Vector3(97f, 0f, 30f);
        // Facing down the street toward it: the shortest way needs no turning round.
        rig.Hud.Taxi.rotation = Quat.Euler(0f, 180f, 0f);
        rig.Hud.Taxi.transform.rotation = rig.Hud.Taxi.rotation;
        rig.Guide.pool!.shortRangeDropPoints = new Transform?[] { drops[0], drops[1] };
        rig.Guide.destinationBeacon = new GameObject("beacon_Destination");
        S.currentCustomerCount = 1;
        GameFixture.Frames(2);
        Assert.True(rig.Guide.targetIsDropOff);
        Assert.Same(drops[1], rig.Guide.target);
        Assert.Equal(HudGuidance.ToFlag, rig.Hud.Label("GamePlay/Guidance/target").text);
        Assert.Equal("105 m", rig.Shown);
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Hud;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The heads-up arrow and turn text follow the guide's route by road in the real street grid: the taxi
/// on Harbour Street (x = 95, junctions at z = 95 and 175) and a customer round the corner on Elm Street
/// (z = 175), east or west of it.</summary>
public class RouteGuidanceTests
{
    static readonly City C = CityLayout.Generate();

    sealed class Rig : IDisposable
    {
        public readonly HudRig Hud = new();
        public readonly Controller_Guide Guide;
        public readonly HudGuidance Marker;
        public readonly Transform Point;
        readonly Camera _view;

        public Rig(Vector3 customer, Vector3 taxi, float heading)
        {
            var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
            Point = new GameObject("pick").transform;
            pool.shortRangePickPoints = new Transform?[] { Point };
            Guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
            Guide.pool = pool;
            Guide.taxi = Hud.Taxi.transform;
            Guide.city = C;
            _view = new GameObject("View").AddComponent<Camera>();
            Marker = Hud.Path("GamePlay").GetComponent<HudGuidance>()!;
            Marker.guide = Guide;
            Marker.taxi = Hud.Taxi.transform;
            Marker.view = _view;
            S.currentGameState = S.GAME_PLAY;
            Place(taxi, heading);
            GameFixture.Frames(1); // the pool switches its points off as it starts
            Point.position = customer;
            Point.gameObject.SetActive(true);
            GameFixture.Frames((int)(Controller_Guide.RetargetInterval * 60f) + 3);
        }

        /// <summary>Puts the taxi at a spot facing a compass heading (degrees, 0 = +z, 90 = +x) and the chase
        /// view behind it.</summary>
        public void Place(Vector3 at, float heading)
        {
            var turn = Quat.Euler(0f, heading, 0f);
            Hud.Taxi.position = at;
            Hud.Taxi.rotation = turn;
            Hud.Taxi.transform.position = at;
            Hud.Taxi.transform.rotation = turn;
            var back = Vector3.Transform(new Vector3(0f, 2.5f, -9f), turn);
            _view.transform.position = at + back;
            _view.transform.rotation = Quat.Euler(12f, heading, 0f);
        }

        public string Turn => Hud.Label("GamePlay/Guidance/turn").text;

        public void Dispose() => Hud.Dispose();
    }

    static readonly Vector3 EastOnElm = new(160f, 0f, 177f), WestOnElm = new(30f, 0f, 177f), UpTheStreet = new(97f, 0f, 240f);

    public static TheoryData<string, Vector3, float, Vector3, float, string, string> Trips => new()
    {
        // case, taxi, heading, customer, bearing the arrow shows, turn text, distance shown
        // 40 m before the junction the arrow runs up the street, not across the block to the customer.
        { "right, far", new Vector3(97f, 0f, 135f), 0f, EastOnElm, 0f, "TURN RIGHT IN 40 m", "105 m" },
        { "left, far", new Vector3(93f, 0f, 135f), 0f, WestOnElm, 0f, "TURN LEFT IN 40 m", "105 m" },
        // 13 m before it the arrow swings toward the street it turns into: 12 m along it, 13 m ahead.
        { "right, near", new Vector3(97f, 0f, 162f), 0f, EastOnElm, 42.7f, "TURN RIGHT IN 15 m", "80 m" },
        { "left, near", new Vector3(93f, 0f, 162f), 0f, WestOnElm, -42.7f, "TURN LEFT IN 15 m", "80 m" },
        // Facing south, away from the junction the shortest way leaves by (105 m): the route drives on to Oak
        // Street (z = 95), east (the left, facing south) and up Mill Street round the block, 215 m.
        { "behind, drives on", new Vector3(93f, 0f, 135f), 180f, EastOnElm, 0f, "TURN LEFT IN 40 m", "215 m" },
        // 150 m on, up Harbour Street past Elm Street: on to Ash Street (z = 250), right, and back down Mill Street.
        { "far behind, drives on", new Vector3(97f, 0f, 200f), 0f, new Vector3(140f, 0f, 177f), 0f, "TURN RIGHT IN 50 m", "240 m" },
        // Rolled 3 m through Elm Street's junction: turning back into it is turning round, so on as well.
        { "rolled through, drives on", new Vector3(97f, 0f, 178f), 0f, new Vector3(140f, 0f, 177f), 0f, "TURN RIGHT IN 70 m", "260 m" },
        // In the middle of that junction facing north, across Elm Street (its nearest street): no way along it
        // to keep to, so the shortest way, straight on up Harbour Street (its centre line 2 m to the left).
        { "across its street in a junction", new Vector3(97f, 0f, 175f), 0f, UpTheStreet, -5f, "", "65 m" },
        // 30 m behind on the taxi's own street: backed up to, the arrow pointing back.
        { "just behind, backs up", new Vector3(97f, 0f, 135f), 0f, new Vector3(99f, 0f, 105f), 180f, "BACK UP 30 m", "30 m" },
        // 6 m past Oak Street and the customer straight on beyond it, behind: round the block would be 308 m
        // longer than turning round, so the turn round stays.
        { "behind, round is too far", new Vector3(95f, 0f, 101f), 0f, new Vector3(97f, 0f, 60f), 180f, HudGuidance.TurnAround, "40 m" },
        // 12 m past Elm Street with the customer 20 m away round the corner behind: in sight, not worth the trip round
        // the blocks: the shortest way, the arrow back and left toward the corner (the label asks for the stop).
        { "in sight round the corner behind", new Vector3(97f, 0f, 187f), 0f, new Vector3(85f, 0f, 177f), -135f, "", "20 m" },
        // The customer further up the taxi's own street: straight on, nothing to turn.
        { "same street", new Vector3(97f, 0f, 105f), 0f, new Vector3(97.5f, 0f, 165f), 0f, "", "60 m" },
        // Heading south down Harbour Street to Oak Street (z = 95) and west: facing south, west is the right.
        { "right, southbound", new Vector3(93f, 0f, 155f), 180f, new Vector3(40f, 0f, 93f), 0f, "TURN RIGHT IN 60 m", "115 m" },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_arrow_leads_along_the_route_and_the_text_names_the_next_turn(string trip, Vector3 taxi, float heading, Vector3 customer, float bearing, string turn, string shown)
    {
        using var rig = new Rig(customer, taxi, heading);
        Assert.Same(rig.Point, rig.Guide.target);
        Assert.True(rig.Guide.route.count >= 4, trip);
        float got = rig.Marker.bearing;
        if (bearing == 180f && got < 0f) got += 360f;
        Assert.True(MathF.Abs(got - bearing) < 1f, $"{trip}: bearing {got}, expected {bearing}");
        // A straight-at-the-customer arrow would read far off (the customer is round the corner).
        if (trip.Contains("far")) Assert.True(MathF.Abs(HudGuidance.Bearing(taxi, Vector3.UnitZ, customer)) > 30f);
        Assert.Equal(turn, rig.Turn);
        Assert.Equal(turn, rig.Marker.instruction);
        // The distance counts the whole way by road, along the line the minimap draws (which adds the few metres
        // from the taxi and the customer to the streets' centre lines).
        var route = rig.Guide.route;
        Assert.Equal(shown, rig.Hud.Label("GamePlay/Guidance/distance").text);
        Assert.InRange(route.length - rig.Guide.shownDistance, 0f, 6f);
        Assert.Equal(trip.Contains("drives on"), route.drivesOn);
        Assert.Equal(trip.Contains("backs up"), route.backingUp);
        // Driving on, the route's first junction is the one ahead of the taxi, and it never runs back along the
        // taxi's street.
        if (route.drivesOn)
        {
            Vector3 ahead = route.points[2] - route.points[1];
            Assert.True(ahead.X * MathF.Sin(heading * MathF.PI / 180f) + ahead.Z * MathF.Cos(heading * MathF.PI / 180f) > 0f, trip);
        }
    }

    /// <summary>The taxi's way from 25 m before the junction, round the corner into Elm Street, and on: a metre a
    /// frame, the heading easing round through the junction.</summary>
    static IEnumerable<(Vector3 at, float heading)> RoundTheCorner(int side)
    {
        // Right: in the northbound lane (x = 97), round into the eastbound lane (z = 173); left mirrors it about
        // Harbour Street's centre line.
        Vector3 Mirror(Vector3 p) => side > 0 ? p : new Vector3(190f - p.X, p.Y, p.Z);
        for (float z = 150f; z < 170f; z += 1f) yield return (Mirror(new Vector3(97f, 0f, z)), 0f);
        const float r = 3f;
        var centre = new Vector3(97f + r, 0f, 170f);
        for (int i = 0; i <= 10; i++)
        {
            float a = i / 10f * MathF.PI * 0.5f;
            yield return (Mirror(centre + new Vector3(-r * MathF.Cos(a), 0f, r * MathF.Sin(a))), side * i * 9f);
        }
        for (float x = 101f; x < 125f; x += 1f) yield return (Mirror(new Vector3(x, 0f, 173f)), side * 90f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Round_the_corner_the_arrow_turns_smoothly_and_the_text_counts_down_to_the_turn_then_clears(int side)
    {
        using var rig = new Rig(side > 0 ? EastOnElm : new Vector3(30f, 0f, 177f), new Vector3(side > 0 ? 97f : 93f, 0f, 150f), 0f);
        string now = side > 0 ? HudGuidance.TurnRightNow : HudGuidance.TurnLeftNow;
        string side_ = side > 0 ? "TURN RIGHT" : "TURN LEFT";
        var texts = new List<string>();
        int rebuilds = 0, lastStreet = rig.Guide.route.fromStreet;
        float? lastWorld = null;
        foreach (var (at, heading) in RoundTheCorner(side))
        {
            rig.Place(at, heading);
            GameFixture.Frames(1);
            if (rig.Guide.route.fromStreet != lastStreet) { rebuilds++; lastStreet = rig.Guide.route.fromStreet; }
            // Where the arrow points on the map: the view's heading turned by the arrow's bearing.
            float world = heading + rig.Marker.bearing;
            if (lastWorld is float w)
            {
                float step = MathF.Abs(((world - w) % 360f + 540f) % 360f - 180f);
                Assert.True(step < 8f, $"at {at} the arrow jumped {step} degrees");
            }
            lastWorld = world;
            if (texts.Count == 0 || texts[^1] != rig.Turn) texts.Add(rig.Turn);
        }
        Assert.True(rebuilds >= 1, "the route was worked out again from the new street");
        // Counting down, then "now" while in the junction, then nothing (the customer is straight on): never back.
        Assert.StartsWith(side_ + " IN ", texts[0]);
        int nowAt = texts.IndexOf(now);
        Assert.True(nowAt > 0, string.Join(" | ", texts));
        for (int i = 0; i < nowAt; i++) Assert.StartsWith(side_ + " IN ", texts[i]);
        Assert.Equal(new[] { now, "" }, texts.GetRange(nowAt, texts.Count - nowAt));
        // On Elm Street the arrow runs along it to the customer.
        Assert.InRange(rig.Marker.bearing, -3f, 3f);
    }

    [Fact]
    public void Turning_round_the_text_holds_until_the_taxi_faces_the_way_and_then_clears()
    {
        // 6 m past Oak Street facing north, the customer straight on down Harbour Street behind: round the block
        // is too far, so the taxi is asked to turn round.
        var at = new Vector3(95f, 0f, 101f);
        using var rig = new Rig(new Vector3(97f, 0f, 60f), at, 0f);
        Assert.Equal(HudGuidance.TurnAround, rig.Turn);
        var texts = new List<string>();
        // Turning on the spot from north through west to south (compass degrees, 90 = +x), wobbling either side
        // of west; the text clears once the taxi faces south of west by more than a few degrees, and a wobble
        // back does not bring the turn-round back.
        float[] headings = { 350f, 330f, 300f, 280f, 275f, 280f, 272f, 268f, 260f, 275f, 278f, 270f, 240f, 210f, 180f };
        foreach (float h in headings)
        {
            rig.Place(at, h);
            GameFixture.Frames(1);
            if (texts.Count == 0 || texts[^1] != rig.Turn) texts.Add(rig.Turn);
        }
        Assert.Equal(new[] { HudGuidance.TurnAround, "" }, texts);
    }

    [Fact]
    public void Turning_on_the_spot_the_route_drives_on_until_the_taxi_faces_the_other_way_clearly_and_a_wiggle_does_not_flip_it()
    {
        // Facing south on Harbour Street, the customer round the corner behind: on round the block.
        var at = new Vector3(95f, 0f, 135f);
        using var rig = new Rig(EastOnElm, at, 180f);
        Assert.True(rig.Guide.route.drivesOn);
        var texts = new List<string>();
        var firstJunctions = new List<Vector3>();
        // Wiggling either side of south, then round through west, wobbling about it, to north.
        float[] headings = { 150f, 215f, 130f, 235f, 180f, 240f, 260f, 265f, 260f, 268f, 272f, 280f, 265f, 262f, 283f, 300f, 330f, 360f };
        foreach (float h in headings)
        {
            rig.Place(at, h);
            GameFixture.Frames(1);
            if (texts.Count == 0 || texts[^1] != rig.Turn) texts.Add(rig.Turn);
            var p = rig.Guide.route.points[2];
            if (firstJunctions.Count == 0 || firstJunctions[^1] != p) firstJunctions.Add(p);
        }
        // Once: when the taxi faces north of west by more than the margin, the shortest way (north) is ahead.
        Assert.Equal(new[] { "TURN LEFT IN 40 m", "TURN RIGHT IN 40 m" }, texts);
        Assert.Equal(new[] { new Vector3(95f, 0f, 95f), new Vector3(95f, 0f, 175f) }, firstJunctions);
        Assert.False(rig.Guide.route.drivesOn);
        Assert.Equal("105 m", rig.Hud.Label("GamePlay/Guidance/distance").text);
    }

    [Fact]
    public void Backing_up_counts_down_and_holds_past_the_back_up_range_until_the_way_round_is_better()
    {
        // Facing north, the customer behind on the taxi's own street; the taxi drives away from it, then backs.
        var customer = new Vector3(99f, 0f, 100f);
        using var rig = new Rig(customer, new Vector3(97f, 0f, 130f), 0f);
        Assert.Equal("BACK UP 30 m", rig.Turn);
        var seen = new List<(float z, string turn, bool drivesOn)>();
        float[] zs = { 145f, 159f, 165f, 168f, 172f, 168f, 165f, 159f, 140f, 120f, 104f, 101f };
        foreach (float z in zs)
        {
            rig.Place(new Vector3(97f, 0f, z), 0f);
            // The marker may run before the guide in a frame: the second shows this spot's route.
            GameFixture.Frames(2);
            seen.Add((z, rig.Turn, rig.Guide.route.drivesOn));
        }
        string Got() => string.Join(" | ", seen);
        // Backing up up to 70 m once chosen; beyond it on round the block (the junction at z = 175 just ahead:
        // "now"); coming back, backing up again within 60 m; the stop hint below 30 m, and nothing once there.
        Assert.True(seen[0] == (145f, "BACK UP 45 m", false), Got());
        Assert.True(seen[1] == (159f, "BACK UP 60 m", false), Got());
        Assert.True(seen[2] == (165f, "BACK UP 65 m", false), Got());
        Assert.True(seen[3] == (168f, "BACK UP 70 m", false), Got());
        Assert.True(seen[4].drivesOn && seen[4].turn != HudGuidance.TurnAround && !seen[4].turn.StartsWith(HudGuidance.BackUp), Got());
        Assert.True(seen[5].drivesOn && seen[6].drivesOn, Got());
        Assert.True(seen[7] == (159f, "BACK UP 60 m", false), Got());
        Assert.True(seen[9] == (120f, "BACK UP 20 m", false), Got());
        Assert.Equal(HudGuidance.StopAtCustomer, rig.Hud.Label("GamePlay/Guidance/target").text);
        Assert.True(seen[10] == (104f, "BACK UP 5 m", false), Got());
        Assert.True(seen[11] == (101f, "", false), Got());
    }

    [Fact]
    public void Turn_texts_count_in_distance_steps_and_say_now_at_the_junction()
    {
        Assert.Equal("TURN LEFT IN 45 m", HudGuidance.TurnText(-1, 44f));
        Assert.Equal("TURN RIGHT IN 10 m", HudGuidance.TurnText(1, 11f));
        Assert.Equal(HudGuidance.TurnRightNow, HudGuidance.TurnText(1, 6f));
        Assert.Equal(HudGuidance.TurnLeftNow, HudGuidance.TurnText(-1, 0f));
        Assert.Equal("BACK UP 35 m", HudGuidance.BackUpText(34f));
        Assert.Same(HudGuidance.BackUpText(35f), HudGuidance.BackUpText(36f));
        Assert.Same(HudGuidance.TurnText(1, 120f), HudGuidance.TurnText(1, 121f));
        Assert.Equal("TURN RIGHT IN 5000 m", HudGuidance.TurnText(1, 5000f));
    }
}

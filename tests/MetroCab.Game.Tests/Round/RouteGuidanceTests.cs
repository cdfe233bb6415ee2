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

    static readonly Vector3 EastOnElm = new(160f, 0f, 177f), WestOnElm = new(30f, 0f, 177f);

    public static TheoryData<string, Vector3, float, Vector3, float, string> Trips => new()
    {
        // case, taxi, heading, customer, bearing the arrow shows, turn text
        // 40 m before the junction the arrow runs up the street, not across the block to the customer.
        { "right, far", new Vector3(97f, 0f, 135f), 0f, EastOnElm, 0f, "TURN RIGHT IN 40 m" },
        { "left, far", new Vector3(93f, 0f, 135f), 0f, WestOnElm, 0f, "TURN LEFT IN 40 m" },
        // 13 m before it the arrow swings toward the street it turns into: 12 m along it, 13 m ahead.
        { "right, near", new Vector3(97f, 0f, 162f), 0f, EastOnElm, 42.7f, "TURN RIGHT IN 15 m" },
        { "left, near", new Vector3(93f, 0f, 162f), 0f, WestOnElm, -42.7f, "TURN LEFT IN 15 m" },
        // Facing south, away from the junction the way leaves by: the arrow points back and asks for a turn.
        { "behind", new Vector3(93f, 0f, 135f), 180f, EastOnElm, 180f, HudGuidance.TurnAround },
        // The customer further up the taxi's own street: straight on, nothing to turn.
        { "same street", new Vector3(97f, 0f, 105f), 0f, new Vector3(97.5f, 0f, 165f), 0f, "" },
        // Heading south down Harbour Street to Oak Street (z = 95) and west: facing south, west is the right.
        { "right, southbound", new Vector3(93f, 0f, 155f), 180f, new Vector3(40f, 0f, 93f), 0f, "TURN RIGHT IN 60 m" },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_arrow_leads_along_the_route_and_the_text_names_the_next_turn(string trip, Vector3 taxi, float heading, Vector3 customer, float bearing, string turn)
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
        // The distance still counts the whole way by road.
        Assert.Equal(HudGuidance.DistanceText(rig.Guide.targetDistance), rig.Hud.Label("GamePlay/Guidance/distance").text);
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
    public void Turning_round_the_text_holds_until_the_taxi_faces_the_way_and_then_names_the_turn()
    {
        using var rig = new Rig(EastOnElm, new Vector3(95f, 0f, 135f), 180f);
        Assert.Equal(HudGuidance.TurnAround, rig.Turn);
        var texts = new List<string>();
        // Turning on the spot from south through west to north (compass degrees, 90 = +x), wobbling either side
        // of west; the turn is named once the taxi faces north of west by more than a few degrees, and a wobble
        // back does not bring the turn-round back.
        float[] headings = { 190f, 210f, 240f, 260f, 265f, 260f, 268f, 272f, 280f, 265f, 262f, 270f, 300f, 330f, 360f };
        foreach (float h in headings)
        {
            rig.Place(new Vector3(95f, 0f, 135f), h);
            GameFixture.Frames(1);
            if (texts.Count == 0 || texts[^1] != rig.Turn) texts.Add(rig.Turn);
        }
        Assert.Equal(new[] { HudGuidance.TurnAround, "TURN RIGHT IN 40 m" }, texts);
    }

    [Fact]
    public void Turn_texts_count_in_distance_steps_and_say_now_at_the_junction()
    {
        Assert.Equal("TURN LEFT IN 45 m", HudGuidance.TurnText(-1, 44f));
        Assert.Equal("TURN RIGHT IN 10 m", HudGuidance.TurnText(1, 11f));
        Assert.Equal(HudGuidance.TurnRightNow, HudGuidance.TurnText(1, 6f));
        Assert.Equal(HudGuidance.TurnLeftNow, HudGuidance.TurnText(-1, 0f));
        Assert.Same(HudGuidance.TurnText(1, 120f), HudGuidance.TurnText(1, 121f));
        Assert.Equal("TURN RIGHT IN 5000 m", HudGuidance.TurnText(1, 5000f));
    }
}

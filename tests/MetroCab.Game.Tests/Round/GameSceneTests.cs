/*
 * Plays whole rounds in the loaded game scene and checks boarding, delivery, winning, losing,
 * hydrant scoring and memory use through what the player would see and score. Each test builds a
 * Round, which boots the scene and caches its objects, then sets the taxi down with Put and
 * advances time in frames, often through Until, before asserting. Round state lives in static
 * fields reached as S, so it outlasts a scene load and tests read baselines before counting gains.
 * After a reload the cached objects belong to the old scene until Took is called again.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The round played in the real "Scene_Game": the city, the taxi, the pool and the round controller.</summary>
public class GameSceneTests
{
    /// <summary>
    /// One booted scene for the length of a test. The scene, car and body fields can be reassigned
    /// because a reload replaces those objects, while the fixture stays the same until Dispose.
    /// </summary>
    sealed class Round : IDisposable
    {
        public readonly GameFixture fixture = new();
        public GameSceneObjects scene = null!;
        public GameObject car = null!;
        public Rigidbody body = null!;

        public Round()
        {
            Controller_Main.showHighScorePrompt = false;
            // Seeded before Load, so whatever the scene draws from the engine's generator while it
            // starts is the same on each run.
            MetroCab.Engine.Random.InitState(7);
            Load();
        }

        /// <summary>Boots into the round scene with neither the tutorial nor the control choice due, so the
        /// interface starts driving at once.</summary>
        public void Load()
        {
            fixture.Boot(GameScene.SceneName);
            // Both flags are set after Boot but before the two frames below, which must already
            // see them for Took to find the state at GAME_PLAY.
            S.showTut = false;
            S.isControl_Show = 0;
            GameFixture.Frames(2);
            Took();
        }

        /// <summary>Picks up the objects of the scene just built.</summary>
        public void Took()
        {
            // Call this only once the new scene has run its first frames: the asserts below reject
            // a different scene or a round that is not yet in play, so a bad start fails here and
            // not later in a test.
            scene = GameScene.Current!;
            car = scene.car;
            body = car.GetComponent<Rigidbody>()!;
            Assert.Equal(GameScene.SceneName, SceneManager.GetActiveScene().name);
            Assert.Equal(S.GAME_PLAY, S.currentGameState);
        }

        /// <summary>
        /// The path is relative to the interface root and must exist, or the call throws on null.
        /// Switched-off screens are found too, which the checks for an inactive screen rely on.
        /// </summary>
        public GameObject Screen(string path) => scene.ui.transform.Find(path)!.gameObject;
        public string Label(string path) => scene.ui.transform.Find(path)!.GetComponent<UILabel>()!.text;

        /// <summary>Sets the taxi down at a point with a velocity along its heading.</summary>
        public void Put(Vector3 ground, float heading, float speed)
        {
            var rotation = Quat.Euler(0f, heading, 0f);
            TaxiTemplate.Place(car, ground, rotation);
            // Read back from the car after Place and not taken from the ground point, so the
            // physics body keeps whatever height Place gave the car. Speed is turned by the
            // heading: at heading 180 a speed of 9 becomes (0, 0, -9).
            body.position = car.transform.position;
            body.rotation = rotation;
            body.velocity = Vector3.Transform(new Vector3(0f, 0f, speed), rotation);
        }

        public void Dispose() => fixture.Dispose();
    }

    /// <summary>
    /// Goes by list order, not distance, and skips empty slots. It returns null when no point is
    /// active, so callers that add "!" expect a customer to be waiting.
    /// </summary>
    static Transform? FirstActive(Transform?[] points)
    {
        foreach (var p in points) if (p != null && p.gameObject.activeSelf) return p;
        return null;
    }

    /// <summary>
    /// A customer's id and the name of its drop-off object are the link between the two, so the id
    /// is written culture-free and compared with names across the three ranges. Throwing names the
    /// missing id instead of passing null on.
    /// </summary>
    static Transform DropOf(Controller_PickDrop pool, int id)
    {
        foreach (var list in new[] { pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints })
            foreach (var p in list) if (p != null && p.gameObject.name == id.ToString(System.Globalization.CultureInfo.InvariantCulture)) return p;
        throw new InvalidOperationException("no drop-off point " + id);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frames. It is
    /// evaluated once more for the result, so a condition with side effects must stand being called
    /// twice in the same frame.
    /// </summary>
    static bool Until(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) GameFixture.Frames(1);
        return done();
    }

    [Fact]
    public void Wave_one_switches_on_five_short_range_customers_with_200_seconds_and_guides_to_the_nearest()
    {
        using var r = new Round();
        var pool = r.scene.pool;
        Assert.Equal(1, S.currentWave);
        Assert.Equal(5, RoundRig.ActiveCount(pool.shortRangePickPoints));
        Assert.Equal(0, RoundRig.ActiveCount(pool.midRangePickPoints) + RoundRig.ActiveCount(pool.longRangePickPoints));
        foreach (var list in new[] { pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints })
            Assert.Equal(0, RoundRig.ActiveCount(list));
        // Five drop-offs count as available although none is switched on: a drop-off becomes
        // active only when its customer boards.
        Assert.Equal((5, 5), (S.totalPickAvailable, S.totalDropAvailable));
        Assert.InRange(S.currentRound_TimeLimit, 199.9f, 200f);
        Assert.True(pool.shortRangePickPoints.Length >= Controller_PickDrop.NeededShort);
        Assert.True(pool.midRangePickPoints.Length >= Controller_PickDrop.NeededMid);
        Assert.True(pool.longRangePickPoints.Length >= Controller_PickDrop.NeededLong);
        Assert.Equal(Controller_PositionFinder.GroupCounts[4], GameObject.Find("Points_4")!.transform.childCount);
        // Just under 200 seconds already reads 199, so the label cuts to whole seconds and does
        // not round.
        Assert.Equal("199", r.Label("GamePlay/Timer/Label"));
        Assert.Equal("for_hire", r.scene.ui.transform.Find("GamePlay/SpeedoMeter/meter/text")!.GetComponent<UISprite>()!.spriteName);

        // The pick-up beacon stands on the nearest waiting customer and the arrow points at it.
        var target = r.scene.guide.target!;
        Assert.True(target.gameObject.activeSelf);
        float nearest = float.MaxValue;
        foreach (var p in pool.shortRangePickPoints)
            if (p!.gameObject.activeSelf) nearest = MathF.Min(nearest, Flat(p.position - r.car.transform.position).Length());
        Assert.Equal(nearest, Flat(target.position - r.car.transform.position).Length(), 2);
        Assert.True(r.scene.pickUpBeacon.activeSelf);
        Assert.False(r.scene.destinationBeacon.activeSelf);
        GameFixture.Frames(1);
        AssertPointsAt(r.scene.arrow.transform, r.scene.pickUpBeacon.transform.position);
    }

    /// <summary>
    /// Drops the height so that distances are measured on the ground only.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static void AssertPointsAt(Transform arrow, Vector3 target)
    {
        Vector3 want = Vector3.Normalize(target - arrow.position);
        // A dot product of 0.999 allows about 2.5 degrees between the arrow and the true
        // direction.
        Assert.True(Vector3.Dot(want, arrow.forward) > 0.999f, "the arrow points elsewhere");
    }

    [Fact]
    public void A_taxi_at_rest_in_a_pick_up_point_boards_and_the_guide_turns_to_the_drop_off()
    {
        using var r = new Round();
        // The point and its drop-off are looked up before the taxi is placed, because boarding
        // switches the point off and FirstActive would then return another customer.
        var pick = FirstActive(r.scene.pool.shortRangePickPoints)!;
        int id = pick.GetComponent<Controller_CustomerLocation>()!.id;
        var drop = DropOf(r.scene.pool, id);

        r.Put(pick.position, pick.eulerAngles.Y, 0f);
        GameFixture.Frames(2); // a frame's physics steps, then the next frame's

        Assert.False(pick.gameObject.activeSelf);
        Assert.True(drop.gameObject.activeSelf);
        Assert.Equal(1, S.currentCustomerCount);
        Assert.Equal(4, S.totalPickAvailable);
        GameFixture.Frames(1);
        Assert.Equal(drop, r.scene.guide.target);
        Assert.True(r.scene.destinationBeacon.activeSelf);
        Assert.False(r.scene.pickUpBeacon.activeSelf);
        Vector3 beacon = r.scene.destinationBeacon.transform.position;
        // The beacon takes X and Z from the drop-off but stands at a fixed height of -11, whatever
        // the height of the point.
        Assert.Equal((drop.position.X, -11f, drop.position.Z), (beacon.X, beacon.Y, beacon.Z));
        AssertPointsAt(r.scene.arrow.transform, beacon);
        Assert.Equal("booked", r.scene.ui.transform.Find("GamePlay/SpeedoMeter/meter/text")!.GetComponent<UISprite>()!.spriteName);
    }

    [Fact]
    public void A_taxi_rolling_through_a_pick_up_point_takes_nobody()
    {
        using var r = new Round();
        var pick = FirstActive(r.scene.pool.shortRangePickPoints)!;
        float heading = pick.eulerAngles.Y;
        Vector3 along = CityMath.HeadingToDirection(heading);
        r.Put(pick.position - along * 30f, heading, 0f);
        S.isAccPressed = true; // full throttle from 30 m back, through the point

        float slowestInside = float.MaxValue;
        bool passed = Until(() =>
        {
            // Signed distance along the heading: -30 at the start, 0 on the point, positive beyond
            // it. The condition also records the lowest speed within 6 m either side, and ends the
            // run once the taxi is 9 m past.
            float ahead = Vector3.Dot(r.car.transform.position - pick.position, along);
            if (MathF.Abs(ahead) < 6f) slowestInside = MathF.Min(slowestInside, r.body.velocity.Length());
            return ahead > 9f;
        }, 600);
        // The throttle is static, so it is released before any assert can end the test with it
        // still pressed.
        S.isAccPressed = false;

        Assert.True(passed, "the taxi did not get past the point");
        // Guards the premise: had the taxi dropped below 1 m/s inside, an unboarded customer would
        // prove nothing about rolling through.
        Assert.True(slowestInside >= 1f, "the taxi slowed down to " + slowestInside + " m/s inside");
        Assert.True(pick.gameObject.activeSelf);
        Assert.Equal(0, S.currentCustomerCount);
        Assert.Equal(5, S.totalPickAvailable);
    }

    [Fact]
    public void Delivering_the_five_customers_wins_the_wave_and_the_next_load_plays_wave_two()
    {
        using var r = new Round();
        int money = S.currentMoney, deliveries = S.totalDelivery;
        for (int n = 0; n < 5; n++)
        {
            // Boarding switches a point off, so the same call yields the next customer on each
            // pass.
            var pick = FirstActive(r.scene.pool.shortRangePickPoints)!;
            var drop = DropOf(r.scene.pool, pick.GetComponent<Controller_CustomerLocation>()!.id);
            r.Put(pick.position, pick.eulerAngles.Y, 0f);
            Assert.True(Until(() => drop.gameObject.activeSelf, 5), "no boarding");
            r.Put(drop.position, drop.eulerAngles.Y, 0f);
            Assert.True(Until(() => !drop.gameObject.activeSelf, 5), "no delivery");
            Assert.Equal(deliveries + n + 1, S.totalDelivery);
            if (n > 0) continue;
            // The first delivery of the run: its money prompt and the new best score show on the interface.
            GameFixture.Frames(1);
            Assert.Equal("GOT 20 $", r.Label(GameUi.MoneyPromptPath + "/Label"));
            Assert.Equal("You Made New High Score.", r.Label("MessageCentre/Sprite_LowerMessage/message"));
            Assert.Equal(S.currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Label("GamePlay/Score/Label"));
        }
        GameFixture.Frames(1);

        Assert.True(S.gameWin);
        Assert.Equal(S.GAME_OVER, S.currentGameState);
        Assert.Equal(2, S.switchToWave);
        Assert.Equal(money + 5 * 20, S.currentMoney); // short-range drop-offs pay class 1
        Assert.False(r.scene.pickUpBeacon.activeSelf || r.scene.destinationBeacon.activeSelf);

        Assert.True(r.Screen("GameComp").activeSelf);
        Assert.False(r.Screen("GamePlay").activeSelf);

        // "Next" loads the scene again a second later and plays the following wave.
        var oldPool = r.scene.pool;
        r.scene.ui.GetComponent<Controller_GUIController>()!.Clicked_Next();
        Assert.True(Until(() => !oldPool.IsAlive, 120), "the scene was not loaded again");
        GameFixture.Frames(2);
        r.Took();
        Assert.Equal(2, S.currentWave);
        Assert.Equal(6, RoundRig.ActiveCount(r.scene.pool.shortRangePickPoints));
        Assert.Equal(1, RoundRig.ActiveCount(r.scene.pool.midRangePickPoints));
        Assert.Equal((7, 7), (S.totalPickAvailable, S.totalDropAvailable));
        Assert.InRange(S.currentRound_TimeLimit, 499.9f, 500f);
    }

    [Fact]
    public void Letting_the_clock_run_out_loses_the_round_once_ten_seconds_have_been_played()
    {
        using var r = new Round();
        S.currentRound_TimeLimit = 1f;
        // The limit is 1 s, yet play must still be on after 9.5 s, which shows the ten-second
        // minimum at work. At 60 frames a second, 700 frames leave room to get there.
        Assert.True(Until(() => S.currentTime > 9.5f, 700));
        Assert.Equal(S.GAME_PLAY, S.currentGameState);

        Assert.True(Until(() => S.currentGameState != S.GAME_PLAY, 60));
        Assert.Equal(S.GAME_OVER, S.currentGameState);
        Assert.False(S.gameWin);
        // Still wave 1, so a lost round does not move the player on.
        Assert.Equal(1, S.switchToWave);
        Assert.InRange(S.currentTime, 10f, 10.05f);
        Assert.True(r.Screen("GameOver").activeSelf);
        Assert.False(r.Screen("GameComp").activeSelf);
    }

    [Fact]
    public void A_hydrant_hit_by_the_taxi_pays_once_per_load_of_the_scene()
    {
        using var r = new Round();
        var spot = r.scene.city.hydrantSpots[0];
        // Searched afresh for each load, because a reload builds new hydrant objects; the spot
        // itself is kept from the first load and matched to within half a metre on the ground.
        GameObject Hydrant()
        {
            foreach (var c in GameObject.Find("StreetProps")!.GetComponentsInChildren<Controller_HydPB>())
                if (Vector3.Distance(Flat(c.transform.position), Flat(spot.position)) < 0.5f) return c.gameObject;
            throw new InvalidOperationException("no hydrant at the first spot");
        }

        for (int load = 0; load < 2; load++)
        {
            var hydrant = Hydrant();
            // Baselines are taken once per load, before both hits, so the gain of 20 checked below
            // means the second hit added nothing.
            int score = S.currentScore, level = S.levelScore;
            for (int hit = 0; hit < 2; hit++)
            {
                // From the road, straight at the hydrant.
                r.Put(spot.position + spot.forward * 9f - new Vector3(0f, spot.position.Y, 0f), spot.heading + 180f, 9f);
                // At 9 m/s the 9 m run-up takes about a second, so 90 frames, or 1.5 s, cover the
                // impact.
                GameFixture.Frames(90);
            }
            Assert.Equal(score + 20, S.currentScore);
            Assert.Equal(level + 20, S.levelScore);
            Assert.False(hydrant.GetComponent<Controller_HydPB>()!.canScore);
            if (load == 0)
            {
                S.currentGameState = S.GAME_OVER;
                r.scene.ui.GetComponent<Controller_GUIController>()!.Clicked_Restart();
                // Still the old pool even after the click, as r.scene changes only in Took.
                var old = r.scene.pool;
                Assert.True(Until(() => !old.IsAlive, 120));
                GameFixture.Frames(2);
                r.Took();
            }
        }
    }

    [Fact]
    public void A_steady_frame_of_the_round_allocates_nothing()
    {
        using var r = new Round();
        GameFixture.Frames(240); // the physics' pools grow to their working size in the first seconds
        // This counter only grows and covers this thread alone, so a collection during the 300
        // frames cannot hide an allocation, and a single one fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

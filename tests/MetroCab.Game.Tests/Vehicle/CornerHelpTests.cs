using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The steering help finishing a turn let go early at a junction of the real city, and leaving alone the
/// same press where there is no street to turn into.</summary>
public sealed class CornerHelpTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public CornerHelpTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() { SteeringAssist.enabled = true; SteeringAssist.suspended = false; }

    const float Dt = 1f / 60f;

    /// <summary>What a press did: the heading at the let-go and at the end (degrees right of north), the least and
    /// most heading change over the watch, whether the taxi stayed on the carriageway and crashed.</summary>
    internal readonly record struct Outcome(float AtLetGo, float End, bool OnRoad, int Crashes, float EndMph, Vector3 EndAt)
    {
        public override string ToString() => $"let go at {AtLetGo,6:F1}°, ended {End,6:F1}°, on road {OnRoad}, crashes {Crashes}, {EndMph:F1} mph at {EndAt}";
    }

    /// <summary>Boots the round, sets the taxi in the kerb lane of Harbour Street heading north 30 m short of
    /// <paramref name="pressAtZ"/>, holds the speed with Up, holds Right (or Left) for half a second (or hold) from
    /// pressAtZ and watches for <paramref name="watch"/> seconds. The traffic is taken off the streets so the run
    /// shows the steering alone. <paramref name="roads"/> false takes the city away from the help.</summary>
    internal static Outcome Press(int mode, bool right, float mph, float pressAtZ, float watch, bool roads = true,
        float hold = 0.5f, Action<string>? trace = null)
    {
        var keys = new LiveKeys();
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        MetroCab.Engine.Random.InitState(3);
        DrivenRoundTests.PrefsOfAReturningPlayer();
        PlayerPrefs.SetInt("currentControl", mode);
        PlayerPrefs.SetInt(PlayerSettings.SteeringHelpKey, SteeringAssist.enabled ? 1 : 0);
        Input.SetSource(keys);
        try
        {
            f.Boot(GameScene.SceneName);
            GameFixture.Frames(2);
            var scene = GameScene.Current!;
            Assert.NotNull(SteeringAssist.onRoad); // the round lends its city to the help
            if (!roads) SteeringAssist.onRoad = null;
            GameObject.Find(TrafficSetup.RootName)?.SetActive(false);
            var car = scene.car;
            var t = car.transform;
            var body = car.GetComponent<Rigidbody>()!;
            TaxiTemplate.Place(car, new Vector3(HarbourKerbLane, 0f, pressAtZ - 30f), Quaternion.Identity);
            body.position = t.position;
            body.velocity = new Vector3(0f, 0f, mph / CarAI_New.SpeedFactor);
            float Mph() => body.velocity.Length() * CarAI_New.SpeedFactor;
            float Heading() => SteeringAssist.Heading(t.forward);
            for (int i = 0; i < 60 * 10 && t.position.Z < pressAtZ; i++)
            {
                keys.up = Mph() < mph;
                GameFixture.Frames(1);
            }
            int crashes = S.totalCrash;
            int holdFrames = (int)MathF.Round(hold / Dt), total = holdFrames + (int)MathF.Round(watch / Dt);
            float atLetGo = 0f;
            bool onRoad = true;
            for (int i = 0; i < total; i++)
            {
                keys.up = Mph() < mph;
                keys.right = right && i < holdFrames;
                keys.left = !right && i < holdFrames;
                GameFixture.Frames(1);
                if (i == holdFrames - 1) atLetGo = Heading();
                onRoad &= OnCarriageway(scene.city, t);
                trace?.Invoke($"t {i * Dt:F2} heading {Heading():F1} at {t.position.X:F1},{t.position.Z:F1} {Mph():F1} mph");
            }
            return new Outcome(atLetGo, Heading(), onRoad, S.totalCrash - crashes, Mph(), t.position);
        }
        finally { Input.SetSource(null); }
    }

    /// <summary>The four corners of the taxi's footprint on the carriageway.</summary>
    static bool OnCarriageway(City city, Transform t)
    {
        for (int i = 0; i < 4; i++)
            if (!city.IsOnRoad(t.TransformPoint(new Vector3(i % 2 == 0 ? 0.9f : -0.9f, 0f, i < 2 ? 2.4f : -2.4f)))) return false;
        return true;
    }

    /// <summary>Harbour Street's northbound kerb lane, and Elm Street's centre line, which crosses it at the first
    /// junction ahead of the taxi's start.</summary>
    const float HarbourKerbLane = 97f, ElmStreet = 175f;
    const int Tilt = Controller_GUIController.CONTROL_TILT, Buttons = Controller_GUIController.CONTROL_BUTTONS;

    [Theory]
    // steering mode, Right (else Left), mph, metres short of Elm Street's centre line where the key goes down
    // (at 20 mph a driver turns in earlier: the taxi cannot turn much tighter there)
    [InlineData(Tilt, true, 12f, 8f)]
    [InlineData(Tilt, false, 12f, 8f)]
    [InlineData(Tilt, true, 20f, 12f)]
    [InlineData(Tilt, false, 20f, 12f)]
    [InlineData(Buttons, true, 12f, 6f)]
    [InlineData(Buttons, false, 12f, 8f)]
    [InlineData(Buttons, true, 20f, 12f)]
    [InlineData(Buttons, false, 20f, 14f)]
    public void A_half_second_turn_let_go_at_a_junction_ends_along_the_cross_street(int mode, bool right, float mph, float before)
    {
        float cross = right ? 90f : -90f;
        var helped = Press(mode, right, mph, ElmStreet - before, 3f);
        SteeringAssist.enabled = false;
        var off = Press(mode, right, mph, ElmStreet - before, 3f);
        _out.WriteLine($"with the help: {helped}\nhelp off in the settings: {off}");
        Assert.InRange(MathF.Abs(helped.AtLetGo), 12f, 30f); // the key alone turned the taxi only part way
        Assert.True(MathF.Abs(helped.End - cross) < 3f, $"ended {helped.End:F1}°, the cross street runs {cross}°");
        Assert.True(helped.OnRoad, $"left the carriageway: {helped}");
        Assert.Equal(0, helped.Crashes);
        Assert.True(helped.EndMph > mph - 3f, $"{helped.EndMph:F1} mph at the end");
        // Switched off, the taxi carries on across the junction as the key left it (into the far corner).
        Assert.True(MathF.Abs(off.End - cross) > 45f, $"with the help off the taxi still ended {off.End:F1}°");
    }

    [Theory]
    // steering mode, Right (else Left), mph, seconds held
    [InlineData(Tilt, true, 12f, 0.5f)]  // a lane change's heading: eased back as ever
    [InlineData(Tilt, false, 20f, 0.7f)] // beyond the lane change's reach: left alone
    [InlineData(Buttons, false, 12f, 0.7f)]
    public void The_same_press_mid_block_is_left_to_the_lane_help_as_without_the_city(int mode, bool right, float mph, float hold)
    {
        // 40 m short of Elm Street: no cross street within reach.
        float at = ElmStreet - 40f;
        var helped = Press(mode, right, mph, at, 0.6f, hold: hold);
        var city = Press(mode, right, mph, at, 0.6f, roads: false, hold: hold);
        _out.WriteLine($"with the city: {helped}\nwithout: {city}");
        Assert.Equal(city.End, helped.End, 0.5f);
        Assert.True(MathF.Abs(helped.End) < 60f, $"turned on to {helped.End:F1}°");
        if (hold > 0.5f) Assert.True(MathF.Abs(helped.End) >= MathF.Abs(helped.AtLetGo) - 1f, $"pulled back from {helped.AtLetGo:F1}° to {helped.End:F1}°");
    }

    // The help by itself, on a plain cross of two 10 m streets meeting at the origin.

    static bool Cross(Vector3 p) => MathF.Abs(p.X) < 5f || MathF.Abs(p.Z) < 5f;

    static Vector3 Facing(float degreesRightOfNorth)
    {
        float r = degreesRightOfNorth * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>Runs north along the street, then turns to the heading with the key held and lets go there.</summary>
    static SteeringAssist.Memory LetGoAt(Vector3 at, float heading, out float steer)
    {
        var m = new SteeringAssist.Memory();
        SteeringAssist.Steer(ref m, at, Facing(0f), 8f, 0f, 0f, false);
        SteeringAssist.Steer(ref m, at, Facing(heading), 8f, 0f, 0f, true);
        steer = SteeringAssist.Steer(ref m, at, Facing(heading), 8f, 0f, 0f, false);
        return m;
    }

    [Theory]
    // where the key is let go (x, z), heading then, expected: finishing a corner, and the sign of the steering
    [InlineData(2f, -3f, 30f, true, 1)]     // in the junction, turned right: on round to the east
    [InlineData(-2f, -3f, -35f, true, -1)]  // and left
    [InlineData(-2f, -7f, -35f, true, 0)]   // a little short of it: the heading held until there
    [InlineData(2f, -60f, 30f, false, 0)]   // mid-block: left as the key made it
    [InlineData(2f, -3f, 12f, false, -1)]   // a lane change's heading at a junction: back onto the street
    [InlineData(2f, -3f, 85f, false, 1)]    // nearly along the cross street: the lane help lines it up
    public void A_let_go_turn_is_finished_only_where_a_cross_street_runs_that_way(float x, float z, float heading, bool corner, int sign)
    {
        SteeringAssist.onRoad = Cross;
        try
        {
            var m = LetGoAt(new Vector3(x, 0f, z), heading, out float steer);
            Assert.Equal(corner, m.cornering);
            Assert.Equal(sign, MathF.Sign(steer));
            if (corner && sign != 0) Assert.True(MathF.Abs(steer) > SteeringAssist.Most, $"a corner asks {steer:F2}, no more than a lane change");
        }
        finally { SteeringAssist.onRoad = null; }
    }

    [Fact]
    public void A_key_held_again_takes_the_corner_back_at_once_and_without_the_city_the_help_is_as_before()
    {
        var at = new Vector3(2f, 0f, -3f);
        SteeringAssist.onRoad = Cross;
        try
        {
            var m = LetGoAt(at, 30f, out _);
            Assert.True(m.cornering);
            Assert.Equal(0f, SteeringAssist.Steer(ref m, at, Facing(40f), 8f, 0f, 20f, true));
            Assert.False(m.cornering);
            Assert.Equal(0f, SteeringAssist.Steer(ref m, at, Facing(60f), 8f, 0f, 30f, true));
            // Let go again, still in the junction: the corner is finished from there.
            Assert.True(SteeringAssist.Steer(ref m, at, Facing(60f), 8f, 0f, 30f, false) > 0f);
            Assert.True(m.cornering);
            // Coasting round it the taxi slows below the lane help's speed: the corner is carried on, to a crawl.
            Assert.True(SteeringAssist.Steer(ref m, at, Facing(65f), SteeringAssist.FromSpeed - 1f, 0f, 20f, false) > 0f);
            Assert.Equal(0f, SteeringAssist.Steer(ref m, at, Facing(70f), SteeringAssist.CornerKeepSpeed - 0.5f, 0f, 20f, false));
            Assert.False(m.cornering);
        }
        finally { SteeringAssist.onRoad = null; }

        // No city: every heading gets what the lane help alone gives.
        for (float h = -180f; h < 180f; h += 7.5f)
        {
            var m = LetGoAt(at, h, out float steer);
            Assert.False(m.cornering);
            Assert.Equal(SteeringAssist.Steer(Facing(h), 8f, 0f), steer);
        }
    }

    [Fact]
    public void Finishing_corners_on_the_real_city_allocates_nothing()
    {
        var city = CityLayout.Generate();
        SteeringAssist.onRoad = city.IsOnRoad;
        try
        {
            var at = new Vector3(HarbourKerbLane, 0f, ElmStreet - 4f);
            var m = new SteeringAssist.Memory();
            int cornering = 0;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    // Let go at 30° right, round to 80°, then the key again.
                    float h = 30f + i % 50;
                    SteeringAssist.Steer(ref m, at, Facing(h), 8f, 0f, 20f, i % 50 == 49);
                    if (m.cornering) cornering++;
                }
            }
            SteeringAssist.Steer(ref m, at, Facing(0f), 8f, 0f, 0f, true);
            Frames(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1000);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(cornering > 500, $"a corner was being finished on only {cornering} of 1100 frames");
        }
        finally { SteeringAssist.onRoad = null; }
    }
}

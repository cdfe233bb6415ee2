/*
 * Puts the round's scene scripts through real frames: time bonuses and their hit effect, hydrants
 * and post boxes, the direction arrow, image effects and objects kept across scene loads. The
 * collision tests step by Time.fixedDeltaTime and move a floating car into the object, then read
 * what the script wrote to the shared state. RoundProps.Register must come before a bonus is made
 * or the effect is loaded. No play clock runs here, so tests set S.currentTime by hand.
 */
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

public class RoadObjectTests
{
    /// <summary>
    /// Matches the exact name, so copies need their "(Clone)" ending, and skips destroyed objects
    /// that may still be listed.
    /// </summary>
    static int Count(string name)
    {
        int n = 0;
        foreach (var go in Runtime.Current.AllObjects) if (go.name == name && go.IsAlive) n++;
        return n;
    }

    /// <summary>
    /// The car's lower box is 4.9 long and centred on the origin, reaching z = -2.45 to 2.45, so it
    /// covers both tokens at 1.5 and -1.5. The limit adds up, 30 + 10 + 10 = 50, while the prompt
    /// value is overwritten and stays 10.
    /// </summary>
    [Fact]
    public void Two_bonuses_taken_in_one_step_add_twenty_seconds_and_one_prompt_of_ten()
    {
        using var rig = new RoundRig();
        RoundProps.Register();
        var a = RoundProps.MakeTimeBonus(new Vector3(0f, 0f, 1.5f), 0f);
        var b = RoundProps.MakeTimeBonus(new Vector3(0f, 0f, -1.5f), 0f);
        S.currentRound_TimeLimit = 30f;
        S.currentTime = 100f;

        RoundRig.FloatingCar(Vector3.Zero, Vector3.Zero); // both tokens touch the taxi at once
        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.Equal(50f, S.currentRound_TimeLimit);
        Assert.True(S.showTimerPrompt);
        Assert.Equal(10f, S.timerPromptValue);
        foreach (var bonus in new[] { a, b })
        {
            Assert.False(bonus.GetComponent<Collider>()!.enabled);
            Assert.False(bonus.GetComponent<Renderer>()!.enabled);
            // The return time is the clock at pick-up plus 60: 100 + 60 = 160.
            Assert.Equal(160f, bonus.GetComponent<Controller_TimeBonus_OnRoad>()!.regenrateTime);
        }
        // One effect per bonus, even when both are taken in the same step.
        Assert.Equal(2, Count("CFX_Hit_B Blue(Clone)"));
    }

    /// <summary>
    /// The clock is moved by hand, so the minute's wait costs no frames.
    /// </summary>
    [Fact]
    public void A_taken_bonus_pays_nothing_until_it_returns_after_a_minute_of_play()
    {
        using var rig = new RoundRig();
        RoundProps.Register();
        var bonus = RoundProps.MakeTimeBonus(Vector3.Zero, 0f);
        var script = bonus.GetComponent<Controller_TimeBonus_OnRoad>()!;
        var trigger = bonus.GetComponent<Collider>()!;
        S.currentTime = 5f;
        GameFixture.Frames(1, Time.fixedDeltaTime);
        var car = RoundRig.FloatingCar(new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f));
        GameFixture.Frames(70, Time.fixedDeltaTime);                    // drives through: 10 seconds
        // The limit starts at 1 in a fresh state, so one bonus makes 11; the bonus returns at 5 +
        // 60 = 65.
        Assert.Equal(11f, S.currentRound_TimeLimit);
        Assert.Equal(65f, script.regenrateTime);

        // The car has no drag and keeps its velocity, so moving it back is enough for a second
        // pass.
        car.position = new Vector3(0f, 0f, -8f); // through again while it is hidden
        GameFixture.Frames(70, Time.fixedDeltaTime);
        Assert.Equal(11f, S.currentRound_TimeLimit);

        car.velocity = Vector3.Zero;
        // Parked far away, the car cannot take the bonus again in the frame it returns.
        car.position = new Vector3(0f, 0f, 30f);
        S.currentTime = 64.9f;
        GameFixture.Frames(1, Time.fixedDeltaTime);
        Assert.False(trigger.enabled);
        // The boundary is inclusive: hidden at 64.9, back at exactly 65. The return time then
        // already stands a minute ahead, at 125.
        S.currentTime = 65f;
        GameFixture.Frames(1, Time.fixedDeltaTime);
        Assert.True(trigger.enabled);
        Assert.True(bonus.GetComponent<Renderer>()!.enabled);
        Assert.Equal(125f, script.regenrateTime);
    }

    [Fact]
    public void The_hit_effect_is_a_blue_burst_that_clears_itself_away()
    {
        using var rig = new RoundRig();
        RoundProps.Register();
        var template = Resources.Load<Prefab>("Prefabs/CFX_Hit_B Blue");
        Assert.NotNull(template);
        var effect = EngineObject.Instantiate(template!, new Vector3(3f, 1f, 2f), Quaternion.Identity);
        // The timer is fetched while the effect is alive, because its lifetime sets how long to
        // wait.
        var timer = effect.GetComponent<DestroyTimerScript>()!;
        GameFixture.Frames(2);
        Assert.True(effect.GetComponent<ParticleSystem>()!.particleCount > 0);

        // Turns seconds into frames at 60 a second. The two extra frames cover the fraction
        // dropped by the cast and the removal itself.
        GameFixture.Frames((int)(timer.destroyAfter * 60f) + 2);
        Assert.False(effect.IsAlive);
    }

    /// <summary>
    /// The object's name decides the payment: a hydrant adds 20 to both the score and the level
    /// score, a post box adds 30 to the score alone, and any other name, here a bench, adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("hydrant", 20, 20)]
    [InlineData("PB_upper", 30, 0)]
    [InlineData("bench", 0, 0)]
    public void A_hydrant_or_post_box_pays_once_when_the_taxi_hits_it(string name, int score, int levelScore)
    {
        using var rig = new RoundRig();
        var prop = new GameObject(name);
        prop.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 0.5f);
        prop.transform.position = new Vector3(0f, 0.8f, 0f);
        prop.AddComponent<Controller_HydPB>();
        S.currentScore = 100;
        S.levelScore = 0;

        var car = RoundRig.FloatingCar(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f));
        GameFixture.Frames(60, Time.fixedDeltaTime);
        car.position = new Vector3(0f, 0f, -6f);  // and again
        // The velocity is set again because the first hit on the solid box may have changed it.
        car.velocity = new Vector3(0f, 0f, 6f);
        GameFixture.Frames(60, Time.fixedDeltaTime);

        Assert.Equal(100 + score, S.currentScore);
        Assert.Equal(levelScore, S.levelScore);
        Assert.Equal(score > 0, S.showScorePrompt);
        Assert.Equal(score, S.scorePromptValue);
        // canScore is what blocks a second payment: it drops after a paid hit and stays true on
        // the bench.
        Assert.Equal(score == 0, prop.GetComponent<Controller_HydPB>()!.canScore);
    }

    /// <summary>
    /// An active destination wins over an active source; with both inactive the arrow holds still.
    /// </summary>
    [Fact]
    public void The_arrow_follows_the_destination_first_then_the_pick_up_and_keeps_its_last_direction()
    {
        using var rig = new RoundRig();
        var source = new GameObject("beacon_PickUp");
        source.transform.position = new Vector3(50f, 0f, 0f);    // to the right
        var destination = new GameObject("beacon_Destination");
        destination.transform.position = new Vector3(0f, 0f, -50f); // behind
        var arrow = RoundProps.MakeDirectionArrow();
        var pointer = arrow.GetComponent<Controller_ArrowDirection>()!;
        pointer.source_Transform = source.transform;
        pointer.destination_Transform = destination.transform;

        GameFixture.Frames(1);
        // Scaling the unit direction by 50 makes the two-decimal comparison stricter and gives the
        // target's own coordinate.
        Assert.Equal(-50f, (arrow.transform.forward * 50f).Z, 2);

        destination.SetActive(false);
        GameFixture.Frames(1);
        Assert.Equal(50f, (arrow.transform.forward * 50f).X, 2);

        source.SetActive(false);
        // The hidden source jumps to the opposite side, so an arrow still following it would read
        // -50.
        source.transform.position = new Vector3(-50f, 0f, 0f);
        GameFixture.Frames(3);
        Assert.Equal(50f, (arrow.transform.forward * 50f).X, 2);
    }

    /// <summary>
    /// Level 3 is the lowest that switches the effects on; the two rows stand either side of that
    /// step.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Image_effects_follow_the_quality_level(int level, bool on)
    {
        using var rig = new RoundRig();
        var camera = new GameObject("camera");
        var glow = camera.AddComponent<Controller_Beacon>();          // stands in for an image effect
        var blur = camera.AddComponent<Controller_RotateButton>();
        var effects = camera.AddComponent<EffectController>();
        effects.glowEffect = glow;
        effects.motionBlur = blur;                                    // the other two are absent
        // Both start in the opposite state, so the test passes only if the controller sets them.
        glow.enabled = !on;
        blur.enabled = !on;
        // The quality level outlives the test's world, so the finally block puts it back even when
        // an assertion fails.
        int saved = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(level);
            GameFixture.Frames(1);
            Assert.Equal(on, glow.enabled);
            Assert.Equal(on, blur.enabled);
        }
        finally { QualitySettings.SetQualityLevel(saved); }
    }

    /// <summary>
    /// The frame lets the keeper's script run before the load. The plain object is the control: it
    /// must go, which proves that the load really cleared the scene.
    /// </summary>
    [Fact]
    public void A_non_destructible_object_survives_a_scene_load()
    {
        using var rig = new RoundRig();
        SceneManager.Register("Scene_RoundTestEmpty", () => new GameObject("fresh"));
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Controller_NonDestructible>();
        var other = new GameObject("other");
        GameFixture.Frames(1);
        Runtime.Current.LoadSceneNow("Scene_RoundTestEmpty");
        Assert.True(keeper.IsAlive);
        Assert.False(other.IsAlive);
    }
}

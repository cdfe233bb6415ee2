/*
 * Plays a whole wave end to end at a simulated 60 frames a second, with an Autopilot installed as
 * the input source in place of a person. The test stores preferences, boots the game scene, then
 * advances one frame at a time while recording what it sees: building hits, tilt, deliveries, win
 * state and screens. The loop ends when a different scene object is current and playing wave two,
 * or when the frame budget runs out. The assertions come after the loop and judge the recorded
 * values first, then the newly loaded scene.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>The first wave played by driving: the real taxi on real physics, steered only through keys and the
/// pointer, from the start of the round to the start of the second wave.</summary>
public class DrivenRoundTests
{
    readonly ITestOutputHelper _out;

    public DrivenRoundTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Stored preferences of a player who has seen the tutorial and turned the control choice off.</summary>
    internal static void PrefsOfAReturningPlayer()
    {
        // These have to be stored before the scene boots, as the test below does.
        PlayerPrefs.SetInt("isSound", 0);
        PlayerPrefs.SetInt("currentCat", 1);
        PlayerPrefs.SetInt("currentCarState", 1);
        PlayerPrefs.SetInt("currentDirection", 1);
        PlayerPrefs.SetInt("currentMoney", 1000);
        PlayerPrefs.SetInt("currentControl", 1);
        PlayerPrefs.SetInt("isControl_Show", 0);
        S.showTut = false;
    }

    [Fact]
    public void The_autopilot_delivers_wave_one_by_driving_and_clicks_through_to_wave_two()
    {
        using var f = new GameFixture();
        Controller_Main.showHighScorePrompt = false;
        // A fixed seed makes the engine's random draws repeat from run to run.
        MetroCab.Engine.Random.InitState(11);
        PrefsOfAReturningPlayer();
        var pilot = new Autopilot();
        Input.SetSource(pilot);
        try
        {
            f.Boot(GameScene.SceneName);
            GameFixture.Frames(2); // the interface starts the round, the round controller the first wave
            var scene = GameScene.Current!;
            var city = scene.city;
            var car = scene.car.transform;
            int money = S.currentMoney;
            Assert.Equal(S.GAME_PLAY, S.currentGameState);
            Assert.Equal(1, S.currentWave);

            int frames = 0, lastDeliveries = 0, plansSeen = 0;
            float worstUp = 1f, roundTime = 0f;
            string? breach = null;
            bool sawWin = false, sawCompleteScreen = false;
            // 14,400 frames, or four minutes at 60 a second; a stuck pilot ends the loop here and
            // fails the assertions instead of hanging.
            const int Limit = 60 * 60 * 4;
            while (frames < Limit)
            {
                GameFixture.Frames(1);
                frames++;
                // Only frames in play count, so time spent on menus or the complete screen is left
                // out.
                if (S.currentGameState == S.GAME_PLAY) roundTime += 1f / 60f;
                var s = GameScene.Current!;
                // Once the scene is replaced, the captured car and interface belong to the old
                // one, so they are read only while it is current.
                if (ReferenceEquals(s, scene) && scene.car.IsAlive)
                {
                    Vector3 p = car.position;
                    if (breach == null && city.IsInsideBuilding(p)) breach = $"frame {frames}: inside a building at {p}";
                    // up.Y is 1 when upright and 0 on its side; the 0.7 limit below is a tilt of
                    // about 45 degrees.
                    worstUp = MathF.Min(worstUp, car.up.Y);
                    if (S.gameWin) sawWin = true;
                    if (scene.ui.transform.Find("GameComp")!.gameObject.activeInHierarchy) sawCompleteScreen = true;
                }
                // Tied to the first scene so that a change of the static counter on reload cannot
                // overwrite the wave's total.
                if (S.totalDelivery != lastDeliveries && ReferenceEquals(s, scene))
                {
                    lastDeliveries = S.totalDelivery;
                    _out.WriteLine($"delivery {lastDeliveries} at {roundTime:0.0} s of play, money {S.currentMoney}, countdown {S.currentRound_TimeLimit:0}");
                }
                if (!ReferenceEquals(s, scene) && S.currentGameState == S.GAME_PLAY && S.currentWave == 2) break;
                if (pilot.plans != plansSeen) { plansSeen = pilot.plans; _out.WriteLine($"{roundTime:0.0}: {pilot.lastPlan}"); }
                if (frames % 600 == 0)
                    _out.WriteLine($"t {frames / 60} s: {pilot.phase}, pos {car.position}, speed {S.carSpeed / 2.237f:0.0} m/s, delivered {S.totalDelivery}");
            }
            _out.WriteLine($"frames {frames}, plans {pilot.plans}, recoveries {pilot.recoveries}, top speed {pilot.topSpeed:0.0} m/s, round time {roundTime:0.0} s");

            Assert.Null(breach);
            Assert.True(worstUp > 0.7f, "the taxi rolled: up.y fell to " + worstUp);
            Assert.Equal(5, lastDeliveries);
            Assert.True(roundTime < 200f, "the wave took " + roundTime + " s of play, longer than its first countdown");
            // Five fares of 20 each: 1000 at the start would end as 1100.
            Assert.Equal(money + 5 * 20, S.currentMoney);
            Assert.True(sawWin, "the wave was never won");
            Assert.True(sawCompleteScreen, "the wave-complete screen never showed");
            Assert.Equal(1, pilot.clicks);

            // The scene was loaded again and plays the second wave.
            Assert.NotSame(scene, GameScene.Current);
            Assert.Equal(2, S.currentWave);
            Assert.Equal(S.GAME_PLAY, S.currentGameState);
            var pool = GameScene.Current!.pool;
            Assert.Equal(7, RoundRig.ActiveCount(pool.shortRangePickPoints) + RoundRig.ActiveCount(pool.midRangePickPoints)
                + RoundRig.ActiveCount(pool.longRangePickPoints));
            // The loop breaks on the first frame seen in play, so hardly any of the 500 has run
            // down; 0.1 s allows six frames.
            Assert.InRange(S.currentRound_TimeLimit, 499.9f, 500f);
        }
        finally
        {
            // The input source is static and would outlast a failed assertion, so it is cleared
            // here on every exit.
            Input.SetSource(null);
        }
    }
}

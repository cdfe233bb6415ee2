using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using MetroCab.Game.Tests.Round;
using MetroCab.Game.Tests.Vehicle;
using Xunit;
using Xunit.Abstractions;
using S = MetroCab.Game.Controller_StaticValues;
using Hint = MetroCab.Game.DrivingHints.Hint;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The driving hints with the real taxi and the arrow keys through the real input path: held against a
/// wall the line says to back up and goes once the taxi backs away; it never shows over the pause screen; near
/// the target it asks for the brake early enough that braking then stops the taxi in the point.</summary>
public sealed class DrivingHintsTests
{
    readonly ITestOutputHelper _out;
    public DrivingHintsTests(ITestOutputHelper output) { _out = output; }

    const string Line = "GamePlay/DrivingHint/Panel";

    [Fact]
    public void Held_against_the_proving_grounds_wall_the_hint_says_back_up_and_goes_once_backed_away()
    {
        var keys = new LiveKeys();
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.WallFace - new Vector3(0f, 0f, 12f), Quaternion.Identity);
        Input.SetSource(keys);
        try
        {
            var hints = new GameObject("Hints").AddComponent<DrivingHints>();
            var t = rig.Car.transform;
            // Up held from the first frame: until the engine runs and the taxi gets going, no hint.
            keys.up = true;
            // Up to the wall: driving there shows nothing.
            for (int f = 0; f < 60 * 12 && rig.Mph < 1f || t.position.Z < TestTrackScene.WallFace.Z - 4f; f++)
            {
                GameFixture.Frames(1);
                Assert.Equal(Hint.None, hints.wanted);
            }
            float heldFor = 0f;
            for (int f = 0; f < 60 * 4 && hints.wanted == Hint.None; f++) { GameFixture.Frames(1); heldFor += VehicleTestRig.Frame; }
            _out.WriteLine($"back-up hint after {heldFor:F2} s at the wall, {rig.Mph:F2} mph");
            Assert.Equal(Hint.BackUp, hints.wanted);
            Assert.InRange(heldFor, 0.2f, 1.6f);
            VehicleTestRig.Run(DrivingHints.FadeSeconds);
            Assert.Equal(1f, hints.alpha);
            Assert.Equal("BACK UP: HOLD DOWN", hints.Text(hints.shown));

            // Still held there, the hint stays; Down backs away and the hint goes.
            VehicleTestRig.Run(2f);
            Assert.Equal(Hint.BackUp, hints.shown);
            float pinnedZ = t.position.Z;
            keys.up = false;
            keys.down = true;
            for (int f = 0; f < 60 * 3 && hints.wanted != Hint.None; f++) GameFixture.Frames(1);
            float backed = pinnedZ - t.position.Z;
            _out.WriteLine($"hint gone after backing {backed:F2} m");
            Assert.Equal(Hint.None, hints.wanted);
            Assert.InRange(backed, DrivingHints.MovedAway * 0.9f, DrivingHints.MovedAway + 0.5f);
            VehicleTestRig.Run(DrivingHints.FadeSeconds);
            Assert.Equal(0f, hints.alpha);
            Assert.Equal(Hint.None, hints.shown);

            // Backing on across the open airfield shows nothing.
            for (int f = 0; f < 60 * 5; f++)
            {
                GameFixture.Frames(1);
                Assert.Equal(Hint.None, hints.wanted);
            }
        }
        finally { Input.SetSource(null); }
    }

    [Fact]
    public void On_open_ground_the_hand_brake_held_with_Up_is_no_sign_of_being_stuck()
    {
        var keys = new LiveKeys();
        using var rig = VehicleTestRig.OnTrack(KeyDriver.OpenGround, Quaternion.Identity);
        Input.SetSource(keys);
        try
        {
            var hints = new GameObject("Hints").AddComponent<DrivingHints>();
            VehicleTestRig.Run(2f);
            S.isHBPressed = true;
            keys.up = true;
            VehicleTestRig.Run(3f);
            Assert.True(rig.Mph < DrivingHints.StuckMph, $"{rig.Mph} mph on the hand brake");
            Assert.Equal(Hint.None, hints.wanted);
        }
        finally { S.isHBPressed = false; Input.SetSource(null); }
    }

    [Fact]
    public void Backed_into_the_wall_and_held_there_the_hint_says_forward()
    {
        var keys = new LiveKeys();
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.WallFace - new Vector3(0f, 0f, 10f), Quat.Euler(0f, 180f, 0f));
        Input.SetSource(keys);
        try
        {
            var hints = new GameObject("Hints").AddComponent<DrivingHints>();
            VehicleTestRig.Run(2f);
            keys.down = true;
            VehicleTestRig.Run(6f);
            Assert.True(rig.Mph < 1f, $"{rig.Mph} mph");
            Assert.Equal(Hint.DriveOn, hints.wanted);
            Assert.Equal("FORWARD: HOLD UP", hints.Text(Hint.DriveOn));
            keys.down = false;
            keys.up = true;
            VehicleTestRig.Run(2f);
            Assert.Equal(Hint.None, hints.wanted);
        }
        finally { Input.SetSource(null); }
    }

    /// <summary>The city: nose first into a building front across the sidewalk with Up held, the line on the
    /// round's screen says to back up; over the pause screen it is gone, back in play it shows again, and Down
    /// backs the taxi off and the line goes.</summary>
    [Fact]
    public void Pinned_against_a_city_wall_the_rounds_screen_shows_the_hint_but_not_over_the_pause()
    {
        var keys = new LiveKeys();
        using var f = new GameFixture();
        DrivenRoundTests.PrefsOfAReturningPlayer();
        Input.SetSource(keys);
        try
        {
            f.Boot(GameScene.SceneName);
            GameFixture.Frames(2);
            Assert.Equal(S.GAME_PLAY, S.currentGameState);
            var scene = GameScene.Current!;
            var car = scene.car;
            var ui = scene.ui;
            var line = ui.transform.Find(Line)!.gameObject;
            var text = line.transform.Find("text")!.GetComponent<UILabel>()!;
            int buildings = 1 << CityBuilder.BuildingLayer;
            KerbSpot spot = default;
            bool found = false;
            foreach (var s in scene.city.kerbSpots)
            {
                if (Physics.Raycast(s.position + new Vector3(0f, 1f, 0f), s.kerbSide, out RaycastHit h, 9f, buildings) && h.distance > 5f)
                { spot = s; found = true; break; }
            }
            Assert.True(found, "no building front across a sidewalk");
            TaxiTemplate.Place(car, spot.position - spot.kerbSide * 3f, Quat.LookRotation(spot.kerbSide, Vec.up));
            GameFixture.Frames(30);
            Assert.False(line.activeInHierarchy);

            keys.up = true;
            GameFixture.Frames(60 * 4);
            Assert.True(S.carSpeed < 1f, $"{S.carSpeed} mph against the wall");
            Assert.True(line.activeInHierarchy, "no hint against the wall");
            Assert.Equal("BACK UP: HOLD DOWN", text.text);

            ui.SendMessage("Clicked_Pause", null, SendMessageOptions.RequireReceiver);
            GameFixture.Frames(30);
            Assert.Equal(S.GAME_PAUSE, S.currentGameState);
            Assert.False(line.activeInHierarchy, "the hint over the pause screen");
            ui.SendMessage("Clicked_Resume", null, SendMessageOptions.RequireReceiver);
            GameFixture.Frames(30);
            Assert.Equal(S.GAME_PLAY, S.currentGameState);
            Assert.True(line.activeInHierarchy, "the hint did not come back in play");

            Vector3 pinned = car.transform.position;
            keys.up = false;
            keys.down = true;
            GameFixture.Frames(60 * 3);
            float backed = HudGuidance.GroundDistance(pinned, car.transform.position);
            _out.WriteLine($"backed {backed:F1} m off the front");
            Assert.True(backed > 2f, $"backed {backed} m");
            Assert.False(line.activeInHierarchy, "the hint stayed after backing off");
        }
        finally { Input.SetSource(null); }
    }

    public readonly record struct Approach(float HintAt, float StoppedPast, int Frames);

    /// <summary>On the airfield with a waiting customer 300 m ahead: Up holds a steady speed; once the brake hint
    /// shows the driver reacts after <see cref="DrivingHints.ReactionSeconds"/> and holds Down. Returns the
    /// target distance when the hint first showed (NaN if never) and where the taxi stopped past the target's
    /// centre (negative: short of it).</summary>
    static Approach Drive(float mph)
    {
        var keys = new LiveKeys();
        Vector3 start = new(TestTrackScene.StartPosition.X, 0f, TestTrackScene.StraightStartZ + 10f);
        using var rig = VehicleTestRig.OnTrack(start, Quaternion.Identity);
        Input.SetSource(keys);
        try
        {
            var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
            var customer = new GameObject("pick").transform;
            pool.shortRangePickPoints = new Transform?[] { customer };
            var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
            guide.pool = pool;
            guide.taxi = rig.Car.transform;
            var hints = new GameObject("Hints").AddComponent<DrivingHints>();
            GameFixture.Frames(1); // the pool switches its points off as it starts
            customer.position = start + new Vector3(0f, 0f, 300f);
            customer.gameObject.SetActive(true);
            VehicleTestRig.Run(2f);

            var t = rig.Car.transform;
            float hintAt = float.NaN;
            int since = -1, f = 0;
            for (; f < 60 * 60; f++)
            {
                // Until the driver reacts, the speed is held as before.
                if (since < (int)(DrivingHints.ReactionSeconds * 60f)) keys.up = rig.Mph < mph;
                else { keys.up = false; keys.down = true; }
                GameFixture.Frames(1);
                if (since >= 0) since++;
                if (since < 0 && hints.wanted == Hint.SlowDown) { hintAt = guide.targetDistance; since = 0; }
                if (since > 60 && rig.Mph < 0.5f) break;
                if (t.position.Z > customer.position.Z + 40f) break;
            }
            return new Approach(hintAt, t.position.Z - customer.position.Z, f);
        }
        finally { Input.SetSource(null); }
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(30f, true)]
    [InlineData(15f, false)]
    public void Near_the_target_too_fast_to_stop_the_hint_asks_for_the_brake_in_time(float mph, bool hint)
    {
        var a = Drive(mph);
        _out.WriteLine($"{mph} mph: hint at {a.HintAt:F1} m, stopped {a.StoppedPast:F1} m past the target");
        Assert.Equal(hint, !float.IsNaN(a.HintAt));
        if (!hint) return;
        // Braking on the hint stops the taxi in the point, and not far short of it.
        Assert.InRange(a.StoppedPast, -12f, DrivingHints.StopAllowance + 1f);
    }

    [Fact]
    public void A_frame_with_the_hints_changing_allocates_nothing()
    {
        using var rig = new HudRig(control: 2);
        var hints = rig.Path("GamePlay").GetComponent<DrivingHints>()!;
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        var customer = new GameObject("pick").transform;
        pool.shortRangePickPoints = new Transform?[] { customer };
        var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
        guide.pool = pool;
        guide.taxi = rig.Taxi.transform;
        hints.guide = guide;
        hints.taxi = rig.Taxi.transform;
        GameFixture.Frames(1);
        customer.gameObject.SetActive(true);
        HudRig.State = S.GAME_PLAY;

        // Stuck with the throttle, moved away, then fast near the target, then far from it.
        void Cycle(int i)
        {
            int phase = i % 240;
            S.isAccPressed = phase < 120;
            S.carSpeed = phase < 90 ? 0.5f : phase < 120 ? 5f : 50f;
            rig.Taxi.position = new Vector3(0f, 0f, phase < 90 ? 0f : 5f);
            customer.position = new Vector3(0f, 0f, phase < 180 ? 30f : 500f);
            GameFixture.Frames(1);
        }
        // One cycle to warm up and one measured, both before the statistics strip's first change at 10 s of play.
        bool sawBackUp = false, sawSlowDown = false;
        for (int i = 0; i < 240; i++)
        {
            Cycle(i);
            sawBackUp |= hints.shown == Hint.BackUp && hints.alpha == 1f;
            sawSlowDown |= hints.shown == Hint.SlowDown && hints.alpha == 1f;
        }
        Assert.True(sawBackUp && sawSlowDown, $"back up {sawBackUp}, slow down {sawSlowDown}");
        Assert.Equal("BRAKE: HOLD DOWN", hints.Text(Hint.SlowDown));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) Cycle(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_hint_names_the_players_brake_and_throttle_keys()
    {
        using var rig = new HudRig(control: 2);
        var hints = rig.Path("GamePlay").GetComponent<DrivingHints>()!;
        KeyBindings.Bind(DriveAction.Brake, 0, KeyCode.K);
        KeyBindings.Bind(DriveAction.Accelerate, 0, KeyCode.I);
        try
        {
            Assert.Equal("BACK UP: HOLD K", hints.Text(Hint.BackUp));
            Assert.Equal("BRAKE: HOLD K", hints.Text(Hint.SlowDown));
            Assert.Equal("FORWARD: HOLD I", hints.Text(Hint.DriveOn));
        }
        finally { KeyBindings.ResetDefaults(); }
    }
}

/*
 * Checks when a car's engine, skid, wheel-thump and crash sounds start, and what pitch and volume
 * they reach. Tests built on Rig let whole frames run, so the car's own callbacks make the sounds;
 * tests built on Still run one frame, disable the controller and then call its sound methods by
 * hand. A skid check by hand goes through BeginSkidScan, SkidWheel for each wheel and EndSkidScan
 * before SkidVolume turns the result into loudness. The sound preference, the hand brake flag and
 * the audio back end are static state shared with the car, so tests set what they depend on.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The controller's engine, skid, thump and collision sounds, read from the sources and the silent
/// audio back end's voices.</summary>
public sealed class SoundTests
{
    readonly ITestOutputHelper _out;
    public SoundTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// IsType accepts only the exact class, so a test fails here rather than reading voices from
    /// some other back end.
    /// </summary>
    static SilentAudioBackend Backend => Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);

    /// <summary>The plain test car with a clip for every sound and the stored preference set before it wakes.</summary>
    static VehicleTestRig Rig(int isSound, Action<CarAI_New>? more = null) => new(c =>
    {
        PlayerPrefs.SetInt("isSound", isSound);
        // At 22050 Hz, 2205 samples last 0.1 s and 4410 last 0.2 s. The short crash clips matter
        // to tests that poll isPlaying, which must look every frame or soon after the start.
        c._sounds.engineSound = AudioClip.Create("engine", 2205, 1, 22050);
        c._sounds.skiddingSound.standardSound = AudioClip.Create("skid", 4410, 1, 22050);
        c._sounds.wheelImpactSound = AudioClip.Create("thump", 2205, 1, 22050);
        c._sounds.collisionSounds = new[] { AudioClip.Create("crash1", 4410, 1, 22050), AudioClip.Create("crash2", 4410, 1, 22050) };
        // Runs last so that a test can replace or null out any clip set above.
        more?.Invoke(c);
    });

    /// <summary>A woken car whose callbacks are off, so only the call under test acts.</summary>
    static VehicleTestRig Still(int isSound = 1, Action<CarAI_New>? more = null)
    {
        var rig = Rig(isSound, more);
        // This is the only frame a Still test runs, so Time.deltaTime keeps its value afterwards
        // and each direct call to a sound method is an easing step of the same length.
        GameFixture.Frames(1);
        rig.Controller.enabled = false;
        return rig;
    }

    /// <summary>
    /// Skips null fields, because a car set up with a missing clip has no source for that sound.
    /// </summary>
    static IEnumerable<AudioSource> Sources(CarAI_New c)
    {
        foreach (var s in new[] { c.engineSoundAUD, c.skiddingSoundAUD, c.beatsOnWheelSoundAUD, c.beatsSoundAUD })
            if (s != null) yield return s;
    }

    /// <summary>
    /// Matches voices to sources by reference, so sounds of other objects are not counted. One
    /// source can add more than one, since its one-shots have voices of their own.
    /// </summary>
    static int VoicesOf(CarAI_New c)
    {
        int n = 0;
        foreach (var v in Backend.Voices)
            foreach (var s in Sources(c))
                if (ReferenceEquals(v.Source, s)) n++;
        return n;
    }

    [Fact]
    public void Set_up_makes_four_positional_sources_on_children_of_the_car()
    {
        // 0.4 differs from the other three starting volumes, so a source given the wrong setting
        // would show.
        using var rig = Rig(1, c => c._sounds.volumeCollisionSounds = 0.4f);
        GameFixture.Frames(1);
        var c = rig.Controller;
        // Made before the first frame at volumes 0, 0.25, 1 and 0.4; that frame fades the engine in and the
        // idle skid source out by one step.
        float dt = Time.deltaTime;
        // The engine takes one step from 0 toward 0.45 at dt × 5 and the skid one step from 1
        // toward 0 at dt × 7. With dt at 1/60 s that gives 0.0375 and about 0.883.
        var expected = new (AudioSource? source, string name, float volume, bool loop, bool playing)[]
        {
            (c.engineSoundAUD, "Sound of engine", 0.45f * dt * 5f, true, true),
            (c.beatsOnWheelSoundAUD, "Sound of wheel beats", 0.25f, false, false),
            (c.skiddingSoundAUD, "Sound of skid", 1f - dt * 7f, false, false),
            (c.beatsSoundAUD, "Sound of beats", 0.4f, false, false),
        };
        foreach (var (source, name, volume, loop, playing) in expected)
        {
            Assert.NotNull(source);
            Assert.Equal(name, source!.gameObject.name);
            Assert.Same(rig.Car.transform, source.transform.parent);
            Assert.Equal(Vector3.Zero, source.transform.localPosition);
            Assert.Equal(1f, source.spatialBlend);
            Assert.Equal(0f, source.dopplerLevel);
            Assert.Equal(10f, source.minDistance);
            Assert.Equal(loop, source.loop);
            Assert.Equal(playing, source.isPlaying);
            Assert.Equal(volume, source.volume, 4);
        }
        // Either crash clip passes, because the test does not control which one the car picks.
        Assert.Contains(c.beatsSoundAUD!.clip, c._sounds.collisionSounds);
    }

    [Fact]
    public void A_missing_clip_leaves_its_source_out_and_the_skid_logic_off()
    {
        using var rig = Rig(1, c =>
        {
            c._sounds.engineSound = null;
            c._sounds.skiddingSound.standardSound = null;
            // A valid clip follows the null one, so the missing source below cannot be put down to
            // an empty list.
            c._sounds.collisionSounds = new AudioClip[] { null!, AudioClip.Create("crash", 100, 1, 22050) };
        });
        GameFixture.Frames(1);
        var c = rig.Controller;
        Assert.Null(c.engineSoundAUD);
        Assert.Null(c.skiddingSoundAUD);
        Assert.Null(c.beatsSoundAUD);          // the first entry decides
        // The thump clip was left in place, which shows that one missing clip does not stop the
        // other sources from being made.
        Assert.NotNull(c.beatsOnWheelSoundAUD);
        c.KMh = 30f; c.wheelFDIsGrounded = true;
        // Cleared by hand because a frame has already run; the check below then covers the
        // SkiddingSounds call alone.
        c.skiddingIsTrue = false;
        c.SkiddingSounds();
        Assert.False(c.skiddingIsTrue);
        c.PlayCollisionSound();                 // no source: nothing to play, nothing thrown
        Assert.Equal(0, VoicesOf(c));
    }

    /// <summary>Idles, drives, slides on the hand brake, bumps a wheel and crashes; returns the most voices the
    /// car's sources had at once and the back end's start count over the run.</summary>
    static (int maxVoices, int starts, bool skidPlayed, bool thumped, bool crashed) DriveEverySound(VehicleTestRig rig)
    {
        var c = rig.Controller;
        // StartCount is a running total on the back end, so the starts of this run are the
        // difference from the value taken here.
        int startsBefore = Backend.StartCount, max = 0;
        bool skid = false, thump = false, crash = false;
        void Frames(int n)
        {
            // Everything is sampled after each single frame and kept with max or OR, because a
            // thump or crash can be over long before the run ends.
            for (int i = 0; i < n; i++)
            {
                GameFixture.Frames(1);
                max = Math.Max(max, VoicesOf(c));
                skid |= c.skiddingSoundAUD!.isPlaying;
                // Thumps are one-shots, so they are looked for among the source's one-shot voices.
                foreach (var v in c.beatsOnWheelSoundAUD!.OneShotVoices) thump |= v.IsActive;
                crash |= c.beatsSoundAUD!.isPlaying;
            }
        }
        Frames(60);
        VehicleTestRig.Pedals(true, false);
        while (rig.Mph < 40f) Frames(1);
        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(1);
        // Full steering lock and the hand brake together at about 40 mph make the tyres slide,
        // which is what brings in the skid sound.
        Controller_StaticValues.isHBPressed = true;
        Frames(60);
        Controller_StaticValues.isHBPressed = false;
        VehicleTestRig.Steer(0);
        var mesh = c._wheels.rightRearWheel.wheelMesh!;
        // A jump of 0.3 within one frame is well past the thump thresholds of about 0.07 checked
        // further down. The mesh must move before the next frame, which compares its height with
        // the remembered one.
        mesh.localPosition += new Vector3(0f, 0.3f, 0f);
        Frames(1);
        // Called directly so that this run needs no wall. The 0.2 s clip is still sounding during
        // the frames that follow.
        c.PlayCollisionSound();
        Frames(5);
        return (max, Backend.StartCount - startsBefore, skid, thump, crash);
    }

    /// <summary>
    /// The value 2 shows that the preference must be exactly 1; being non-zero is not enough.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    public void Sounds_start_only_while_the_stored_preference_is_1(int isSound)
    {
        using var rig = Rig(isSound);
        var c = rig.Controller;
        var run = DriveEverySound(rig);
        _out.WriteLine($"isSound {isSound}: {run.starts} starts, at most {run.maxVoices} voices, engine pitch {c.engineSoundAUD!.pitch:F2} volume {c.engineSoundAUD.volume:F2}");

        // Volumes and pitches follow the car either way.
        Assert.True(c.engineSoundAUD.volume >= 0.44f);
        Assert.NotEqual(1f, c.engineSoundAUD.pitch);
        if (isSound == 1)
        {
            Assert.True(run.skidPlayed && run.thumped && run.crashed);
            // Looks at the back end's voice as well as the source, to prove that the car's pitch
            // and gain reach the output side.
            var engineVoice = c.engineSoundAUD.MainVoice;
            Assert.True(engineVoice.IsActive && engineVoice.Loop && engineVoice.HasOutput);
            Assert.Equal(c.engineSoundAUD.pitch, engineVoice.Pitch, 3);
            Assert.True(engineVoice.Gain > 0f);
        }
        else
        {
            // The start count also catches a sound that began and ended between two samples, which
            // the voice count would miss.
            Assert.Equal(0, run.starts);
            Assert.Equal(0, run.maxVoices);
            Assert.False(run.skidPlayed || run.thumped || run.crashed);
        }
    }

    [Fact]
    public void The_preference_is_read_at_every_start()
    {
        using var rig = Still(0);
        var c = rig.Controller;
        Assert.False(c.engineSoundAUD!.isPlaying);
        PlayerPrefs.SetInt("isSound", 1);
        c.PlayCollisionSound();
        Assert.True(c.beatsSoundAUD!.isPlaying);
        PlayerPrefs.SetInt("isSound", 0);
        // The first crash must be stopped by hand, or its clip would still be playing and
        // isPlaying would say nothing about the second call.
        c.beatsSoundAUD.Stop();
        c.PlayCollisionSound();
        Assert.False(c.beatsSoundAUD.isPlaying);
    }

    // Engine -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2, 45f, 5f, 2.3333f, 5f)]       // 45 ÷ 67.5 × 3.5
    [InlineData(2, 67.5f, 5f, 3.5f, 5f)]        // the top of gear 2's band
    [InlineData(2, 90f, 5f, 3.5f, 5f)]          // above the band: held at the top
    [InlineData(2, 10f, 5f, 0.85f, 0.5f)]       // below the band's lower end (22.5)
    [InlineData(2, 45f, 2f, 2.3333f, 2.05f)]    // back in the band: eases toward 5 by frame time
    [InlineData(1, 0f, 5f, 0.85f, 5f)]          // standing in first: the lowest pitch
    [InlineData(1, 22.5f, 5f, 1.75f, 5f)]
    [InlineData(6, 135f, 5f, 3f, 5f)]           // band 112.5 to 157.5
    [InlineData(-1, 22.5f, 2f, 1.75f, 2f)]      // reverse: first gear's band, the lerp speed left alone
    [InlineData(-1, 2f, 2f, 0.85f, 2f)]
    [InlineData(0, 30f, 5f, 2.3333f, 5f)]       // neutral: first gear's band
    public void Engine_pitch_target_follows_the_gear_band(int gear, float mph, float lerpBefore, float target, float lerpAfter)
    {
        using var rig = Still();
        var c = rig.Controller;
        // A fresh torque object puts the default gear bands in place, on which the expected
        // numbers rest: the top is 45 in first gear, 67.5 in second and 157.5 in sixth.
        c._vehicleTorque = new TorqueAdjustmentCarAI();
        c.currentGear = gear; c.KMh = mph; c.speedLerpSound = lerpBefore; c.changinGearsAuto = false;
        c.EngineSound();
        // The target is speed ÷ top of the band × 3.5, kept between 0.85 and 3.5. In sixth at 135
        // that is 135 ÷ 157.5 × 3.5 = 3; in reverse at 2 it would be 0.16, so 0.85 holds.
        Assert.Equal(target, c.pitchAUD, 3);
        // For the row that eases back, one step goes from 2 toward 5 by dt: 2 + 3 × 1/60 = 2.05.
        Assert.Equal(lerpAfter, c.speedLerpSound, 3);
    }

    [Fact]
    public void A_gear_change_lowers_the_pitch_a_little_while_it_lasts()
    {
        using var rig = Still();
        var c = rig.Controller;
        c._vehicleTorque = new TorqueAdjustmentCarAI();
        c.currentGear = 2; c.KMh = 60f; c.changinGearsAuto = true; c.engineSoundFactor = 1f;
        // The factor eases from 1 toward 0.75 a little per call, so many calls are needed before
        // it can be compared.
        for (int i = 0; i < 1500; i++) c.EngineSound();
        Assert.Equal(0.75f, c.engineSoundFactor, 3);
        // Without the gear change the pitch would be 60 ÷ 67.5 × 3.5 = 3.11; the factor brings it
        // to about 2.33.
        Assert.Equal(60f / 67.5f * 3.5f * 0.75f, c.pitchAUD, 2);
        c.changinGearsAuto = false;
        // One call is enough here: the factor eases down during a change but returns to 1 at once
        // when the change ends.
        c.EngineSound();
        Assert.Equal(1f, c.engineSoundFactor);
    }

    /// <summary>
    /// Each case changes one thing from a car in second gear at 45 mph: the gear, the car's own
    /// handBrakeTrue, the driver's static isHBPressed, or whether the engine runs.
    /// </summary>
    public enum EngineCase { InGear, Neutral, HandBrake, DriverHandBrake, Off }

    [Theory]
    [InlineData(EngineCase.InGear, 0.2f, 2.3333f, 0.45f)]      // pitch to the band's target; volume at least 0.45
    [InlineData(EngineCase.InGear, 1f, 2.3333f, 0.95f)]        // full throttle: volume at most 0.95
    [InlineData(EngineCase.Neutral, 1f, 2.45f, 0.95f)]         // free revving: 3.5 × 0.7 at full throttle
    [InlineData(EngineCase.Neutral, 0f, 0.85f, 0.45f)]
    [InlineData(EngineCase.HandBrake, 0.5f, 1.65f, 0.5f)]      // 0.5 × (2.45 − 0.85) + 0.85
    [InlineData(EngineCase.DriverHandBrake, 1f, 2.45f, 0.95f)]
    [InlineData(EngineCase.Off, 1f, 0f, 0f)]                   // engine off: both fade to nothing
    public void Engine_source_pitch_and_volume_settle(EngineCase which, float pedal, float pitch, float volume)
    {
        using var rig = Still();
        var c = rig.Controller;
        c._vehicleTorque = new TorqueAdjustmentCarAI();
        c.currentGear = which == EngineCase.Neutral ? 0 : 2;
        // At 45 mph first gear's band would give 3.5, yet the neutral rows expect 2.45 or 0.85. In
        // neutral or on either hand brake the pitch follows the pedal and ignores the speed.
        c.KMh = 45f;
        // While the engine runs, the volume settles at the pedal value kept between 0.45 and 0.95,
        // so half pedal gives 0.5 and no pedal gives 0.45.
        c.verticalInput = pedal; c.engineInput = pedal;
        c.theEngineIsRunning = which != EngineCase.Off;
        c.handBrakeTrue = which == EngineCase.HandBrake;
        // Assigned in every case, false included, because the flag is static and could otherwise
        // carry over from another test.
        Controller_StaticValues.isHBPressed = which == EngineCase.DriverHandBrake;
        for (int i = 0; i < 1200; i++) c.EngineSound();
        Assert.Equal(pitch, c.engineSoundAUD!.pitch, 2);
        Assert.Equal(volume, c.engineSoundAUD.volume, 2);
    }

    // Skid ---------------------------------------------------------------------------------------------------

    static WheelHit Slip(float sideways, float forward) => new() { sidewaysSlip = sideways, forwardSlip = forward, normal = Vec.up };

    /// <summary>
    /// Three separate rules can report a skid: slip above 1 ÷ sensitivity, wheel spin at low speed,
    /// and a nearly still wheel on a moving car. The last two set the loudness to 0.8 whatever the
    /// slip, so 1.7 drops to 0.8 at 39 mph, and at sensitivity 1 a slip of 0.9 skids although it
    /// does not pass 1. The speed limit for spin grows with sensitivity: 20 at 1 and 40 at 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 30f, 0.4f, 0.4f, 300f, false, false, 0.4f)]   // slip 0.4 is not above 1 ÷ 2
    [InlineData(2f, 30f, 0.5f, 0f, 300f, false, false, 0.5f)]
    [InlineData(2f, 30f, -0.6f, 0f, 300f, true, false, 0.6f)]
    [InlineData(2f, 30f, 0f, 0.6f, 300f, true, false, 0.6f)]      // forward slip counts as well
    [InlineData(2f, 39f, 0f, 1.7f, 400f, true, true, 0.8f)]       // wheel spin below 40: held at 0.8
    [InlineData(2f, 41f, 0f, 1.7f, 400f, true, false, 1.7f)]      // above 40 only the slip itself
    [InlineData(2f, 39f, 0f, 1.6f, 400f, true, false, 1.6f)]      // below the spin threshold 1.67
    [InlineData(2f, 40f, 0f, 0f, 0.5f, true, true, 0.8f)]         // a locked wheel at speed
    [InlineData(2f, 6f, 0f, 0f, 3f, true, true, 0.8f)]            // a wheel barely turning above 5
    [InlineData(2f, 4f, 0f, 0f, 0f, false, false, 0f)]            // standing
    [InlineData(2f, 38f, 0f, 0f, -300f, false, false, 0f)]        // rolling backward fast is not locked
    [InlineData(1f, 30f, 0.9f, 0f, 300f, false, false, 0.9f)]     // sensitivity 1: slip must pass 1
    [InlineData(1f, 19f, 0f, 0.9f, 300f, true, true, 0.8f)]       // spin: below 20, above 0.83
    [InlineData(1f, 21f, 0f, 0.9f, 300f, false, false, 0.9f)]
    public void Skid_thresholds(float sens, float mph, float sideways, float forward, float rpm,
        bool skidding, bool spinOrLock, float loudness)
    {
        using var rig = Still();
        var c = rig.Controller;
        var w = c._wheels.rightRearWheel;
        c.KMh = mph;
        // The controller is disabled, so the wheel's speed has to be written by hand; SkidWheel
        // uses it to tell a locked wheel from a rolling one.
        w.wheelColliderRPM = rpm;
        c.BeginSkidScan(sens);
        c.SkidWheel(w, Slip(sideways, forward), sens);
        c.EndSkidScan(sens);
        Assert.Equal(skidding, c.skiddingIsTrue);
        Assert.Equal(spinOrLock, c.forwardHandBrakeSKid);
        Assert.Equal(loudness, c.maxSlipTemp, 4);
        // Slips are stored on the wheel without their sign, so a slide to either side, or a spin
        // or a lock, compares alike.
        Assert.Equal(MathF.Abs(sideways), w.sidewaysSkid);
        Assert.Equal(MathF.Abs(forward), w.forwardSkid);
    }

    [Fact]
    public void The_largest_slip_of_the_grounded_wheels_decides()
    {
        using var rig = Still();
        var c = rig.Controller;
        c.KMh = 45f;
        var wheels = new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel };
        // The largest value is on the second wheel, so taking simply the first or the last wheel
        // scanned would fail. 0.7 also passes the limit of 1 ÷ 2.
        float[] side = { 0.1f, 0.7f, 0.3f, 0.2f };
        c.BeginSkidScan(2f);
        for (int i = 0; i < 4; i++)
        {
            // 500 rpm and a forward slip of 0.05 keep the lock and spin rules out, leaving
            // sideways slip alone to decide.
            wheels[i].wheelColliderRPM = 500f;
            c.SkidWheel(wheels[i], Slip(side[i], 0.05f), 2f);
        }
        c.EndSkidScan(2f);
        Assert.True(c.skiddingIsTrue);
        Assert.Equal(0.7f, c.maxSlipTemp, 4);
    }

    [Theory]
    [InlineData(0.6f, 1, 0.9f, true)]      // 0.6 × 1.5
    [InlineData(1f, 1, 1f, true)]          // 1.5 is beyond a source's full volume
    [InlineData(0.6f, 0, 0.9f, false)]     // sound off: loudness follows, nothing starts
    [InlineData(0.4f, 1, 0f, false)]       // no skid: fades out and stops
    public void Skid_source_follows_the_slip(float slip, int isSound, float volume, bool playing)
    {
        using var rig = Still(isSound);
        var c = rig.Controller;
        var w = c._wheels.rightRearWheel;
        c.KMh = 30f;
        w.wheelColliderRPM = 300f;
        var skid = c.skiddingSoundAUD!;
        // Started by hand so that the row without a skid proves a playing source is stopped, not
        // merely left unstarted.
        if (isSound == 1) { skid.Play(); Assert.True(skid.isPlaying); }
        // The scan is repeated before each SkidVolume call, as the volume step works from the
        // scan's latest result. 240 steps let the fade settle.
        for (int i = 0; i < 240; i++)
        {
            c.BeginSkidScan(2f);
            c.SkidWheel(w, Slip(slip, 0f), 2f);
            c.EndSkidScan(2f);
            c.SkidVolume();
        }
        Assert.Equal(volume, skid.volume, 2);
        Assert.Equal(playing, skid.isPlaying);
    }

    [Fact]
    public void A_locked_wheel_raises_a_quiet_skid_to_a_third_of_full_at_once()
    {
        using var rig = Still();
        var c = rig.Controller;
        var skid = c.skiddingSoundAUD!;
        skid.volume = 0f;
        // The fields are set directly because a scan that finds a lock would also report a
        // loudness of 0.8. With the slip at 0, only the extra step for a locked wheel can raise
        // the volume.
        c.skiddingIsTrue = true; c.forwardTempSKid = true; c.maxSlipTemp = 0f;
        c.SkidVolume();
        // Toward 0 for the slip, then toward 1.5 × 0.3 because it is below that: two steps of dt × 7 in one frame.
        float k = Time.deltaTime * 7f;
        // With dt at 1/60 s, k is about 0.117 and the volume after this one call about 0.053, so
        // the rise toward 0.45 begins at once but takes further frames.
        Assert.Equal(0.45f * k, skid.volume, 4);
        Assert.True(skid.isPlaying);
    }

    // Thumps -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.35f, 0.0694f, false)]    // threshold 0.35 × 2.65 × 0.075 = 0.0695625
    [InlineData(0.35f, 0.0697f, true)]
    [InlineData(0.36f, 0.0714f, false)]    // the taxi's wheels: 0.07155
    [InlineData(0.36f, -0.0717f, true)]    // a drop counts as a rise does
    public void A_wheel_mesh_moving_past_its_threshold_in_a_frame_thumps(float radius, float move, bool thumps)
    {
        using var rig = Still(1, c =>
        {
            // The radius has to be set before the car wakes, because the thump threshold checked
            // below is derived from it.
            foreach (var w in new[] { c._wheels.rightFrontWheel, c._wheels.leftFrontWheel, c._wheels.rightRearWheel, c._wheels.leftRearWheel })
                w.wheelCollider!.radius = radius;
        });
        var c = rig.Controller;
        Assert.Equal(radius * 2.65f * 0.075f, c.sensImpactRL, 5);
        // Settle the remembered heights on where the meshes now are.
        c.WheelThumps();
        // The settling call may itself have thumped, and that voice would be counted below.
        c.beatsOnWheelSoundAUD!.Stop();
        var mesh = c._wheels.leftRearWheel.wheelMesh!;
        // The move is measured from the remembered height, not from where the mesh stands, so the
        // change WheelThumps sees is the row's value.
        mesh.localPosition = new Vector3(mesh.localPosition.X, c.lastLeftRearPositionY + move, mesh.localPosition.Z);
        c.WheelThumps();
        int active = 0;
        foreach (var v in c.beatsOnWheelSoundAUD!.OneShotVoices) if (v.IsActive) active++;
        // The other three meshes have not moved since the settling call, so exactly one thump is
        // expected.
        Assert.Equal(thumps ? 1 : 0, active);
        // The height is remembered even when nothing thumps. A slow rise is thus judged frame by
        // frame and does not add up to a thump.
        Assert.Equal(mesh.localPosition.Y, c.lastLeftRearPositionY);
    }

    // Collisions and the real taxi ---------------------------------------------------------------------------

    [Fact]
    public void Hitting_a_wall_plays_one_of_the_crash_clips()
    {
        // The controller stays enabled here, so the crash has to come from the car's own collision
        // handling and not from a direct call.
        using var rig = Rig(1);
        var wall = new GameObject("Wall");
        // The wall is 1 thick and 2 high, so its near face stands at z = 29.5 and it reaches from
        // the ground up to 2.
        wall.transform.position = new Vector3(0f, 1f, 30f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 1f);
        var c = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        bool crashed = false;
        // Stops at the first frame in which the crash is heard, as the 0.2 s clip would soon be
        // over; 600 frames bound the wait if the car never hits.
        for (int i = 0; i < 600 && !crashed; i++)
        {
            GameFixture.Frames(1);
            crashed = c.beatsSoundAUD!.isPlaying;
        }
        Assert.True(crashed);
        Assert.Contains(c.beatsSoundAUD!.clip, c._sounds.collisionSounds);
    }

    [Fact]
    public void The_taxi_launches_at_full_throttle_without_squealing_and_squeals_on_the_hand_brake()
    {
        using var rig = VehicleTestRig.OnTrack(TestTrackScene.StartPosition, Quat.Euler(0f, TestTrackScene.StartHeading, 0f));
        // Setting this after the car is built still works for the skid, because the preference is
        // read each time a sound starts.
        PlayerPrefs.SetInt("isSound", 1);
        var c = rig.Controller;
        VehicleTestRig.Run(1f);
        VehicleTestRig.Pedals(true, false);
        float worstForwardSlip = 0f;
        bool squealed = false;
        while (rig.Mph < 45f)
        {
            GameFixture.Frames(1);
            // Collected every frame, so even a brief squeal part-way through the launch fails the
            // test.
            squealed |= c.skiddingIsTrue;
            worstForwardSlip = MathF.Max(worstForwardSlip, MathF.Max(c._wheels.rightRearWheel.forwardSkid, c._wheels.leftRearWheel.forwardSkid));
        }
        _out.WriteLine($"launch: worst rear forward slip {worstForwardSlip:F2} m/s");
        Assert.False(squealed);
        Assert.True(worstForwardSlip < 0.5f);

        VehicleTestRig.Pedals(false, false);
        VehicleTestRig.Steer(1);
        Controller_StaticValues.isHBPressed = true;
        // Fading at dt × 7 per frame, the skid source covers over 95 % of the way to its target in
        // half a second, so this is long enough for the volume check below.
        VehicleTestRig.Run(0.5f);
        Assert.True(c.skiddingIsTrue);
        Assert.True(c.skiddingSoundAUD!.isPlaying);
        Assert.True(c.skiddingSoundAUD.volume > 0.5f);
    }
}

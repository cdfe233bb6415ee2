/*
 * Checks sound playback, positioning, misuse, clip data and per-frame allocation without needing a
 * sound card. The test classes derive from AudioFixture, which resets the static engine state and
 * installs a silent back end whose Voices list shows what would be heard. xUnit creates a new
 * instance for each test, so the constructor and Dispose run around each one. Time moves only when
 * a test ticks the runtime, normally by 1/60 s, so durations are asserted as exact frame counts:
 * half a second is 30 frames.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.AudioTests;

/// <summary>A fresh world on the silent back end; restores the master settings afterwards.</summary>
public abstract class AudioFixture : IDisposable
{
    /// <summary>
    /// The expected frame counts and times in the tests are worked out from this step; changing it
    /// breaks them.
    /// </summary>
    protected const float Frame = 1f / 60f;
    protected readonly SilentAudioBackend Silent = new();

    /// <summary>
    /// The runtime, audio system, listener settings and log are static, so what an earlier test
    /// left must go first. The log is cleared last, so that tests reading Debug.Recent see nothing
    /// written during this set-up.
    /// </summary>
    protected AudioFixture()
    {
        Runtime.Reset();
        AudioSystem.UseBackend(Silent);
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        Debug.Clear();
    }

    /// <summary>
    /// Runs after failed tests too. The new back end replaces Silent, so later users of the audio
    /// system don't add voices to this test's list.
    /// </summary>
    public void Dispose()
    {
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        Runtime.Reset();
        AudioSystem.UseBackend(new SilentAudioBackend());
    }

    /// <summary>A clip of a 440 Hz tone at 8 kHz.</summary>
    protected static AudioClip Tone(float seconds, int channels = 1)
    {
        const int rate = 8000;
        int n = (int)(seconds * rate);
        var clip = AudioClip.Create("tone", n, channels, rate);
        var data = new float[n * channels];
        // Samples are interleaved. The integer division gives the channels of one frame the same
        // phase: with two channels, samples 6 and 7 both belong to frame 3.
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(i / channels * 2f * MathF.PI * 440f / rate);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// The clip is set after the component was added to an active object, so play-on-awake doesn't
    /// start it and each test chooses when to call Play.
    /// </summary>
    protected static AudioSource Source(string name, AudioClip? clip, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// With no yaw the listener looks along +Z and has +X on its right. A listener made later takes
    /// over from an earlier one, so the order of calls matters in tests with two.
    /// </summary>
    protected static AudioListener Listener(Vector3 at = default, float yawDegrees = 0f)
    {
        var go = new GameObject("ears");
        go.transform.position = at;
        go.transform.rotation = Quat.Euler(0f, yawDegrees, 0f);
        return go.AddComponent<AudioListener>();
    }

    protected static void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Tick(dt);
    }

    /// <summary>Frames until the source stops (at most max).</summary>
    protected static int FramesUntilSilent(AudioSource s, int max)
    {
        // Counts from 1, so the result is the number of ticks it took. A source still playing
        // after max ticks gives -1, which matches no expected count and so fails the caller's
        // assertion.
        for (int i = 1; i <= max; i++)
        {
            Runtime.Current.Tick(Frame);
            if (!s.isPlaying) return i;
        }
        return -1;
    }
}

public class PlaybackTests : AudioFixture
{
    /// <summary>
    /// Expected frames are 0.5 s × 60 / pitch: pitch 2 gives 15, pitch 0.5 gives 60 and pitch 3
    /// gives 10. The one-shot rows show that the source's pitch applies to one-shots as well.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30)]
    [InlineData(false, 2f, 15)]
    [InlineData(false, 0.5f, 60)]
    [InlineData(true, 1f, 30)]
    [InlineData(true, 3f, 10)]
    public void A_sound_that_does_not_loop_ends_after_its_length_over_its_pitch(bool oneShot, float pitch, int frames)
    {
        var clip = Tone(0.5f);
        // A one-shot brings its own clip, so the source has none here and the single voice counted
        // below can only be the one-shot's.
        var src = Source("horn", oneShot ? null : clip);
        src.pitch = pitch;
        if (oneShot) src.PlayOneShot(clip); else src.Play();
        Assert.True(src.isPlaying);
        Assert.Single(Silent.Voices);

        Assert.Equal(frames, FramesUntilSilent(src, 200));
        Assert.Empty(Silent.Voices);
    }

    /// <summary>
    /// Update starts the sound in the fifth tick, and audio advances after LateUpdate in that same
    /// tick. The new voice must not be charged for that frame: its time is still 0, and it then
    /// lasts the full 30 frames.
    /// </summary>
    [Fact]
    public void A_sound_started_by_a_script_counts_its_time_from_the_next_frame()
    {
        var src = Source("horn", Tone(0.5f));
        var starter = src.gameObject.AddComponent<PlayAtFrame>();
        starter.Frame = 5;
        Frames(5);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
        Assert.Equal(30, FramesUntilSilent(src, 100));
    }

    [Fact]
    public void A_loop_keeps_playing_and_its_time_wraps()
    {
        var src = Source("engine", Tone(0.5f));
        src.loop = true;
        src.Play();
        Frames(80); // 1.333 s
        Assert.True(src.isPlaying);
        Assert.Equal(80 / 60.0 % 0.5, src.time, 3);

        src.loop = false; // the loop ends at the end of the current pass
        // At 1.333 s the third pass stands at 0.333 s, leaving 0.167 s, or 10 frames.
        Assert.Equal(10, FramesUntilSilent(src, 100));
    }

    [Fact]
    public void Stop_pause_and_play_control_the_voice()
    {
        var src = Source("music", Tone(2f));
        src.Play();
        Frames(30);
        src.Pause();
        Assert.False(src.isPlaying);
        Frames(30);
        Assert.Equal(0.5f, src.time, 3);       // held where it was
        src.UnPause();
        Frames(30);
        Assert.Equal(1f, src.time, 3);
        Assert.True(src.isPlaying);

        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Empty(Silent.Voices);
        src.Play();
        Assert.Equal(0f, src.time);            // Play after Stop starts over
        src.Play();                            // and Play while playing restarts
        Assert.Single(Silent.Voices);
        src.time = 1.5f;
        // From 1.5 s in a 2 s clip, 30 frames remain; the extra one leaves room for rounding.
        Frames(31);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        var game = Source("engine", Tone(1f));
        var menu = Source("click", Tone(1f));
        menu.ignoreListenerPause = true;
        game.Play();
        menu.Play();
        Frames(6);
        AudioListener.pause = true;
        Frames(30);
        // Six frames ran before the pause, giving 0.1 s. The menu source also ran through the 30
        // paused frames: 36 / 60 = 0.6 s.
        Assert.Equal(0.1f, game.time, 3);
        Assert.True(game.MainVoice.IsHeldByListener);
        Assert.Equal(0.6f, menu.time, 3);
        AudioListener.pause = false;
        Frames(6);
        Assert.Equal(0.2f, game.time, 3);
    }

    [Fact]
    public void One_shots_overlap_and_the_ninth_replaces_the_oldest()
    {
        var clip = Tone(1f);
        var src = Source("thumps", null);
        // One tick between starts gives each voice a different age, from 1 to 8 frames, so the
        // oldest can be told apart. The clip is long enough that none ends by itself.
        for (int i = 0; i < AudioSource.MaxOneShots; i++) { src.PlayOneShot(clip, 0.5f); Frames(1); }
        Assert.Equal(AudioSource.MaxOneShots, Silent.Voices.Count);
        Assert.All(Silent.Voices, v => Assert.Equal(0.5f, v.Gain, 4));

        src.PlayOneShot(clip);
        Assert.Equal(AudioSource.MaxOneShots, Silent.Voices.Count);
        double oldest = 0;
        foreach (var v in src.OneShotVoices) oldest = Math.Max(oldest, v.Time);
        // Once the 8-frame voice is replaced, the oldest left is 7 frames old. Had another voice
        // been dropped, 8/60 would still be there and this would fail. The bound relies on
        // MaxOneShots being 8.
        Assert.True(oldest < 8 / 60.0, "the oldest one-shot should have been replaced");
    }

    [Fact]
    public void Play_on_awake_starts_a_source_enabled_with_a_clip_only()
    {
        var clip = Tone(1f);
        // configured after it was added: waits for a script
        var late = Source("late", clip);
        Assert.False(late.isPlaying);

        // built inactive, then shown: plays
        var go = new GameObject("built");
        // The object must be inactive before the component is added, so that the source is first
        // enabled with its clip already set.
        go.SetActive(false);
        var built = go.AddComponent<AudioSource>();
        built.clip = clip;
        go.SetActive(true);
        Assert.True(built.isPlaying);

        // the same with playOnAwake off: silent
        var go2 = new GameObject("quiet");
        go2.SetActive(false);
        var quiet = go2.AddComponent<AudioSource>();
        quiet.clip = clip;
        quiet.playOnAwake = false;
        go2.SetActive(true);
        Assert.False(quiet.isPlaying);

        // hiding stops; showing again plays from the start
        Frames(10);
        // The ten frames before this moved the source off 0, so the zero time checked at the end
        // proves a restart and not a resume.
        go.SetActive(false);
        Assert.False(built.isPlaying);
        go.SetActive(true);
        Assert.True(built.isPlaying);
        Assert.Equal(0f, built.time);
    }

    [Fact]
    public void A_copy_of_a_playing_source_plays_on_its_own()
    {
        var src = Source("siren", Tone(1f));
        src.Play();
        Frames(30);
        // The original is 0.5 s in at this point, so a copy at time 0 shows that the playing
        // position isn't carried over, and two voices show that nothing is shared.
        var copy = EngineObject.Instantiate(src.gameObject).GetComponent<AudioSource>()!;
        Assert.NotSame(src.MainVoice, copy.MainVoice);
        Assert.True(copy.isPlaying);
        Assert.Equal(0f, copy.time);
        Assert.Equal(2, Silent.Voices.Count);
        src.Stop();
        Assert.True(copy.isPlaying);
        Frames(1);
        Assert.Equal(0f, src.time);
        Assert.Equal(1 / 60f, copy.time, 4);
    }
}

/// <summary>Plays its object's source from Update in a chosen frame.</summary>
public sealed class PlayAtFrame : Behaviour
{
    public int Frame;
    protected internal override void Update()
    {
        // Equality makes this play once. With >= it would restart the sound in every later frame,
        // and the sound would never end.
        if (Time.frameCount == Frame) GetComponent<AudioSource>()!.Play();
    }
}

public class PositionalTests : AudioFixture
{
    /// <summary>
    /// Logarithmic gain is minDistance / distance, held between the two distances: 10 / 20 = 0.5
    /// and 10 / 100 = 0.1. Linear gain falls evenly from 1 at minDistance to 0 at maxDistance: (100
    /// - 55) / (100 - 10) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 1f)]      // inside minDistance
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]  // at maxDistance: the floor
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.1f)] // beyond it: held at the floor
    [InlineData(AudioRolloffMode.Linear, 10f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 55f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 100f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 400f, 0f)]
    public void A_positional_sound_fades_with_distance(AudioRolloffMode mode, float distance, float gain)
    {
        Listener();
        var src = Source("engine", Tone(1f), new Vector3(0, 0, distance));
        src.spatialBlend = 1f;
        src.minDistance = 10f;
        src.maxDistance = 100f;
        src.rolloffMode = mode;
        src.volume = 0.8f;
        src.Play();
        // Read before any tick: a distant sound must not begin at full volume and drop a frame
        // later. The voice's own gain is checked after the tick.
        Assert.Equal(0.8f * gain, src.EffectiveVolume, 4);   // right from the start
        Frames(1);
        Assert.Equal(0.8f * gain, src.MainVoice.Gain, 4);
        Assert.Equal(0f, src.EffectivePan, 4);               // straight ahead
    }

    [Fact]
    public void Sounds_pan_to_the_listeners_side_and_follow_it_as_it_turns_and_moves()
    {
        var ears = Listener();
        var src = Source("skid", Tone(1f), new Vector3(20, 0, 0));
        src.spatialBlend = 1f;
        src.minDistance = 10f;
        src.loop = true;
        src.Play();
        Frames(1);
        Assert.Equal(1f, src.EffectivePan, 3);               // to the right
        Assert.Equal(0.5f, src.EffectiveVolume, 3);

        ears.transform.rotation = Quat.Euler(0, 180, 0);     // turned round: now on the left
        Frames(1);
        Assert.Equal(-1f, src.EffectivePan, 3);

        // The listener still faces -Z, so the source is now 5 units straight behind it: centred,
        // and at full volume because it is inside minDistance.
        ears.transform.position = new Vector3(20, 0, -5);    // right behind it, close
        Frames(1);
        Assert.Equal(0f, src.EffectivePan, 3);
        Assert.Equal(1f, src.EffectiveVolume, 3);

        src.spatialBlend = 0.5f;                              // half 2D: half the fade, half the pan
        // The source is now 40 units to the right, so fully 3D it would have gain 10 / 40 = 0.25
        // and pan 1. The blend takes each halfway from its 2D value.
        ears.transform.position = new Vector3(-20, 0, 0);
        ears.transform.rotation = Quaternion.Identity;
        Frames(1);
        Assert.Equal(0.5f, src.EffectivePan, 3);
        Assert.Equal(0.625f, src.EffectiveVolume, 3);        // 1 + (0.25 - 1) × 0.5
    }

    [Fact]
    public void Master_volume_mute_and_2d_sounds()
    {
        // The listener is 1000 units off, so any distance fade reaching this 2D source would show
        // in the volume.
        Listener(new Vector3(0, 0, 1000));
        var music = Source("music", Tone(1f));
        music.volume = 0.05f;                                // 2D: distance does not matter
        music.panStereo = -0.5f;
        music.Play();
        Frames(1);
        Assert.Equal(0.05f, music.EffectiveVolume, 5);
        Assert.Equal(-0.5f, music.EffectivePan, 5);

        AudioListener.volume = 0.5f;
        Frames(1);
        // 0.05 × the master volume of 0.5. The check is on the voice, where the master setting has
        // to arrive.
        Assert.Equal(0.025f, music.MainVoice.Gain, 5);
        music.mute = true;
        Frames(1);
        Assert.Equal(0f, music.MainVoice.Gain);
        Assert.True(music.isPlaying);                        // muted sounds go on
    }

    [Fact]
    public void With_no_listener_a_positional_sound_is_heard_unfaded_and_the_last_enabled_listener_hears()
    {
        var src = Source("horn", Tone(1f), new Vector3(0, 0, 400));
        src.spatialBlend = 1f;
        src.Play();
        Frames(1);
        Assert.Equal(1f, src.EffectiveVolume, 4);

        // Created in this order so that near is the last one enabled and becomes current. Near is
        // 1 unit from the source and far is 400, so the gains 1 and 1/400 rest on the default
        // rolloff and a default minDistance of 1.
        var far = Listener(new Vector3(0, 0, 0));
        var near = Listener(new Vector3(0, 0, 399));
        Frames(1);
        Assert.Same(near, AudioListener.Current);
        Assert.Equal(1f, src.EffectiveVolume, 4);
        near.enabled = false;
        Frames(1);
        Assert.Same(far, AudioListener.Current);
        Assert.Equal(1f / 400f, src.EffectiveVolume, 4);
    }
}

public class RobustnessTests : AudioFixture
{
    /// <summary>
    /// One long run of misuse sharing one log: the two log checks at the end cover all the steps,
    /// so a new step belongs above them.
    /// </summary>
    [Fact]
    public void The_silent_back_end_takes_misuse_without_throwing_or_logging_errors()
    {
        var clip = Tone(0.2f, channels: 2);
        var none = Source("none", null);
        none.Play();                                   // no clip
        none.PlayOneShot(null);                        // warns
        none.time = 3f;
        Assert.False(none.isPlaying);

        var src = Source("src", clip);
        // At pitch 0 the source counts as playing but never advances, so 20 frames, longer than
        // the 0.2 s clip, leave it at time 0.
        src.pitch = 0f;                                // holds still
        src.Play();
        Frames(20);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
        src.pitch = -2f;
        Assert.Equal(0f, src.pitch);
        src.volume = 7f;
        Assert.Equal(1f, src.volume);
        src.time = 99f;                                // clamped into the clip
        Assert.True(src.time < clip.length);
        src.pitch = 1f;
        // The clamped position lies at the very end of the clip, so at normal pitch two frames are
        // enough to finish it.
        Frames(2);
        Assert.False(src.isPlaying);

        src.enabled = false;
        src.Play();                                    // disabled: refused with a warning
        Assert.False(src.isPlaying);
        src.enabled = true;
        src.loop = true;
        src.Play();
        src.clip = Tone(0.3f);                         // a new clip stops the old one
        Assert.False(src.isPlaying);
        src.Play();
        EngineObject.Destroy(src.gameObject);          // destroyed while playing
        Frames(2);
        Assert.Empty(Silent.Voices);

        var orphan = Source("orphan", clip);
        orphan.loop = true;
        orphan.Play();
        Runtime.Reset();                               // the world goes while it plays
        Assert.Empty(Silent.Voices);
        var fresh = Source("fresh", Tone(0.5f));
        fresh.Play();
        // A reset must leave one audio hook in the new world. With two, each frame would advance
        // the sound twice and it would end after 15 frames.
        Assert.Equal(30, FramesUntilSilent(fresh, 100)); // one advance per frame in the new world
        Assert.Single(Runtime.Current.AfterLateUpdateHooks, h => h.Method.DeclaringType == typeof(AudioSystem));

        Assert.DoesNotContain(Debug.Recent, e => e.Level == LogLevel.Error);
        // The warning was logged before Runtime.Reset, so this also relies on the log outliving a
        // reset.
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("without a clip"));
    }

    [Fact]
    public void Without_a_device_init_stays_silent_and_says_so_once()
    {
        // This machine has no sound card; where one exists the device may open, which is fine too.
        bool opened = AudioSystem.Init();
        // Init replaces the fixture's back end, so voices can't be checked through Silent here.
        // The finally block shuts audio down even when an assertion fails.
        try
        {
            Assert.Equal(!opened, AudioSystem.IsSilent);
            if (!opened)
            {
                // Single fails on a missing message as well as on a repeated one.
                Assert.Single(Debug.Recent, e => e.Text == AudioSystem.NoDeviceMessage);
                var src = Source("engine", Tone(0.5f));
                src.Play();
                Assert.Equal(30, FramesUntilSilent(src, 100));
            }
        }
        finally { AudioSystem.Shutdown(); }
    }
}

public class ClipTests
{
    [Fact]
    public void Samples_write_and_read_wrapping_at_the_end_and_length_is_in_seconds()
    {
        var clip = AudioClip.Create("loop", 4, 2, 8000);
        Assert.Equal(4 / 8000f, clip.length);
        // The offset counts frames, not samples. Six values in two channels make three frames:
        // frame 3 gets 1 and 2 (clamped to 1), frame 0 gets 0.5 and -0.5, and frame 1 gets 0.25
        // and -3 (clamped to -1). Frame 2 is never written and stays 0.
        clip.SetData(new[] { 1f, 2f, 0.5f, -0.5f, 0.25f, -3f }, 3); // frame 3, then frames 0 and 1; clamped
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -1f, 0f, 0f, 1f, 1f }, all);
        var tail = new float[4];
        // Four floats hold two frames, so reading from frame 3 wraps to frame 0.
        clip.GetData(tail, 3);
        Assert.Equal(new[] { 1f, 1f, 0.5f, -0.5f }, tail);
    }

    /// <summary>
    /// Each row breaks one argument and keeps the others valid: no samples, three channels, a 10 Hz
    /// rate.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 44100)]
    [InlineData(100, 3, 44100)]
    [InlineData(100, 1, 10)]
    public void Impossible_clips_are_refused(int samples, int channels, int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", samples, channels, rate));
    }
}

public class AudioAllocationTests : AudioFixture
{
    [Fact]
    public void Frames_with_sounds_starting_and_ending_allocate_nothing_once_running()
    {
        Listener();
        var engine = Source("engine", Tone(0.5f), new Vector3(3, 0, 8));
        engine.spatialBlend = 1f;
        engine.loop = true;
        engine.Play();
        var thumps = Source("thumps", null, new Vector3(-2, 0, 1));
        thumps.spatialBlend = 1f;
        var thump = Tone(0.05f);
        // Warm-up: all one-shot slots are filled, and the 0.05 s thumps (3 frames) end within the
        // 5 frames that follow. Whatever is allocated only on first use is then done before
        // measuring starts.
        for (int i = 0; i < AudioSource.MaxOneShots; i++) thumps.PlayOneShot(thump);
        Frames(5);

        // The audio hook is called directly instead of through Tick, so allocations by the rest of
        // the engine's frame don't enter the count.
        Action? frame = null;
        foreach (var h in Runtime.Current.AfterLateUpdateHooks)
            if (h.Method.DeclaringType == typeof(AudioSystem)) frame = h;
        Assert.NotNull(frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // Pitch sweeps from 1.0 to 2.9 while one-shots start every 7th pass and the loop
            // restarts every 50th, so the measured passes cover starting sounds as well as steady
            // playing.
            engine.pitch = 1f + (i % 20) * 0.1f;
            if (i % 7 == 0) thumps.PlayOneShot(thump, 0.7f);
            if (i % 50 == 0) { engine.Stop(); engine.Play(); }
            frame!();
        }
        // Read before the assertions, whose own allocations would otherwise be counted. The
        // counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(engine.isPlaying);
    }
}

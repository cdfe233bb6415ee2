using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume to minDistance, then minDistance ÷ distance, held from maxDistance on.</summary>
    Logarithmic,
    /// <summary>Full volume to minDistance, then a straight fade to silence at maxDistance.</summary>
    Linear,
    /// <summary>customRolloffCurve evaluated at distance ÷ maxDistance.</summary>
    Custom,
}

/// <summary>Plays clips from its object's position. <see cref="Play"/> plays <see cref="clip"/> (looping or
/// not); <see cref="PlayOneShot"/> lays extra sounds over it. A non-looping sound ends by itself after its
/// length ÷ pitch. With <see cref="spatialBlend"/> 1 the sound fades with distance from the
/// <see cref="AudioListener"/> and pans to the side it is on; with 0 it is heard as it is.
///
/// <see cref="playOnAwake"/> starts the clip whenever the source becomes enabled with a clip set (an object
/// activated after it was built, a copy made by Instantiate, a re-enabled source). A source given its clip after
/// it was added waits for <see cref="Play"/>, so a script decides whether it starts.</summary>
public sealed class AudioSource : Behaviour, IEngineComponent
{
    /// <summary>One-shots one source can lay over each other; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    AudioClip? _clip;
    bool _loop;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _panStereo, _dopplerLevel = 1f;
    int _priority = 128;
    double _startTime;
    bool _warnedDisabled;

    AudioVoice _main;
    List<AudioVoice> _shots = new(2);
    internal int _systemIndex = -1;

    public AudioSource() => _main = new AudioVoice(this, false);

    // Settings -----------------------------------------------------------------------------------------------

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip playing now.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_main.IsActive) StopVoice(_main);
            _clip = value;
            _startTime = 0;
        }
    }

    public bool loop { get => _loop; set => _loop = value; }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }

    /// <summary>Playback rate and pitch, 0..3 (1 as recorded; 0 holds the sound still).</summary>
    public float pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f); }

    public bool playOnAwake { get; set; } = true;

    /// <summary>The mix group whose volume this source follows (music or sound effects).</summary>
    public AudioGroup group = AudioGroup.Effects;

    static float _musicVolume = 1f, _effectsVolume = 1f;

    /// <summary>The volume 0..1 of a whole mix group, multiplied into every source of the group.</summary>
    public static float GroupVolume(AudioGroup g) => g == AudioGroup.Music ? _musicVolume : _effectsVolume;

    public static void SetGroupVolume(AudioGroup g, float volume)
    {
        float v = Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);
        if (g == AudioGroup.Music) _musicVolume = v; else _effectsVolume = v;
    }
    public bool mute { get; set; }

    /// <summary>0 heard as it is (2D) .. 1 fully positional (3D).</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f); }

    /// <summary>Distance within which the sound is at full volume.</summary>
    public float minDistance { get => _minDistance; set => _minDistance = Clamp(value, 0f, float.MaxValue); }

    /// <summary>Distance beyond which the sound no longer fades.</summary>
    public float maxDistance { get => _maxDistance; set => _maxDistance = Clamp(value, 0f, float.MaxValue); }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain over distance ÷ maxDistance (0..1) for <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AnimationCurve? customRolloffCurve { get; set; }

    /// <summary>Stereo position of the 2D part of the sound, −1 left .. +1 right.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Clamp(value, -1f, 1f); }

    /// <summary>Kept for the familiar interface; the pitch shift of moving sources is not simulated.</summary>
    public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Clamp(value, 0f, 5f); }

    /// <summary>0 (most important) .. 256; when outputs run short the least important sounds yield.</summary>
    public int priority { get => _priority; set => _priority = value < 0 ? 0 : value > 256 ? 256 : value; }

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> holds every other source.</summary>
    public bool ignoreListenerPause { get; set; }

    // State --------------------------------------------------------------------------------------------------

    /// <summary>Playing and not paused: the clip of <see cref="Play"/> or a one-shot.</summary>
    public bool isPlaying
    {
        get
        {
            if (_main.IsActive && !_main.IsPaused) return true;
            for (int i = 0; i < _shots.Count; i++)
                if (_shots[i].IsActive && !_shots[i].IsPaused) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip of <see cref="Play"/>. Set while stopped, it is where the next Play starts.</summary>
    public float time
    {
        get => (float)(_main.IsActive ? _main.Time : _startTime);
        set
        {
            double len = _clip?.length ?? 0;
            double t = value < 0 || !float.IsFinite(value) || len <= 0 ? 0 : Math.Min(value, len - 1.0 / (_clip!.frequency));
            if (_main.IsActive)
            {
                _main.Time = t;
                AudioSystem.Backend.Seek(_main);
            }
            else _startTime = t;
        }
    }

    /// <summary><see cref="time"/> in frames of the clip.</summary>
    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(time * _clip.frequency);
        set { if (_clip != null) time = (float)value / _clip.frequency; }
    }

    /// <summary>The gain the output gets for this source's clip: volume × distance fade (by spatialBlend) ×
    /// <see cref="AudioListener.volume"/>, 0 when muted. Brought up to date every frame and at every start.</summary>
    public float EffectiveVolume { get; private set; }

    /// <summary>Stereo position the output gets, −1 left .. +1 right.</summary>
    public float EffectivePan { get; private set; }

    /// <summary>The voice of <see cref="Play"/>.</summary>
    public AudioVoice MainVoice => _main;

    /// <summary>The one-shot voices (active or idle).</summary>
    public IReadOnlyList<AudioVoice> OneShotVoices => _shots;

    // Control ------------------------------------------------------------------------------------------------

    /// <summary>Plays <see cref="clip"/> from the start (or from a <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (_clip == null || !CanPlay()) return;
        double at = _startTime;
        _startTime = 0;
        StartVoice(_main, _clip, at, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source is playing, at volume × scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Debug.LogWarning("PlayOneShot on '" + name + "' was called without a clip");
            return;
        }
        if (!CanPlay()) return;
        AudioVoice? voice = null, oldest = null;
        for (int i = 0; i < _shots.Count; i++)
        {
            var v = _shots[i];
            if (!v.IsActive) { voice = v; break; }
            if (oldest == null || v.Time > oldest.Time) oldest = v;
        }
        if (voice == null)
        {
            if (_shots.Count < MaxOneShots) { voice = new AudioVoice(this, true); _shots.Add(voice); }
            else { voice = oldest!; StopVoice(voice); }
        }
        StartVoice(voice, clip, 0, volumeScale < 0f || !float.IsFinite(volumeScale) ? 0f : volumeScale);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _startTime = 0;
        if (_main.IsActive) StopVoice(_main);
        for (int i = 0; i < _shots.Count; i++)
            if (_shots[i].IsActive) StopVoice(_shots[i]);
    }

    /// <summary>Holds every sound of this source where it is.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Lets sounds held by <see cref="Pause"/> go on.</summary>
    public void UnPause() => SetPaused(false);

    /// <summary>Plays a clip once at a point, from a temporary object that removes itself afterwards.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.spatialBlend = 1f;
        src.volume = volume;
        src.Play();
        EngineObject.Destroy(go, clip.length * 1.05f + 0.05f);
        return src;
    }

    bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!_warnedDisabled)
        {
            _warnedDisabled = true;
            Debug.LogWarning("audio: '" + name + "' can't play while its source is disabled");
        }
        return false;
    }

    void SetPaused(bool paused)
    {
        SetPaused(_main, paused);
        for (int i = 0; i < _shots.Count; i++) SetPaused(_shots[i], paused);
    }

    static void SetPaused(AudioVoice v, bool paused)
    {
        if (!v.IsActive || v.IsPaused == paused) return;
        bool wasAudible = v.IsAudible;
        v.IsPaused = paused;
        if (wasAudible != v.IsAudible) AudioSystem.Backend.SetPaused(v, !v.IsAudible);
    }

    void StartVoice(AudioVoice v, AudioClip clip, double at, float volumeScale)
    {
        v.Clip = clip;
        v.Loop = !v.IsOneShot && _loop;
        v.Time = at;
        v.VolumeScale = volumeScale;
        v.IsActive = true;
        v.IsPaused = false;
        v.IsHeldByListener = AudioListener.pause && !ignoreListenerPause;
        v.StartFrame = Time.frameCount;
        Spatialize();
        ApplyTo(v);
        AudioSystem.Backend.Start(v);
        if (v.IsHeldByListener) AudioSystem.Backend.SetPaused(v, true);
    }

    static void StopVoice(AudioVoice v)
    {
        v.IsActive = false;
        v.IsPaused = false;
        AudioSystem.Backend.Stop(v);
    }

    void ApplyTo(AudioVoice v)
    {
        if (!v.IsOneShot) v.Loop = _loop;
        v.Pitch = _pitch;
        v.Priority = _priority;
        v.Gain = EffectiveVolume * v.VolumeScale;
        v.Pan = EffectivePan;
    }

    /// <summary>Works out <see cref="EffectiveVolume"/> and <see cref="EffectivePan"/> from the listener.</summary>
    void Spatialize()
    {
        float gain = _volume * AudioListener.volume * GroupVolume(group);
        float pan = _panStereo * (1f - _spatialBlend);
        var listener = AudioListener.Current;
        if (_spatialBlend > 0f && listener != null)
        {
            var lt = listener.transform;
            Vector3 d = transform.position - lt.position;
            float dist = d.Length();
            float fade = AudioSystem.Attenuation(rolloffMode, dist, _minDistance, _maxDistance, customRolloffCurve);
            gain *= 1f + (fade - 1f) * _spatialBlend;
            if (dist > 1e-4f)
            {
                Vector3 local = lt.InverseTransformDirection(d);
                pan += Clamp(local.X / dist, -1f, 1f) * _spatialBlend;
            }
        }
        EffectiveVolume = mute ? 0f : gain;
        EffectivePan = Clamp(pan, -1f, 1f);
    }

    /// <summary>One frame: advance the voices, end the finished ones, refresh how they are heard.</summary>
    internal void FrameStep(float dt, int frame)
    {
        Spatialize();
        bool held = AudioListener.pause && !ignoreListenerPause;
        if (_main.IsActive) StepVoice(_main, dt, frame, held);
        for (int i = 0; i < _shots.Count; i++)
            if (_shots[i].IsActive) StepVoice(_shots[i], dt, frame, held);
    }

    void StepVoice(AudioVoice v, float dt, int frame, bool held)
    {
        if (held != v.IsHeldByListener)
        {
            bool wasAudible = v.IsAudible;
            v.IsHeldByListener = held;
            if (wasAudible != v.IsAudible) AudioSystem.Backend.SetPaused(v, !v.IsAudible);
        }
        ApplyTo(v);
        if (v.IsAudible && v.StartFrame != frame)
        {
            v.Time += dt * (double)v.Pitch;
            double len = v.Clip!.length;
            if (v.Time >= len)
            {
                if (!v.Loop) { StopVoice(v); return; }
                v.Time %= len;
            }
        }
        AudioSystem.Backend.Update(v);
    }

    /// <summary>Ends every sound without telling the back end (it is being replaced or gone).</summary>
    internal void ForgetOutputs()
    {
        _main.Output = null;
        for (int i = 0; i < _shots.Count; i++) _shots[i].Output = null;
    }

    /// <summary>Gives the active voices to a new back end.</summary>
    internal void RestartOn(IAudioBackend backend)
    {
        if (_main.IsActive) { backend.Start(_main); if (!_main.IsAudible) backend.SetPaused(_main, true); }
        for (int i = 0; i < _shots.Count; i++)
        {
            var v = _shots[i];
            if (v.IsActive) { backend.Start(v); if (!v.IsAudible) backend.SetPaused(v, true); }
        }
    }

    // Lifecycle ----------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        _warnedDisabled = false;
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (AudioSource)base.CloneFor(target);
        c._main = new AudioVoice(c, false);
        c._shots = new List<AudioVoice>(2);
        c._systemIndex = -1;
        c._startTime = 0;
        c._warnedDisabled = false;
        return c;
    }

    static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : v < lo ? lo : v > hi ? hi : v;
}

/// <summary>Mix groups of sources, each with its own volume (a settings page's music and effects sliders).</summary>
public enum AudioGroup { Effects, Music }

using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Turns the audio system's voices into sound. Every call is made on the main thread; a back end must
/// never throw out of these calls (a failing device must not stop the game).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>A voice starts (or restarts) at its <see cref="AudioVoice.Time"/>; its gain, pan and pitch are set.</summary>
    void Start(AudioVoice voice);

    /// <summary>A voice ends (stopped, finished, or its source went away).</summary>
    void Stop(AudioVoice voice);

    /// <summary>A voice's <see cref="AudioVoice.IsAudible"/> changed through a pause.</summary>
    void SetPaused(AudioVoice voice, bool paused);

    /// <summary>The voice jumped to another <see cref="AudioVoice.Time"/>.</summary>
    void Seek(AudioVoice voice);

    /// <summary>Once per frame for each active voice, after its gain, pan, pitch and loop flag are brought up to date.</summary>
    void Update(AudioVoice voice);

    /// <summary>Once per frame after every voice's update (refill outputs here).</summary>
    void EndFrame();
}

/// <summary>No device: nothing is heard, but the voices' state is kept exactly as with a device, so a run without
/// sound behaves as one with it and tests can read what would be heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<AudioVoice> _voices = new(32);

    public bool IsSilent => true;

    /// <summary>The voices started and not yet stopped.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>How many starts and stops it has seen.</summary>
    public int StartCount { get; private set; }
    public int StopCount { get; private set; }

    public void Start(AudioVoice voice)
    {
        StartCount++;
        if (voice.Output == null) { voice.Output = this; _voices.Add(voice); }
    }

    public void Stop(AudioVoice voice)
    {
        StopCount++;
        if (voice.Output == this) { voice.Output = null; _voices.Remove(voice); }
    }

    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Seek(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void EndFrame() { }

    public void Dispose()
    {
        foreach (var v in _voices) v.Output = null;
        _voices.Clear();
    }
}

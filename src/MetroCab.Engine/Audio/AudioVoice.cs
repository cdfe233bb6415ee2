namespace MetroCab.Engine;

/// <summary>One sound being played by a source: its clip, where it is in the clip and how it is heard. The
/// audio system keeps this state (also with no device), and a back end turns it into sound.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, bool oneShot)
    {
        Source = source;
        IsOneShot = oneShot;
    }

    public AudioSource Source { get; }
    /// <summary>Played by PlayOneShot (true) or by Play (false).</summary>
    public bool IsOneShot { get; }
    public AudioClip? Clip { get; internal set; }
    public bool Loop { get; internal set; }
    /// <summary>Playing (also while paused) and not yet ended.</summary>
    public bool IsActive { get; internal set; }
    /// <summary>Held by Pause() on its source.</summary>
    public bool IsPaused { get; internal set; }
    /// <summary>Held silent by AudioListener.pause.</summary>
    public bool IsHeldByListener { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }
    /// <summary>Playback rate (1 = as recorded).</summary>
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Linear gain sent to the output: volume × one-shot scale × distance × master, 0 when muted.</summary>
    public float Gain { get; internal set; }
    /// <summary>Stereo position, −1 (left) .. +1 (right).</summary>
    public float Pan { get; internal set; }
    /// <summary>Priority of the source when voices run short (0 most important, 256 least).</summary>
    public int Priority { get; internal set; } = 128;
    /// <summary>Extra gain of a one-shot.</summary>
    internal float VolumeScale = 1f;
    /// <summary>Frame in which it started: time does not advance in the frame of the start.</summary>
    internal int StartFrame;
    /// <summary>The back end's handle, if it gave this voice an output.</summary>
    internal object? Output;

    /// <summary>The back end gave it an output (with a device: it is really heard; false when outputs ran short).</summary>
    public bool HasOutput => Output != null;

    /// <summary>The voice should be heard now (active, not paused, not held by the listener).</summary>
    public bool IsAudible => IsActive && !IsPaused && !IsHeldByListener;
}

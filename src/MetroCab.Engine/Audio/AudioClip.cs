using System;

namespace MetroCab.Engine;

/// <summary>A sound made of samples: <see cref="samples"/> frames of <see cref="channels"/> interleaved floats
/// (−1..1) at <see cref="frequency"/> frames per second. The game synthesizes every clip it plays.</summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;

    AudioClip(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        isStream = stream;
        _data = new float[checked(lengthSamples * channels)];
    }

    /// <summary>Makes a silent clip to be filled with <see cref="SetData"/>.</summary>
    /// <param name="lengthSamples">Length in frames (samples per channel), at least 1.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, interleaved left then right).</param>
    /// <param name="frequency">Frames per second, 1000..192000.</param>
    /// <param name="stream">Kept for the familiar signature; every clip is held in memory.</param>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 1) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip needs at least one sample");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be 1000..192000 Hz");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency, stream);
    }

    /// <summary>Length in frames (samples per channel).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public bool isStream { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Interleaved samples, for the back ends (read on the main thread only).</summary>
    internal float[] Data => _data;

    /// <summary>Raised by every change of the samples (back ends that keep a copy refresh it).</summary>
    internal int Version { get; private set; }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>; data running past the
    /// end wraps to the start (so a loop can be written from any point). Values are clamped to −1..1.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "offset must lie inside the clip");
        if (data.Length > _data.Length) throw new ArgumentException("more data than the clip holds", nameof(data));
        int at = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            _data[at] = float.IsNaN(v) ? 0f : v < -1f ? -1f : v > 1f ? 1f : v;
            if (++at == _data.Length) at = 0;
        }
        Version++;
        return true;
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "offset must lie inside the clip");
        if (data.Length > _data.Length) throw new ArgumentException("more data asked for than the clip holds", nameof(data));
        int at = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = _data[at];
            if (++at == _data.Length) at = 0;
        }
        return true;
    }
}

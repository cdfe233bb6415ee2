using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MetroCab.Engine;

/// <summary>Sound through raylib. Each playing voice gets its own raylib audio stream, fed from the clip's
/// samples on the main thread once per frame: loops wrap without a gap, and pitch, volume and pan are the
/// stream's own, so changes are heard at once. Streams are pooled by sample format and reused; when all
/// <see cref="MaxOutputs"/> are busy, a new sound takes the output of the least important one (highest
/// priority number, then quietest), and a sound left without an output carries on silently until one frees.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream half-buffer: about 93 ms at 44.1 kHz, 31 ms at the top pitch of 3, so a frame
    /// that comes late does not run a stream dry.</summary>
    public const int SubBufferFrames = 4096;
    public const int MaxOutputs = 32;

    sealed class Output
    {
        public AudioStream Stream;
        public int Rate, Channels;
        public float* Buffer;
        public AudioVoice? Voice;
        public long FeedFrame;
        public float Gain = -1f, Pan = 2f, Pitch = -1f;
    }

    readonly List<Output> _outputs = new(MaxOutputs);
    bool _disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the default device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        return new RaylibAudioBackend();
    }

    public bool IsSilent => false;

    /// <summary>Streams made so far (busy or idle).</summary>
    public int OutputCount => _outputs.Count;

    public void Start(AudioVoice voice)
    {
        if (_disposed || voice.Clip == null) return;
        var o = voice.Output as Output;
        if (o != null && (o.Rate != voice.Clip.frequency || o.Channels != voice.Clip.channels))
        {
            Detach(o);
            o = null;
        }
        o ??= Acquire(voice, steal: true);
        if (o == null) return; // plays on silently; Update looks for a free output
        Restart(o);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.Output is not Output o) return;
        Detach(o);
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.Output is not Output o) return;
        if (paused) Raylib.PauseAudioStream(o.Stream);
        else Raylib.ResumeAudioStream(o.Stream);
    }

    public void Seek(AudioVoice voice)
    {
        if (voice.Output is not Output o) return;
        Restart(o);
        if (!voice.IsAudible) Raylib.PauseAudioStream(o.Stream);
    }

    public void Update(AudioVoice voice)
    {
        if (_disposed) return;
        if (voice.Output is not Output o)
        {
            if (!voice.IsAudible || voice.Clip == null) return;
            var got = Acquire(voice, steal: false);
            if (got != null) Restart(got);
            return;
        }
        ApplyParameters(o, voice, force: false);
    }

    public void EndFrame()
    {
        for (int i = 0; i < _outputs.Count; i++)
        {
            var o = _outputs[i];
            if (o.Voice == null) continue;
            // Both halves may have drained during a long frame.
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(o.Stream); n++) Fill(o);
        }
    }

    Output? Acquire(AudioVoice voice, bool steal)
    {
        var clip = voice.Clip!;
        Output? free = null;
        for (int i = 0; i < _outputs.Count; i++)
        {
            var o = _outputs[i];
            if (o.Voice == null && o.Rate == clip.frequency && o.Channels == clip.channels) { free = o; break; }
        }
        if (free == null && _outputs.Count < MaxOutputs) free = Create(clip.frequency, clip.channels);
        if (free == null)
        {
            // Reuse an idle stream of another format, else (when allowed) the least important busy one.
            Output? idle = null, weakest = null;
            for (int i = 0; i < _outputs.Count; i++)
            {
                var o = _outputs[i];
                if (o.Voice == null) { idle = o; break; }
                if (weakest == null || Weaker(o.Voice, weakest.Voice!)) weakest = o;
            }
            var victim = idle ?? (steal && weakest != null && weakest.Voice!.Priority >= voice.Priority ? weakest : null);
            if (victim == null) return null;
            if (victim.Voice != null) Detach(victim);
            free = Replace(victim, clip.frequency, clip.channels);
            if (free == null) return null;
        }
        free.Voice = voice;
        voice.Output = free;
        return free;
    }

    static bool Weaker(AudioVoice a, AudioVoice b) => a.Priority != b.Priority ? a.Priority > b.Priority : a.Gain < b.Gain;

    Output? Create(int rate, int channels)
    {
        var stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        var o = new Output
        {
            Stream = stream,
            Rate = rate,
            Channels = channels,
            Buffer = (float*)NativeMemory.Alloc((nuint)(SubBufferFrames * channels), sizeof(float)),
        };
        _outputs.Add(o);
        return o;
    }

    Output? Replace(Output o, int rate, int channels)
    {
        if (o.Rate == rate && o.Channels == channels) return o;
        Free(o);
        _outputs.Remove(o);
        return Create(rate, channels);
    }

    static void Free(Output o)
    {
        Raylib.StopAudioStream(o.Stream);
        Raylib.UnloadAudioStream(o.Stream);
        NativeMemory.Free(o.Buffer);
        o.Buffer = null;
    }

    static void Detach(Output o)
    {
        Raylib.StopAudioStream(o.Stream);
        if (o.Voice != null) o.Voice.Output = null;
        o.Voice = null;
    }

    void Restart(Output o)
    {
        var v = o.Voice!;
        Raylib.StopAudioStream(o.Stream); // marks both halves free
        o.FeedFrame = (long)(v.Time * o.Rate);
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(o.Stream); n++) Fill(o);
        ApplyParameters(o, v, force: true);
        Raylib.PlayAudioStream(o.Stream);
    }

    static void ApplyParameters(Output o, AudioVoice v, bool force)
    {
        float gain = v.Gain;
        if (force || MathF.Abs(gain - o.Gain) > 1e-4f) { o.Gain = gain; Raylib.SetAudioStreamVolume(o.Stream, gain); }
        float pan = v.Pan;
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 centred
        if (force || MathF.Abs(pan - o.Pan) > 1e-3f) { o.Pan = pan; Raylib.SetAudioStreamPan(o.Stream, 0.5f - 0.5f * pan); }
        float pitch = MathF.Max(v.Pitch, 0.05f); // raylib ignores a pitch of 0
        if (force || MathF.Abs(pitch - o.Pitch) > 1e-4f) { o.Pitch = pitch; Raylib.SetAudioStreamPitch(o.Stream, pitch); }
    }

    /// <summary>Writes the next half-buffer of the voice's clip: wrapping for a loop, silence after the end.</summary>
    static void Fill(Output o)
    {
        var v = o.Voice!;
        var clip = v.Clip!;
        float[] data = clip.Data;
        int ch = o.Channels;
        long total = clip.samples;
        int written = 0;
        while (written < SubBufferFrames)
        {
            if (o.FeedFrame >= total)
            {
                if (!v.Loop) break;
                o.FeedFrame %= total;
            }
            int n = (int)Math.Min(SubBufferFrames - written, total - o.FeedFrame);
            data.AsSpan((int)(o.FeedFrame * ch), n * ch).CopyTo(new Span<float>(o.Buffer + written * ch, n * ch));
            written += n;
            o.FeedFrame += n;
        }
        if (written < SubBufferFrames)
            new Span<float>(o.Buffer + written * ch, (SubBufferFrames - written) * ch).Clear();
        Raylib.UpdateAudioStream(o.Stream, o.Buffer, SubBufferFrames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var o in _outputs)
        {
            if (o.Voice != null) o.Voice.Output = null;
            o.Voice = null;
            Free(o);
        }
        _outputs.Clear();
        Raylib.CloseAudioDevice();
    }
}

using System;
using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Runs the sources: once per frame, after LateUpdate, every enabled source advances its sounds, ends
/// the finished ones and works out how loud and where each is heard; then the back end refills its outputs.
///
/// The back end is silent until the desktop host calls <see cref="Init"/> and a device opens. The frame hook is
/// registered in the current runtime when the first source or listener is enabled there, so a
/// <see cref="Runtime.Reset"/> is followed automatically.</summary>
public static class AudioSystem
{
    /// <summary>The one line logged when no device opens.</summary>
    public const string NoDeviceMessage = "audio: no device, running silent";

    static IAudioBackend _backend = new SilentAudioBackend();
    static readonly List<AudioSource> _sources = new(64);
    static readonly List<AudioListener> _listeners = new(4);
    static Runtime? _hooked;
    static readonly Action FrameHook = FrameUpdate;
    static bool _warnedListeners;

    public static IAudioBackend Backend => _backend;

    /// <summary>True while nothing is heard (no device opened).</summary>
    public static bool IsSilent => _backend.IsSilent;

    /// <summary>Enabled sources in the current world.</summary>
    public static int SourceCount => _sources.Count;

    internal static AudioListener? CurrentListener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Opens the audio device through raylib. With no device (or no native library) it logs
    /// <see cref="NoDeviceMessage"/> once and stays silent; the game runs the same either way.</summary>
    /// <returns>Whether a device opened.</returns>
    public static bool Init()
    {
        if (!_backend.IsSilent) return true;
        IAudioBackend? device = null;
        try { device = RaylibAudioBackend.TryOpen(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            device = null;
        }
        if (device == null)
        {
            Debug.Log(NoDeviceMessage);
            return false;
        }
        UseBackend(device);
        return true;
    }

    /// <summary>Closes the device and returns to the silent back end; sounds playing go on silently.</summary>
    public static void Shutdown()
    {
        if (_backend is SilentAudioBackend) return;
        UseBackend(new SilentAudioBackend());
    }

    /// <summary>Replaces the back end; what plays now carries on with the new one.</summary>
    public static void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var old = _backend;
        for (int i = 0; i < _sources.Count; i++) _sources[i].ForgetOutputs();
        try { old.Dispose(); }
        catch (Exception ex) { Debug.LogWarning("audio: closing the output failed: " + ex.Message); }
        _backend = backend;
        for (int i = 0; i < _sources.Count; i++) _sources[i].RestartOn(backend);
    }

    /// <summary>Gain (0..1) of a positional sound at <paramref name="distance"/> from the listener.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, AnimationCurve? custom = null)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        float d = float.IsNaN(distance) ? max : MathF.Max(distance, 0f);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (d <= min) return 1f;
                if (d >= max) return 0f;
                return 1f - (d - min) / (max - min);
            case AudioRolloffMode.Custom:
                if (custom == null) goto default;
                return Math.Clamp(custom.Evaluate(MathF.Min(d / max, 1f)), 0f, 1f);
            default:
                if (d <= min) return 1f;
                return min / MathF.Min(d, max);
        }
    }

    // Registration -------------------------------------------------------------------------------------------

    internal static void Register(AudioSource s)
    {
        EnsureHooked();
        if (s._systemIndex >= 0) return;
        s._systemIndex = _sources.Count;
        _sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        int i = s._systemIndex;
        if (i < 0 || i >= _sources.Count || !ReferenceEquals(_sources[i], s)) { s._systemIndex = -1; return; }
        int last = _sources.Count - 1;
        if (i != last) { _sources[i] = _sources[last]; _sources[i]._systemIndex = i; }
        _sources.RemoveAt(last);
        s._systemIndex = -1;
    }

    internal static void RegisterListener(AudioListener l)
    {
        EnsureHooked();
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Debug.LogWarning("audio: " + _listeners.Count + " audio listeners are enabled; '" + l.name + "', enabled last, hears");
        }
    }

    internal static void UnregisterListener(AudioListener l) => _listeners.Remove(l);

    static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _hooked)) return;
        _hooked = rt;
        // Whatever an earlier world left registered is gone with it.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            s.Stop();
            s._systemIndex = -1;
        }
        _sources.Clear();
        _listeners.Clear();
        _warnedListeners = false;
        rt.AfterLateUpdateHooks.Add(FrameHook);
    }

    // The frame ----------------------------------------------------------------------------------------------

    static void FrameUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        for (int i = 0; i < _sources.Count; i++) _sources[i].FrameStep(dt, frame);
        _backend.EndFrame();
    }
}

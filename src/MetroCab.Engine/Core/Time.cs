/*
 * Stores the engine's clock as static state that is only reset here, never advanced; the
 * _inFixedStep flag decides whether deltaTime and time answer from the frame values or the
 * fixed-step ones.
 */
namespace MetroCab.Engine;

/// <summary>Frame and physics time. deltaTime is scaled and at most maximumDeltaTime; inside FixedUpdate
/// it is the fixed step.</summary>
public static class Time
{
    internal static float _deltaTime, _unscaledDeltaTime, _time, _unscaledTime, _fixedTime, _realtime;
    internal static bool _inFixedStep;
    internal static int _frameCount;
    static float _timeScale = 1f;

    public static float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    /// <summary>
    /// Ignores the fixed-step flag, so it still gives the frame's delta where deltaTime gives the
    /// fixed step.
    /// </summary>
    public static float smoothDeltaTime => _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float time => _inFixedStep ? _fixedTime : _time;
    public static float unscaledTime => _unscaledTime;
    public static float fixedTime => _fixedTime;
    public static float realtimeSinceStartup => _realtime;
    public static int frameCount => _frameCount;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static bool inFixedTimeStep => _inFixedStep;

    public static float timeScale
    {
        get => _timeScale;
        // A negative scale is stored as 0, so -0.5 reads back as 0; no upper limit applies.
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = _time = _unscaledTime = _fixedTime = _realtime = 0f;
        _inFixedStep = false;
        _frameCount = 0;
        _timeScale = 1f;
        // The settable steps return to their initial values too, so changed settings don't outlive
        // a reset.
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}

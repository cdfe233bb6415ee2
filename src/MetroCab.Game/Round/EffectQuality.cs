using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Switches the camera's image effects on at high quality levels (above 2) and off below. Each effect
/// may be absent.</summary>
public sealed class EffectController : Behaviour
{
    public Behaviour? generate2dReflection;
    public Behaviour? glowEffect;
    public Behaviour? motionBlur;
    public Behaviour? colorCorrection;

    protected override void Update()
    {
        bool on = QualitySettings.GetQualityLevel() > 2;
        if (generate2dReflection != null) generate2dReflection.enabled = on;
        if (glowEffect != null) glowEffect.enabled = on;
        if (motionBlur != null) motionBlur.enabled = on;
        if (colorCorrection != null) colorCorrection.enabled = on;
    }
}

/// <summary>The game's quality level, 0 (fastest) to 5 (best); the desktop plays at "High" (3) unless set.</summary>
public static class QualitySettings
{
    static int _level = 3;
    public static readonly string[] names = { "Fastest", "Fast", "Simple", "High", "Beautiful", "Fantastic" };

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int level) => _level = level < 0 ? 0 : level >= names.Length ? names.Length - 1 : level;
}

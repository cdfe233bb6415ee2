using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The player's settings, kept in the stored preferences and applied at start: music and effects volume
/// ("MusicVolume", "EffectsVolume", 0..1), full screen ("FullScreen", 1 or 0), the steering help ("SteeringHelp", 1 or
/// 0) and the driving keys
/// (<see cref="KeyBindings"/>). The graphics quality is the engine's <see cref="GraphicsQuality"/>, stored under
/// "GraphicsQuality" (0 low, 1 medium, 2 high) by <see cref="GraphicsQualityPreference"/>.</summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";
    public const string GraphicsQualityKey = "GraphicsQuality", FullScreenKey = "FullScreen";
    /// <summary>The street-grid steering help, 1 (on, the default) or 0.</summary>
    public const string SteeringHelpKey = "SteeringHelp";
    public const int QualityLow = 0, QualityMedium = 1, QualityHigh = 2;

    public static float musicVolume => AudioSource.GroupVolume(AudioGroup.Music);
    public static float effectsVolume => AudioSource.GroupVolume(AudioGroup.Effects);
    public static int graphicsQuality => (int)GraphicsQuality.level;
    public static bool fullScreen => Screen.fullScreen;

    /// <summary>Reads every stored setting and applies it; called once the persistent objects exist.</summary>
    public static void ApplyStored()
    {
        AudioSource.SetGroupVolume(AudioGroup.Music, PlayerPrefs.GetFloat(MusicVolumeKey, 1f));
        AudioSource.SetGroupVolume(AudioGroup.Effects, PlayerPrefs.GetFloat(EffectsVolumeKey, 1f));
        // The background music plays on the shared-state object.
        var music = GameObject.Find("Controller_StaticValues")?.GetComponent<AudioSource>();
        if (music != null) music.group = AudioGroup.Music;
        // Only a stored choice changes the window; otherwise the window stays as the program opened it.
        if (PlayerPrefs.HasKey(FullScreenKey)) Screen.fullScreen = PlayerPrefs.GetInt(FullScreenKey) != 0;
        KeyBindings.Load();
        SteeringAssist.enabled = PlayerPrefs.GetInt(SteeringHelpKey, 1) != 0;
    }

    public static void SetMusicVolume(float v)
    {
        AudioSource.SetGroupVolume(AudioGroup.Music, v);
        PlayerPrefs.SetFloat(MusicVolumeKey, musicVolume);
    }

    public static void SetEffectsVolume(float v)
    {
        AudioSource.SetGroupVolume(AudioGroup.Effects, v);
        PlayerPrefs.SetFloat(EffectsVolumeKey, effectsVolume);
    }

    /// <summary>The player's choice of quality; the drawing follows at once and the choice is stored (unless the
    /// command line fixed the level for this run).</summary>
    public static void SetGraphicsQuality(int level)
        => GraphicsQuality.level = (QualityLevel)Math.Clamp(level, QualityLow, QualityHigh);

    public static void SetSteeringHelp(bool on)
    {
        SteeringAssist.enabled = on;
        PlayerPrefs.SetInt(SteeringHelpKey, on ? 1 : 0);
    }

    public static void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
    }
}

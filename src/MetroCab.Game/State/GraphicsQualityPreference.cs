using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Keeps the player's graphics quality in the stored preferences under "GraphicsQuality" (0 low,
/// 1 medium, 2 high) and has the effects' quality level follow it. Until the player chooses, nothing is stored
/// and the engine picks the level for the renderer (low on a software one).</summary>
public static class GraphicsQualityPreference
{
    public const string Key = "GraphicsQuality";

    static bool _listening;

    /// <summary>The effects' level (<see cref="QualitySettings"/>) that goes with a graphics level: image effects
    /// only at high.</summary>
    public static int EffectsLevel(QualityLevel level) => level switch
    {
        QualityLevel.Low => 1,
        QualityLevel.Medium => 2,
        _ => 3,
    };

    /// <summary>Applies the stored choice (unless the command line set the level for this run) and from now on
    /// stores every choice the player makes. Safe to call again.</summary>
    public static void Load()
    {
        if (!_listening)
        {
            _listening = true;
            GraphicsQuality.changed += OnChanged;
        }
        if (!GraphicsQuality.isForced && PlayerPrefs.HasKey(Key)
            && GraphicsQuality.TryParse(PlayerPrefs.GetString(Key, PlayerPrefs.GetInt(Key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture)), out var stored))
            GraphicsQuality.level = stored;
        QualitySettings.SetQualityLevel(EffectsLevel(GraphicsQuality.level));
    }

    /// <summary>Back to the renderer's pick (an "automatic" choice on a settings page): the stored level goes.</summary>
    public static void Forget()
    {
        if (PlayerPrefs.HasKey(Key)) PlayerPrefs.DeleteKey(Key);
        GraphicsQuality.ClearChoice();
    }

    /// <summary>Stops listening (tests start from a fresh engine quality and listener).</summary>
    internal static void Detach()
    {
        GraphicsQuality.changed -= OnChanged;
        _listening = false;
    }

    static void OnChanged(QualityLevel level)
    {
        QualitySettings.SetQualityLevel(EffectsLevel(level));
        if (!GraphicsQuality.isChosen || GraphicsQuality.isForced) return;
        if (PlayerPrefs.HasKey(Key) && PlayerPrefs.GetInt(Key, -1) == (int)level) return;
        PlayerPrefs.SetInt(Key, (int)level);
        PlayerPrefs.Save();
    }
}

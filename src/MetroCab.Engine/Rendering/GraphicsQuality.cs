using System;

namespace MetroCab.Engine;

/// <summary>How much the world's drawing costs, from cheapest to best looking.</summary>
public enum QualityLevel { Low = 0, Medium = 1, High = 2 }

/// <summary>The player's graphics quality, for the whole run: a settings page sets <see cref="level"/> and
/// listens to <see cref="changed"/>; the game keeps the choice in its stored preferences.
///
/// Until a level is chosen the quality follows <see cref="recommended"/>: low on a renderer that draws on the
/// CPU (llvmpipe, softpipe and the like — common in VMs, remote desktops and laptops without a good GPU), high
/// elsewhere.
///
/// What the levels do to the world's pass (the interface is always drawn at full resolution):
/// <list type="bullet">
/// <item>High: lighting per pixel, real-time shadows (soft on a GPU), the world at full resolution.</item>
/// <item>Medium: lighting per vertex with per-pixel textures and shadows (a smaller shadow map on a software
/// renderer), the world at 0.7 × resolution, small things (<see cref="Renderer.detailDistance"/>) drawn to their
/// detail distance.</item>
/// <item>Low: lighting per vertex, no real-time shadows, the world at 0.6 × resolution, small things drawn to
/// their detail distance.</item>
/// </list></summary>
public static class GraphicsQuality
{
    static QualityLevel? _chosen;
    static bool _software;
    static bool _forced;

    /// <summary>The level names as a settings page shows them, indexed by level.</summary>
    public static readonly string[] names = { "Low", "Medium", "High" };

    /// <summary>The level in force: the chosen one, else <see cref="recommended"/>. Setting it is the player's
    /// choice; <see cref="changed"/> fires when the level in force changes.</summary>
    public static QualityLevel level
    {
        get => _chosen ?? recommended;
        set
        {
            if (value < QualityLevel.Low || value > QualityLevel.High) throw new ArgumentOutOfRangeException(nameof(value));
            var before = level;
            _chosen = value;
            _forced = false;
            Raise(before);
        }
    }

    /// <summary>True once a level has been set (by the player, stored preferences or the command line); false
    /// while the quality follows the renderer.</summary>
    public static bool isChosen => _chosen.HasValue;

    /// <summary>True when the level was set for this run only (the command line): it is not the player's to keep.</summary>
    public static bool isForced => _forced;

    /// <summary>Low on a software renderer, high otherwise.</summary>
    public static QualityLevel recommended => _software ? QualityLevel.Low : QualityLevel.High;

    /// <summary>True when the window's GL draws on the CPU.</summary>
    public static bool isSoftwareRenderer => _software;

    /// <summary>Raised with the new level whenever the level in force changes (a choice, or the renderer being
    /// found to be a software one while nothing was chosen).</summary>
    public static event Action<QualityLevel>? changed;

    /// <summary>Sets the level for this run without making it the player's choice (<see cref="isForced"/>).</summary>
    public static void Force(QualityLevel value)
    {
        if (value < QualityLevel.Low || value > QualityLevel.High) throw new ArgumentOutOfRangeException(nameof(value));
        var before = level;
        _chosen = value;
        _forced = true;     // before the event, so listeners see it is not the player's choice
        Raise(before);
    }

    /// <summary>Back to following the renderer.</summary>
    public static void ClearChoice()
    {
        var before = level;
        _chosen = null;
        _forced = false;
        Raise(before);
    }

    /// <summary>The level by name ("low", "medium", "high", any case) or number (0..2).</summary>
    public static bool TryParse(string? text, out QualityLevel value)
    {
        value = QualityLevel.High;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(t, names[i], StringComparison.OrdinalIgnoreCase) || t == i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                value = (QualityLevel)i;
                return true;
            }
        return false;
    }

    // What the level means to the world's pass ----------------------------------------------------------------

    /// <summary>Share of the window's resolution the world is drawn at before it is scaled up.</summary>
    public static float renderScale => level switch { QualityLevel.Low => 0.6f, QualityLevel.Medium => 0.7f, _ => 1f };

    /// <summary>Lighting worked out at the vertices (textures and shadows still per pixel).</summary>
    public static bool perVertexLighting => level != QualityLevel.High;

    /// <summary>Real-time sun shadows.</summary>
    public static bool shadows => level != QualityLevel.Low;

    /// <summary>Factor on renderers' <see cref="Renderer.detailDistance"/>: 1 at low and medium, no limit at high.</summary>
    public static float detailDistanceScale => level switch { QualityLevel.Low => 1f, QualityLevel.Medium => 1f, _ => float.PositiveInfinity };

    // The host ----------------------------------------------------------------------------------------------

    /// <summary>Told by the window's back end what kind of renderer it has.</summary>
    internal static void SetRenderer(bool software)
    {
        var before = level;
        _software = software;
        Raise(before);
    }

    /// <summary>Forgets everything (tests).</summary>
    internal static void Reset()
    {
        _chosen = null;
        _software = false;
        _forced = false;
        changed = null;
    }

    static void Raise(QualityLevel before)
    {
        var now = level;
        if (now != before) changed?.Invoke(now);
    }
}

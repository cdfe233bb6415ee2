using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Speed and gear in the lower right of the screen, and the keys along the top, until the round's
/// display takes over. It draws with the immediate-mode GUI, sized to the window as the interface is (its
/// 1280 × 720 layout scaled by the window's height), and keeps every string it shows made in advance, so a
/// frame allocates nothing.</summary>
public sealed class TestTrackHud : Behaviour
{
    const int MaxSpeed = 400;
    static readonly string[] SpeedTexts = MakeSpeedTexts();
    public const string Help = "W/S or arrows: drive   A/D: steer   Space: hand brake   C: camera   1-5: straight, slope, ramp, walls, kerb   R: reset";

    GUIStyle? _panel, _speed, _gear, _help;

    /// <summary>The speed text for a speed in mph: whole miles per hour, negatives as 0.</summary>
    public static string SpeedText(float mph) => SpeedTexts[Math.Clamp((int)MathF.Round(mph), 0, MaxSpeed)];

    /// <summary>The gear text, as the round shows it.</summary>
    public static string GearText(int gear) => Controller_Main.GearText(gear);

    static string[] MakeSpeedTexts()
    {
        var t = new string[MaxSpeed + 1];
        for (int i = 0; i <= MaxSpeed; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mph";
        return t;
    }

    protected override void Awake()
    {
        var shade = new Texture2D(4, 4) { name = "HudShade" };
        var px = new Color[16];
        Array.Fill(px, new Color(0f, 0f, 0f, 0.5f));
        shade.SetPixels(px);
        shade.Apply();
        _panel = GUIStyle.FromTexture(shade);
        _speed = new GUIStyle { name = "speed", fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft, normal = { textColor = Color.white } };
        _gear = new GUIStyle { name = "gear", alignment = TextAnchor.MiddleLeft, normal = { textColor = new Color(1f, 0.82f, 0.2f) } };
        _help = new GUIStyle { name = "help", alignment = TextAnchor.MiddleLeft, normal = { textColor = Color.white } };
    }

    protected override void OnEnable() => GUI.EnsureHooked();

    protected override void OnGUI()
    {
        if (_panel == null || _speed == null || _gear == null || _help == null) return;
        float w = Screen.width, h = Screen.height;
        float k = MathF.Max(0.5f, h / 720f);
        _speed.fontSize = (int)(46f * k);
        _gear.fontSize = (int)(26f * k);
        _help.fontSize = (int)(19f * k);

        var panel = new Rect(w - 250f * k, h - 122f * k, 230f * k, 102f * k);
        GUI.Box(panel, null, _panel);
        GUI.Label(new Rect(panel.x + 16f * k, panel.y + 6f * k, panel.width - 24f * k, 56f * k), SpeedText(Controller_StaticValues.carSpeed), _speed);
        GUI.Label(new Rect(panel.x + 18f * k, panel.y + 62f * k, panel.width - 24f * k, 32f * k), GearText(Controller_StaticValues.carGear), _gear);

        var bar = new Rect(16f * k, 14f * k, 1010f * k, 30f * k);
        GUI.Box(bar, null, _panel);
        GUI.Label(new Rect(bar.x + 10f * k, bar.y, bar.width - 20f * k, bar.height), Help, _help);
    }
}

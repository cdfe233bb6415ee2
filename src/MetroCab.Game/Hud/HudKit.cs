using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The game's palette (it matches the atlas pictures). Screens are built with the engine's
/// <see cref="UIBuild"/>.</summary>
internal static class HudKit
{
    public static readonly Color Yellow = Hex(0xFFC934), YellowLight = Hex(0xFFE07A), Cream = Hex(0xF8F4EA);
    public static readonly Color Ink = Hex(0x15171C), Charcoal = Hex(0x23272F), Grey = Hex(0x9AA1AD), GreyLight = Hex(0xC9CED6);
    public static readonly Color Green = Hex(0x43C463), Red = Hex(0xEA4B3E), Blue = Hex(0x3A97F0);

    public static Color Hex(int rgb, float a = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
}

using System.Globalization;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>The frame-rate panel in the window's top left corner (F3, or --stats): frame rate and time, where
/// the frame goes (scripts and issuing draws, waiting for the picture), the world's draw calls, triangles and
/// shadow pass, and the quality in force. Its text is rebuilt twice a second, not every frame.</summary>
internal sealed class StatsOverlay
{
    public bool visible;

    readonly string[] _lines = new string[4];
    double _nextUpdate;

    public void Draw(FrameStats frames, double tickMs, double presentMs, string renderer)
    {
        if (!visible) return;
        double now = Rl.Raylib.GetTime();
        if (now >= _nextUpdate || _lines[0] == null)
        {
            _nextUpdate = now + 0.5;
            Build(frames, tickMs, presentMs, renderer);
        }
        const int size = 16, pad = 6, lineH = 19;
        int width = 0;
        for (int i = 0; i < _lines.Length; i++) width = System.Math.Max(width, Rl.Raylib.MeasureText(_lines[i], size));
        Rl.Raylib.DrawRectangle(4, 4, width + pad * 2, lineH * _lines.Length + pad * 2 - 3, new Rl.Color(0, 0, 0, 170));
        for (int i = 0; i < _lines.Length; i++)
            Rl.Raylib.DrawText(_lines[i], 4 + pad, 4 + pad + i * lineH, size, i == 0 ? new Rl.Color(255, 230, 120, 255) : Rl.Color.RayWhite);
    }

    void Build(FrameStats frames, double tickMs, double presentMs, string renderer)
    {
        var c = CultureInfo.InvariantCulture;
        var s = Graphics.stats;
        double ms = frames.recentMilliseconds;
        _lines[0] = string.Format(c, "{0:0} fps   {1:0.0} ms a frame", ms > 0 ? 1000.0 / ms : 0, ms);
        _lines[1] = string.Format(c, "scripts + draws {0:0.0} ms   waiting for the picture {1:0.0} ms", tickMs, presentMs);
        _lines[2] = s.worldFrozen
            ? "world frozen (a panel covers it): no world draws"
            : string.Format(c, "draws {0}   triangles {1:0.0}k   shadow pass {2:0.00} ms   world {3:0.00} ms",
                s.drawCalls, s.triangles / 1000.0, s.shadowMilliseconds, s.worldMilliseconds);
        _lines[3] = string.Format(c, "quality {0} (world at {1:0.##}x)   {2}",
            GraphicsQuality.names[(int)GraphicsQuality.level], GraphicsQuality.renderScale, renderer);
    }
}

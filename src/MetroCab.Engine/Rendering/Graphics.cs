using System;
using System.Numerics;

namespace MetroCab.Engine;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>What draws: the null back end (headless, draws nothing) or a window's back end.</summary>
public interface IRenderBackend
{
    /// <summary>True when nothing is drawn (tests, headless runs).</summary>
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    bool FullScreen { get; set; }
    void SetWindowSize(int width, int height);

    /// <summary>Draws the world: cameras with a target texture into it, then the screen's view.</summary>
    void RenderWorld();

    /// <summary>Draws the world as <see cref="RenderWorld()"/> does and, when <paramref name="keep"/> is set,
    /// keeps the picture for <see cref="ShowKeptWorld"/>.</summary>
    void RenderWorld(bool keep) => RenderWorld();

    /// <summary>Shows the picture kept by the last <c>RenderWorld(keep: true)</c> again, without drawing the
    /// world; false when none is kept (or it no longer fits the window, or the quality changed).</summary>
    bool ShowKeptWorld() => false;

    // 2D, in screen pixels with the origin at the top left --------------------------------------------------
    void DrawTexture(Texture texture, Rect source, Rect destination, Color color, float rotationDegrees, Vector2 pivot);
    void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color);
    void DrawRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 position, float size, Color color, FontStyle style);
    Vector2 MeasureText(string text, float size, FontStyle style);
    void BeginScissor(Rect rect);
    void EndScissor();
}

/// <summary>Counts of the last drawn frame, for telemetry and tests.</summary>
public struct RenderStats
{
    public int drawCalls;
    public int triangles;
    public int renderersVisible;
    public int renderersCulled;
    public int shadowCasters;
    public int particles;
    /// <summary>Meshes and textures sent to the GPU this frame (new or changed).</summary>
    public int meshUploads;
    public int textureUploads;
    /// <summary>True when the frame showed the kept picture of a frozen world instead of drawing it.</summary>
    public bool worldFrozen;
    /// <summary>Milliseconds spent issuing the world's draws (with a software GL, this includes vertex work).</summary>
    public float worldMilliseconds;
    /// <summary>Of those, milliseconds spent on the shadow map.</summary>
    public float shadowMilliseconds;
}

/// <summary>The drawing system: which back end draws, and the world pass in the runtime's draw hooks.</summary>
public static class Graphics
{
    static IRenderBackend _backend = NullRenderBackend.Instance;
    static Runtime? _attached;
    static readonly Action _drawWorld = DrawWorld;

    public static IRenderBackend Backend => _backend;

    /// <summary>Counts of the last frame drawn.</summary>
    public static RenderStats stats;

    /// <summary>Times the world has been drawn in this process (a frozen world's frames do not count).</summary>
    public static long worldPasses { get; private set; }

    /// <summary>Chooses the back end (the desktop host sets raylib's; null goes back to headless).</summary>
    public static void SetBackend(IRenderBackend? backend) => _backend = backend ?? NullRenderBackend.Instance;

    /// <summary>Puts the world pass first in the current runtime's draw hooks (once per runtime).</summary>
    public static void AttachToRuntime()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, _attached) && rt.DrawHooks.Contains(_drawWorld)) return;
        _attached = rt;
        rt.DrawHooks.Remove(_drawWorld);
        rt.DrawHooks.Insert(0, _drawWorld);
    }

    static void DrawWorld()
    {
        if (_backend.IsHeadless) return;
        if (stats.worldFrozen) stats = default;
        if (WorldFreeze.active)
        {
            if (_backend.ShowKeptWorld())
            {
                stats = new RenderStats { worldFrozen = true };
                return;
            }
            _backend.RenderWorld(keep: true);
        }
        else _backend.RenderWorld();
        worldPasses++;
    }
}

/// <summary>Draws nothing and opens nothing; measures text with typical glyph widths so layouts work headless.</summary>
public class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    int _width = 1280, _height = 720;

    public bool IsHeadless => true;
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public float Dpi => 96f;
    public bool FullScreen { get; set; }

    public void SetWindowSize(int width, int height)
    {
        if (width > 0) _width = width;
        if (height > 0) _height = height;
    }

    public void RenderWorld() { }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color, float rotationDegrees, Vector2 pivot) { }
    public void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color) { }
    public void DrawRect(Rect rect, Color color) { }
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style) { }
    public void BeginScissor(Rect rect) { }
    public void EndScissor() { }

    /// <summary>Width from rough per-glyph advances of a sans-serif face; height one line per line break.</summary>
    public Vector2 MeasureText(string text, float size, FontStyle style)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, size);
        float line = 0f, widest = 0f;
        int lines = 1;
        bool bold = (style & FontStyle.Bold) != 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += Advance(ch) * (bold ? 1.07f : 1f);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * size, lines * size * 1.15f - size * 0.15f);
    }

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '\'' or '|' or '!' or '.' or ',' or ':' or ';' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.9f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.7f,
        _ => 0.6f,
    };
}

/// <summary>A window that draws nothing: it reports itself as not headless, so the world pass and its freeze run
/// as in the desktop window, and counts how the world was drawn. For tests and tools that check when the world
/// is drawn; it keeps a picture when asked unless <see cref="CanKeep"/> is off.</summary>
public sealed class WindowlessRenderBackend : NullRenderBackend, IRenderBackend
{
    public int Drawn, DrawnAndKept, ShownKept;
    public bool CanKeep = true;
    bool _kept;

    /// <summary>World passes drawn, kept or not.</summary>
    public int WorldDraws => Drawn + DrawnAndKept;

    public new bool IsHeadless => false;
    public new void RenderWorld() { Drawn++; _kept = false; }

    public void RenderWorld(bool keep)
    {
        if (!keep) { RenderWorld(); return; }
        DrawnAndKept++;
        _kept = CanKeep;
    }

    public bool ShowKeptWorld()
    {
        if (!_kept) return false;
        ShownKept++;
        return true;
    }
}

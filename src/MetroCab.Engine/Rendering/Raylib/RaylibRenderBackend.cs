using System;
using System.Collections.Generic;
using System.Numerics;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>Draws into the raylib window: the world through <see cref="WorldRenderer"/>, and the 2D layer
/// with raylib's batched drawing. Made by the desktop host once the window exists.</summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    readonly GpuCache _cache = new();
    readonly WorldRenderer _world;
    readonly FontSet _fonts = new();
    readonly Stack<Rect> _scissors = new();

    internal RaylibRenderBackend()
    {
        IsSoftware = GlNative.IsSoftwareRenderer;
        GraphicsQuality.SetRenderer(IsSoftware);
        GpuTexture.MaxAnisotropy = IsSoftware ? 1 : 16;
        GpuTexture.AllowTrilinear = !IsSoftware;
        _world = new WorldRenderer(_cache, IsSoftware);
    }

    /// <summary>True when the GL renderer draws on the CPU; the back end then trades filtering quality for speed.</summary>
    public bool IsSoftware { get; }

    public bool IsHeadless => false;
    public int ScreenWidth => Rl.Raylib.GetScreenWidth();
    public int ScreenHeight => Rl.Raylib.GetScreenHeight();
    public float Dpi => 96f * MathF.Max(1f, Rl.Raylib.GetWindowScaleDPI().X);

    public bool FullScreen
    {
        get => Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode) || Rl.Raylib.IsWindowFullscreen();
        set
        {
            if (value == FullScreen) return;
            if (Rl.Raylib.IsWindowFullscreen()) Rl.Raylib.ToggleFullscreen();
            else Rl.Raylib.ToggleBorderlessWindowed();
        }
    }

    public void SetWindowSize(int width, int height)
    {
        if (width > 0 && height > 0 && !FullScreen) Rl.Raylib.SetWindowSize(width, height);
    }

    /// <summary>Number of meshes and textures on the GPU (for telemetry).</summary>
    public int GpuMeshCount => _cache.MeshCount;
    public int GpuTextureCount => _cache.TextureCount;

    public void RenderWorld() => RenderWorld(false);

    // The world's own picture when it is drawn below the window's resolution or kept for a frozen world.
    Rl.RenderTexture2D _scene;
    int _sceneWidth, _sceneHeight;
    bool _kept;
    int _keptWidth, _keptHeight;
    QualityLevel _keptLevel;

    /// <summary>Draws the world: straight into the window at full resolution, else into a picture of the
    /// quality's size that is then scaled up to the window (the interface draws on top at full resolution).</summary>
    public void RenderWorld(bool keep)
    {
        int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
        float scale = GraphicsQuality.renderScale;
        _kept = false;
        if (!keep && scale >= 0.999f)
        {
            _world.Render(w, h);
            return;
        }
        int rw = Math.Max(1, (int)MathF.Round(w * scale)), rh = Math.Max(1, (int)MathF.Round(h * scale));
        EnsureScene(rw, rh);
        _world.Render(rw, rh, _scene.Id);
        ShowScene(w, h);
        if (!keep) return;
        _kept = true;
        _keptWidth = w;
        _keptHeight = h;
        _keptLevel = GraphicsQuality.level;
    }

    public bool ShowKeptWorld()
    {
        int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
        if (!_kept || w != _keptWidth || h != _keptHeight || _keptLevel != GraphicsQuality.level) return false;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.ClearColor(0, 0, 0, 255);
        Rl.Rlgl.ClearScreenBuffers();
        ShowScene(w, h);
        return true;
    }

    void EnsureScene(int w, int h)
    {
        if (_scene.Id != 0 && _sceneWidth == w && _sceneHeight == h) return;
        ReleaseScene();
        _scene = Rl.Raylib.LoadRenderTexture(w, h);
        _sceneWidth = w;
        _sceneHeight = h;
        // Scaled up smoothly.
        Rl.Rlgl.TextureParameters(_scene.Texture.Id, Rl.Rlgl.TEXTURE_MIN_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
        Rl.Rlgl.TextureParameters(_scene.Texture.Id, Rl.Rlgl.TEXTURE_MAG_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
        Rl.Rlgl.TextureParameters(_scene.Texture.Id, Rl.Rlgl.TEXTURE_WRAP_S, Rl.Rlgl.TEXTURE_WRAP_CLAMP);
        Rl.Rlgl.TextureParameters(_scene.Texture.Id, Rl.Rlgl.TEXTURE_WRAP_T, Rl.Rlgl.TEXTURE_WRAP_CLAMP);
    }

    void ReleaseScene()
    {
        if (_scene.Id != 0) Rl.Raylib.UnloadRenderTexture(_scene);
        _scene = default;
        _kept = false;
    }

    /// <summary>The world's picture over the whole window, opaque (see-through surfaces leave alpha below one
    /// in it, which must not let the window show through).</summary>
    void ShowScene(int w, int h)
    {
        Rl.Rlgl.Viewport(0, 0, w, h);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        var src = new Rl.Rectangle(0, 0, _sceneWidth, -_sceneHeight);
        var dst = new Rl.Rectangle(0, 0, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        Rl.Raylib.DrawTexturePro(_scene.Texture, src, dst, Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }

    // 2D -----------------------------------------------------------------------------------------------------

    static Rl.Color C(Color c) => new(Color32.ToByte(c.r), Color32.ToByte(c.g), Color32.ToByte(c.b), Color32.ToByte(c.a));

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color, float rotationDegrees, Vector2 pivot)
    {
        var g = _cache.For(texture);
        if (g == null) return;
        // Pictures are kept bottom row first; a negative source height flips them upright on screen.
        var src = new Rl.Rectangle(source.x, g.Height - source.y - source.height, source.width, -source.height);
        var dst = new Rl.Rectangle(destination.x + pivot.X, destination.y + pivot.Y, destination.width, destination.height);
        Rl.Raylib.DrawTexturePro(g.AsRaylib, src, dst, pivot, rotationDegrees, C(color));
    }

    public void DrawTexturedTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color)
    {
        uint id = texture != null ? _cache.For(texture)?.Id ?? 0 : Rl.Rlgl.GetTextureIdDefault();
        if (id == 0) return;
        // raylib draws anticlockwise (on screen) shapes; put the corners in that order.
        float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (cross > 0f) { (p1, p2) = (p2, p1); (uv1, uv2) = (uv2, uv1); }
        var c = C(color);
        Rl.Rlgl.SetTexture(id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.TexCoord2f(uv0.X, 1f - uv0.Y); Rl.Rlgl.Vertex2f(p0.X, p0.Y);
        Rl.Rlgl.TexCoord2f(uv1.X, 1f - uv1.Y); Rl.Rlgl.Vertex2f(p1.X, p1.Y);
        Rl.Rlgl.TexCoord2f(uv2.X, 1f - uv2.Y); Rl.Rlgl.Vertex2f(p2.X, p2.Y);
        Rl.Rlgl.TexCoord2f(uv2.X, 1f - uv2.Y); Rl.Rlgl.Vertex2f(p2.X, p2.Y);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    public void DrawRect(Rect rect, Color color)
        => Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(rect.x, rect.y, rect.width, rect.height), C(color));

    public void DrawRectLines(Rect rect, float thickness, Color color)
        => Rl.Raylib.DrawRectangleLinesEx(new Rl.Rectangle(rect.x, rect.y, rect.width, rect.height), MathF.Max(thickness, 1f), C(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        => Rl.Raylib.DrawLineEx(from, to, MathF.Max(thickness, 0.5f), C(color));

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style)
        => _fonts.Draw(text, position, size, C(color), style);

    public Vector2 MeasureText(string text, float size, FontStyle style) => _fonts.Measure(text, size, style);

    public void BeginScissor(Rect rect)
    {
        // Nested clips intersect.
        if (_scissors.Count > 0)
        {
            Rect p = _scissors.Peek();
            float x0 = MathF.Max(p.xMin, rect.xMin), y0 = MathF.Max(p.yMin, rect.yMin);
            float x1 = MathF.Min(p.xMax, rect.xMax), y1 = MathF.Min(p.yMax, rect.yMax);
            rect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        _scissors.Push(rect);
        Apply(rect);
    }

    public void EndScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.Pop();
        if (_scissors.Count == 0) Rl.Raylib.EndScissorMode();
        else Apply(_scissors.Peek());
    }

    static void Apply(Rect r)
        => Rl.Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>Called by the host after each frame: a clip left open by mistake must not leak into the next.</summary>
    internal void EndFrame()
    {
        if (_scissors.Count > 0) { _scissors.Clear(); Rl.Raylib.EndScissorMode(); }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        ReleaseScene();
        _cache.ReleaseAll();
        _world.Dispose();
    }
}

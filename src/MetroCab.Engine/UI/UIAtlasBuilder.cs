using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Collects named pictures painted from shapes and packs them into one atlas texture. Pictures are
/// painted at twice the canvas resolution, side by side on worker threads, and packed by height into rows of a
/// 2048-wide texture.</summary>
public sealed class UIAtlasBuilder
{
    public const float PixelsPerUnit = 2f;
    const int Pad = 6; // clear pixels around each picture, so filtered and smaller (mip) reads stay inside

    sealed record Entry(string Name, float Width, float Height, Vector4 Border, Action<UIPainter> Draw);

    readonly List<Entry> _entries = new();

    public int count => _entries.Count;

    /// <summary>Adds a picture of <paramref name="w"/> × <paramref name="h"/> canvas units; a stretchable one
    /// keeps <paramref name="border"/> units unstretched on each side. A later picture of the same name wins.</summary>
    public void Add(string name, float w, float h, Action<UIPainter> draw, float border = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        _entries.RemoveAll(e => e.Name == name);
        _entries.Add(new Entry(name, w, h, new Vector4(border, border, border, border), draw));
    }

    public UIAtlas Paint()
    {
        var entries = _entries;
        // Paint every picture, then pack by height into rows of a 2048-wide texture.
        // Pictures are independent, so they are painted side by side.
        var painters = new UIPainter[entries.Count];
        System.Threading.Tasks.Parallel.For(0, entries.Count, i =>
        {
            var p = new UIPainter(entries[i].Width, entries[i].Height, PixelsPerUnit);
            entries[i].Draw(p);
            p.Finish();
            painters[i] = p;
        });
        var painted = new List<(Entry e, UIPainter p)>(entries.Count);
        for (int i = 0; i < entries.Count; i++) painted.Add((entries[i], painters[i]));
        painted.Sort((a, b) => b.p.PixelHeight != a.p.PixelHeight ? b.p.PixelHeight.CompareTo(a.p.PixelHeight) : string.CompareOrdinal(a.e.Name, b.e.Name));

        const int atlasWidth = 2048;
        var places = new (int x, int y)[painted.Count];
        int cx = 0, cy = 0, rowH = 0;
        for (int i = 0; i < painted.Count; i++)
        {
            int w = painted[i].p.PixelWidth + Pad * 2, h = painted[i].p.PixelHeight + Pad * 2;
            if (cx + w > atlasWidth) { cx = 0; cy += rowH; rowH = 0; }
            places[i] = (cx + Pad, cy + Pad);
            cx += w;
            rowH = Math.Max(rowH, h);
        }
        int used = cy + rowH, atlasHeight = 64;
        while (atlasHeight < used) atlasHeight *= 2;

        var tex = new Texture2D(atlasWidth, atlasHeight, TextureFormat.RGBA32, true)
        {
            name = "UI Atlas",
            filterMode = FilterMode.Trilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        var px = tex.RawPixels;
        Array.Clear(px);
        var atlas = new UIAtlas(tex);
        for (int i = 0; i < painted.Count; i++)
        {
            var (e, p) = painted[i];
            p.Blit(px, atlasWidth, atlasHeight, places[i].x, places[i].y);
            var b = e.Border * PixelsPerUnit;
            atlas.Add(e.Name, new Rect(places[i].x, places[i].y, p.PixelWidth, p.PixelHeight), b.X, b.Y, b.Z, b.W, 1f / PixelsPerUnit);
        }
        tex.Apply();
        return atlas;
    }
}

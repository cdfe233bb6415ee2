using System;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The minimap's looks: the background, the taxi arrow and the pulsing layers of the pick-up and
/// drop-off marks, and a picture of the city's blocks and parks to lie under them.</summary>
public static class MiniMapLooks
{
    /// <summary>Gives the map its styles: a plain frame until a city picture is given.</summary>
    public static void Apply(MiniMapScript map)
    {
        map.miniMap = GUIStyle.FromSprite("map_bg", "miniMap");
        map.playerIcon = GUIStyle.FromSprite("map_taxi", "playerIcon");
        map.headingIcons = new GUIStyle?[HudAtlasArt.TaxiHeadings];
        for (int i = 0; i < HudAtlasArt.TaxiHeadings; i++) map.headingIcons[i] = GUIStyle.FromSprite(HudAtlasArt.TaxiHeadingPicture(i), "playerIcon");
        map.sourceIcon = GUIStyle.FromSprite("map_pickup", "sourceIcon");
        map.sourceIcon_2 = Tinted("ring", "sourceIcon_2", new Color(0.36f, 0.86f, 0.45f, 0.95f));
        map.sourceIcon_3 = Tinted("glow", "sourceIcon_3", new Color(0.55f, 1f, 0.6f, 0.5f));
        map.destinIcon = GUIStyle.FromSprite("map_dropoff", "destinIcon");
        map.destinIcon_2 = Tinted("ring", "destinIcon_2", new Color(1f, 0.42f, 0.35f, 0.95f));
        map.destinIcon_3 = Tinted("glow", "destinIcon_3", new Color(1f, 0.55f, 0.45f, 0.5f));
        map.targetPickRing = Tinted("ring", "targetPickRing", HudGuidance.PickColour);
        map.targetDropRing = Tinted("ring", "targetDropRing", HudGuidance.DropColour);
        // A plain texture of its own, unfiltered: a thin line cut from an atlas picture would fade at its sides.
        var plain = PlainTexture();
        map.routeEdge = Plain(plain, "routeEdge", RouteEdgeColour);
        map.routePickFill = Plain(plain, "routePickFill", HudGuidance.PickColour);
        map.routeDropFill = Plain(plain, "routeDropFill", HudGuidance.DropColour);
    }

    /// <summary>The dark edge round the route line, so it reads on the grey map.</summary>
    public static readonly Color RouteEdgeColour = new(0.06f, 0.07f, 0.09f, 1f);

    static Texture2D PlainTexture()
    {
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = "minimap plain", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[16];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    static GUIStyle Plain(Texture2D tex, string name, Color tint)
    {
        var s = GUIStyle.FromTexture(tex);
        s.name = name;
        s.normal.backgroundTint = tint;
        return s;
    }

    static GUIStyle Tinted(string sprite, string name, Color tint)
    {
        var s = GUIStyle.FromSprite(sprite, name);
        s.normal.backgroundTint = tint;
        return s;
    }

    /// <summary>Wires the map to the round: every pick-up and drop-off point of the pool, the city's extent and a
    /// picture of the city as the background.</summary>
    public static void Connect(MiniMapScript map, Controller_PickDrop? pool, City? city, Controller_Guide? guide = null)
    {
        if (guide != null) map.guide = guide;
        if (pool != null)
        {
            map.pickPoints = Join(pool.shortRangePickPoints, pool.midRangePickPoints, pool.longRangePickPoints);
            map.dropPoints = Join(pool.shortRangeDropPoints, pool.midRangeDropPoints, pool.longRangeDropPoints);
        }
        if (city == null) return;
        map.sceneWidth = City.Size;
        map.sceneHeight = City.Size;
        if (city.blocks.Count == 0) return;
        var picture = CityPicture(city, Math.Max(64, (int)(map.mapWidth * 2f)), Math.Max(64, (int)(map.mapHeight * 2f)));
        map.miniMap = GUIStyle.FromTexture(picture);
        map.miniMap.name = "miniMap";
    }

    static Transform?[] Join(Transform?[] a, Transform?[] b, Transform?[] c)
    {
        var all = new Transform?[a.Length + b.Length + c.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        c.CopyTo(all, a.Length + b.Length);
        return all;
    }

    static readonly Color32 Road = new(46, 52, 62, 235), Sidewalk = new(112, 118, 128, 240), Lot = new(84, 92, 104, 240);
    static readonly Color32 Park = new(62, 122, 72, 240), Rim = new(235, 238, 242, 210);

    /// <summary>A top view of the city (x to the right, z up) of w × h pixels: streets dark, blocks lighter, parks
    /// green, in a rounded frame.</summary>
    public static Texture2D CityPicture(City city, int w, int h)
    {
        var px = new Color32[w * h];
        Array.Fill(px, Road);
        float sx = w / City.Size, sz = h / City.Size;
        foreach (var b in city.blocks)
        {
            FillRect(px, w, h, b.kerb.X * sx, b.kerb.Y * sz, b.kerb.Z * sx, b.kerb.W * sz, Sidewalk);
            FillRect(px, w, h, b.lot.X * sx, b.lot.Y * sz, b.lot.Z * sx, b.lot.W * sz, b.kind == BlockKind.Park ? Park : Lot);
        }
        RoundCorners(px, w, h, MathF.Min(w, h) * 0.08f, 3f);
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = "minimap city", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    // Row 0 of a texture is its bottom row, so pixel rows run with z.
    static void FillRect(Color32[] px, int w, int h, float x0, float y0, float x1, float y1, Color32 c)
    {
        int ix0 = Math.Clamp((int)MathF.Round(MathF.Min(x0, x1)), 0, w), ix1 = Math.Clamp((int)MathF.Round(MathF.Max(x0, x1)), 0, w);
        int iy0 = Math.Clamp((int)MathF.Round(MathF.Min(y0, y1)), 0, h), iy1 = Math.Clamp((int)MathF.Round(MathF.Max(y0, y1)), 0, h);
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++) px[y * w + x] = c;
    }

    /// <summary>Cuts the corners round (with a smooth edge) and draws a light rim just inside the edge.</summary>
    static void RoundCorners(Color32[] px, int w, int h, float radius, float rim)
    {
        float hw = w * 0.5f, hh = h * 0.5f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Signed distance to the rounded rectangle's edge, negative inside.
                float qx = MathF.Abs(x + 0.5f - hw) - (hw - radius);
                float qy = MathF.Abs(y + 0.5f - hh) - (hh - radius);
                float mx = MathF.Max(qx, 0f), my = MathF.Max(qy, 0f);
                float d = MathF.Sqrt(mx * mx + my * my) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                if (d < -rim - 1f) continue;
                ref var p = ref px[y * w + x];
                float band = Math.Clamp(1f - MathF.Abs(d + rim * 0.5f + 0.5f) / (rim * 0.5f + 0.5f), 0f, 1f);
                p = Mix(p, Rim, MathF.Min(1f, band * 1.6f));
                p.a = (byte)(p.a * Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }
}

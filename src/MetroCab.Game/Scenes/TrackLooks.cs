/*
 * Builds the four materials the track's meshes share, painting three of their textures pixel by
 * pixel in memory. The constructor calls Noise once each for grass, asphalt and concrete, then
 * sets the gloss; the paint material gets no texture. TestTrackScene.Build makes one instance and
 * passes it to its builder methods.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The proving ground's shared materials and their generated textures.</summary>
internal sealed class TrackLooks
{
    public readonly Material Grass, Asphalt, Concrete, Paint;

    public TrackLooks()
    {
        var standard = Shader.Find("Standard")!;
        Grass = new Material(standard) { name = "Grass", mainTexture = Noise("grass", new Color(0.26f, 0.44f, 0.17f), new Color(0.38f, 0.55f, 0.22f), 0.06f, 0.12f) };
        Asphalt = new Material(standard) { name = "Asphalt", mainTexture = Noise("asphalt", new Color(0.24f, 0.24f, 0.25f), new Color(0.29f, 0.29f, 0.3f), 0.05f, 0.08f) };
        Concrete = new Material(standard) { name = "Concrete", mainTexture = Noise("concrete", new Color(0.66f, 0.66f, 0.64f), new Color(0.76f, 0.76f, 0.74f), 0.03f, 0.06f) };
        Paint = new Material(standard) { name = "TrackPaint" };
        Grass.SetFloat("_Glossiness", 0.05f);
        Asphalt.SetFloat("_Glossiness", 0.25f);
        Concrete.SetFloat("_Glossiness", 0.15f);
        Paint.SetFloat("_Glossiness", 0.2f);
    }

    /// <summary>A tiling texture: soft blotches between two colours with light and dark specks.</summary>
    static Texture2D Noise(string name, Color low, Color high, float specks, float speckLight)
    {
        // Both lattice spacings, 16 and 4, divide 128 exactly, so the noise repeats after 8 and 32
        // cells, just where x or y reaches the edge. Another size must keep this or the tiles show
        // seams.
        const int size = 128;
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two octaves of value noise that wrap at the texture's edges.
                float v = 0.65f * ProceduralNoise.ValueNoise(x / 16f, y / 16f, size / 16, name.Length)
                    + 0.35f * ProceduralNoise.ValueNoise(x / 4f, y / 4f, size / 4, name.Length + 7);
                Color c = Color.Lerp(low, high, v);
                // The seeds come from the name's length, 5 for grass and 7 for asphalt, so two
                // names of equal length get the same blotches and specks.
                float grain = ProceduralNoise.Hash01(x, y, name.Length * 31);
                // With grass's 0.06, a grain of 0.03 is lightened and one of 0.97 darkened; values
                // between keep the blotch colour.
                if (grain < specks) c = Color.Lerp(c, Color.white, speckLight);
                else if (grain > 1f - specks) c = Color.Lerp(c, Color.black, speckLight);
                px[y * size + x] = c;
            }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

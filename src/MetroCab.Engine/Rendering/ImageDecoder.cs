using System;
using Raylib_cs;

namespace MetroCab.Engine;

/// <summary>Decodes PNG, JPEG, BMP and TGA files with raylib's image loader (no window needed).</summary>
internal static unsafe class ImageDecoder
{
    static bool _quiet;

    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[]? pixels)
    {
        width = height = 0;
        pixels = null;
        string? ext = Sniff(data);
        if (ext == null) return false;
        Image img;
        try
        {
            // raylib reports every decode on the console unless told to keep to warnings.
            if (!_quiet) { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); _quiet = true; }
            img = Raylib.LoadImageFromMemory(ext, data);
        }
        catch (DllNotFoundException) { return false; }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            pixels = new Color32[width * height];
            byte* src = (byte*)img.Data;
            // raylib keeps the top row first; textures here keep the bottom row first.
            for (int y = 0; y < height; y++)
            {
                byte* row = src + (long)(height - 1 - y) * width * 4;
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static string? Sniff(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        return null;
    }
}

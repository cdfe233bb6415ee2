/*
 * Checks texture storage, reads outside the picture, pixel formats and image loading, all on the
 * CPU side. Rows run from the bottom in a texture but from the top in a PNG, and several tests pin
 * down that difference. Png builds its input in memory with Chunk, BigEndian and Crc32, so the
 * tests need no image files.
 */
using System;
using System.IO;
using System.IO.Compression;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class TextureTests : RenderFixture
{
    [Fact]
    public void Pixels_are_stored_row_by_row_from_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 0, Color.red);      // bottom right
        t.SetPixel(0, 1, Color.blue);     // top left
        var all = t.GetPixels();
        // The index is y * width + x: (2, 0) gives 2 and (0, 1) gives 3.
        Assert.Equal(Color.red, all[2]);
        Assert.Equal(Color.blue, all[3]);
        Assert.Equal(Color.white, all[1]);   // a new texture starts white
        Assert.Equal(Color.red, t.GetPixel(2, 0));
    }

    /// <summary>
    /// On a 4 by 2 texture, Repeat takes x = -1 to 3 and y = 2 to 0, while Clamp takes x = 9 to 3
    /// and y = -5 to 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 2, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, 4, -1, 0, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 2, 0, 1)]
    [InlineData(TextureWrapMode.Clamp, 9, -5, 3, 0)]
    public void Reads_outside_the_picture_wrap_or_clamp(TextureWrapMode mode, int x, int y, int expectX, int expectY)
    {
        var t = new Texture2D(4, 2) { wrapMode = mode };
        // Every pixel gets its own colour, so reading the wrong one cannot pass by chance.
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 4; i++) t.SetPixel(i, j, new Color(i / 4f, j / 2f, 0f));
        Assert.Equal(t.GetPixel(expectX, expectY), t.GetPixel(x, y));
    }

    [Fact]
    public void Formats_without_alpha_or_colour_store_what_they_can_and_apply_marks_for_upload()
    {
        var rgb = new Texture2D(2, 2, TextureFormat.RGB24, false);
        rgb.SetPixel(0, 0, new Color(1f, 0f, 0f, 0.2f));
        // The format has no room for the 0.2 alpha, so the pixel reads back as opaque.
        Assert.Equal(1f, rgb.GetPixel(0, 0).a);

        var argb = new Texture2D(32, 32, TextureFormat.ARGB32, false);
        argb.SetPixels(new Color[32 * 32]);
        Assert.Equal(Color.clear, argb.GetPixel(5, 5));
        // Apply raises the version number, and that change marks the pixels as needing upload.
        // Only the increase matters, not its size.
        int v = argb._version;
        argb.Apply();
        Assert.True(argb._version > v);
        // An array whose length differs from the pixel count, here 10 against 1024, is refused.
        Assert.Throws<ArgumentException>(() => argb.SetPixels(new Color[10]));
    }

    [Fact]
    public void A_loaded_png_keeps_its_top_row_at_the_top_and_takes_its_size()
    {
        // 2 x 2: top row red, green; bottom row blue, half-transparent white.
        byte[] png = Png(2, 2, new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 128,
        });
        // The starting size is deliberately unlike the picture's, so 2 by 2 afterwards must come
        // from the file.
        var t = new Texture2D(100, 100, TextureFormat.RGBA32, false);
        Assert.True(t.LoadImage(png));
        Assert.Equal(2, t.width);
        Assert.Equal(2, t.height);
        // The file's first row, red and green, must land at y = 1, the top row of the texture.
        Assert.Equal(Color.red, t.GetPixel(0, 1));
        Assert.Equal(Color.green, t.GetPixel(1, 1));
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(128 / 255f, t.GetPixel(1, 0).a, 3);
    }

    [Fact]
    public void Data_that_is_no_picture_leaves_the_texture_as_it_was()
    {
        var t = new Texture2D(5, 4);
        // Both junk and empty input must return false without throwing, and must not resize the
        // texture.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal(5, t.width);
        Assert.Equal(4, t.height);
    }

    /// <summary>A minimal RGBA PNG: rows top first, no filtering.</summary>
    internal static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6;   // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum below covers the four type letters
        // as well.
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data)
    {
        // The bitwise CRC-32 that PNG requires: it starts with all bits set, works from the lowest
        // bit and inverts the result.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

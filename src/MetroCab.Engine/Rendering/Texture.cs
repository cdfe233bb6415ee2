using System;

namespace MetroCab.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
public enum TextureFormat { Alpha8 = 1, ARGB32 = 5, RGB24 = 3, RGBA32 = 4 }

/// <summary>Base of pictures that materials and the interface draw.</summary>
public abstract class Texture : EngineObject
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get => _filter; set { if (_filter != value) { _filter = value; _samplerVersion++; } } }
    public TextureWrapMode wrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; _samplerVersion++; } } }
    public int anisoLevel { get; set; } = 1;

    /// <summary>Bumped when filtering or wrapping changes.</summary>
    internal int _samplerVersion = 1;
    /// <summary>The back end's texture for this picture.</summary>
    internal object? _gpu;
}

/// <summary>A picture held in memory as RGBA bytes, row 0 at the bottom. SetPixel and friends change the copy
/// in memory; <see cref="Apply"/> makes the change visible (uploaded before the next draw).</summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    Color32[] _pixels;
    internal int _version = 1;
    bool _mipmaps;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a texture is at least 1 x 1");
        _width = width;
        _height = height;
        this.format = format;
        _mipmaps = mipChain;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; private set; }
    public int mipmapCount => _mipmaps ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;
    internal bool hasMipmaps => _mipmaps;
    internal Color32[] RawPixels => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = Store(c);

    /// <summary>Colour at normalised coordinates with bilinear filtering (wrapping as the wrap mode says).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        if (colors == null || colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels needs {_pixels.Length} colours for a {_width} x {_height} texture");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Store(colors[i]);
    }

    /// <summary>Fills a block of the texture, row by row from its bottom.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > _width || y + blockHeight > _height)
            throw new ArgumentOutOfRangeException(nameof(x), "the block must lie inside the texture");
        if (colors == null || colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block");
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                _pixels[(y + j) * _width + x + i] = Store(colors[j * blockWidth + i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {_pixels.Length} colours for a {_width} x {_height} texture");
        if (format == TextureFormat.RGBA32 || format == TextureFormat.ARGB32) Array.Copy(colors, _pixels, colors.Length);
        else for (int i = 0; i < colors.Length; i++) _pixels[i] = Store(colors[i]);
    }

    /// <summary>Makes the pixel changes visible; they are uploaded before the next draw.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => _version++;

    /// <summary>Changes the size; the content is cleared to white.</summary>
    public bool Resize(int width, int height)
    {
        if (width < 1 || height < 1) return false;
        _width = width; _height = height;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
        _version++;
        return true;
    }

    /// <summary>Replaces the picture with a decoded PNG or JPEG file's; the texture takes the picture's size.
    /// Returns false (leaving the texture as it was) when the data is not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) return false;
        if (!ImageDecoder.TryDecode(data, out int w, out int h, out Color32[]? pixels) || pixels == null) return false;
        _width = w; _height = h;
        _pixels = pixels;
        if (format == TextureFormat.RGB24)
            for (int i = 0; i < _pixels.Length; i++) _pixels[i].a = 255;
        _version++;
        return true;
    }

    int Index(int x, int y)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                x %= _width; if (x < 0) x += _width;
                y %= _height; if (y < 0) y += _height;
                break;
            default:
                x = x < 0 ? 0 : x >= _width ? _width - 1 : x;
                y = y < 0 ? 0 : y >= _height ? _height - 1 : y;
                break;
        }
        return y * _width + x;
    }

    Color32 Store(Color c)
    {
        Color32 v = c;
        if (format == TextureFormat.RGB24) v.a = 255;
        else if (format == TextureFormat.Alpha8) { v.r = v.g = v.b = 255; }
        return v;
    }

    static Texture2D? _white, _black;

    /// <summary>A shared 4 x 4 opaque white texture.</summary>
    public static Texture2D whiteTexture => _white ??= Solid(new Color32(255, 255, 255, 255), "white");
    public static Texture2D blackTexture => _black ??= Solid(new Color32(0, 0, 0, 255), "black");

    static Texture2D Solid(Color32 c, string name)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        Array.Fill(t._pixels, c);
        return t;
    }
}

/// <summary>A picture that a camera draws into (a minimap, a mirror).</summary>
public sealed class RenderTexture : Texture
{
    readonly int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a render texture is at least 1 x 1");
        _width = width;
        _height = height;
        this.depth = depth;
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }

    /// <summary>Where a camera may release its target early; the back end frees it with the object.</summary>
    public void Release() { _gpu = null; }
}

using System;
using System.Runtime.InteropServices;

namespace MetroCab.Engine;

/// <summary>The few OpenGL calls raylib's layer does not offer, taken straight from the system's GL library
/// (they are OpenGL 1.1 entry points, exported everywhere). Missing library: the calls do nothing.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    const uint Triangles = 0x0004, UnsignedInt = 0x1405;

    static bool _loaded;
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<uint, int, uint, void*, void> _drawElements;
    static delegate* unmanaged<uint, uint, void> _blendFunc;
    static delegate* unmanaged<uint, byte*> _getString;
    static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    static delegate* unmanaged<uint, int*, void> _getIntegerv;

    const uint SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1;

    static void Load()
    {
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var f)) _clear = (delegate* unmanaged<uint, void>)f;
            if (NativeLibrary.TryGetExport(lib, "glDrawElements", out var d)) _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glBlendFunc", out var b)) _blendFunc = (delegate* unmanaged<uint, uint, void>)b;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) _getString = (delegate* unmanaged<uint, byte*>)g;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) _texParameteri = (delegate* unmanaged<uint, uint, int, void>)tp;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) _getIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
            if (_clear != null) return;
        }
    }

    /// <summary>The framebuffer drawn into now (0: the window's).</summary>
    public static uint BoundFramebuffer()
    {
        if (!_loaded) Load();
        if (_getIntegerv == null) return 0;
        int id = 0;
        _getIntegerv(0x8CA6, &id);   // GL_FRAMEBUFFER_BINDING
        return (uint)id;
    }

    /// <summary>True when indexed drawing with 32-bit indices is available.</summary>
    public static bool CanDrawElements
    {
        get
        {
            if (!_loaded) Load();
            return _drawElements != null;
        }
    }

    /// <summary>Draws count indices (32-bit) of the bound vertex array's element buffer, from index first.</summary>
    public static void DrawElements(int first, int count)
    {
        _drawElements(Triangles, count, UnsignedInt, (void*)((nint)first * 4));
    }

    /// <summary>Makes the depth texture bound to the active unit compare against a reference in lookups
    /// (hardware shadow filtering). Returns false when that cannot be set.</summary>
    public static bool MakeBoundTextureCompare()
    {
        if (!_loaded) Load();
        if (_texParameteri == null) return false;
        const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D;
        const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, LessOrEqual);
        return true;
    }

    /// <summary>The name of the GL renderer of the current context ("" when unknown).</summary>
    public static string Renderer
    {
        get
        {
            if (!_loaded) Load();
            if (_getString == null) return "";
            byte* p = _getString(0x1F01);
            return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
    }

    /// <summary>True when the GL renderer draws on the CPU (Mesa's llvmpipe or softpipe, SwiftShader, Windows' GDI).</summary>
    public static bool IsSoftwareRenderer => IsSoftwareName(Renderer);

    /// <summary>True when a GL renderer's name is one of a renderer that draws on the CPU.</summary>
    public static bool IsSoftwareName(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);   // Windows' own GL 1.1

    /// <summary>Sets alpha or additive blending straight away. (raylib's own switch first flushes its 2D batch,
    /// which unbinds whatever program and buffers are in use mid-pass.)</summary>
    public static void BlendAdditive(bool additive)
    {
        if (!_loaded) Load();
        if (_blendFunc != null) _blendFunc(SrcAlpha, additive ? One : OneMinusSrcAlpha);
    }

    /// <summary>Clears only the depth buffer of the bound framebuffer (inside the scissor, if any).</summary>
    public static void ClearDepth()
    {
        if (!_loaded) Load();
        if (_clear != null) _clear(DepthBufferBit);
    }
}

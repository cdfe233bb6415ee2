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
            if (_clear != null) return;
        }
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

    /// <summary>Clears only the depth buffer of the bound framebuffer (inside the scissor, if any).</summary>
    public static void ClearDepth()
    {
        if (!_loaded) Load();
        if (_clear != null) _clear(DepthBufferBit);
    }
}

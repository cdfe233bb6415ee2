using System;
using System.Runtime.InteropServices;

namespace MetroCab.Engine;

/// <summary>The few OpenGL calls raylib's layer does not offer, taken straight from the system's GL library
/// (they are OpenGL 1.1 entry points, exported everywhere). Missing library: the calls do nothing.</summary>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    static bool _loaded;
    static delegate* unmanaged<uint, void> _clear;

    static void Load()
    {
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var f)) { _clear = (delegate* unmanaged<uint, void>)f; return; }
        }
    }

    /// <summary>Clears only the depth buffer of the bound framebuffer (inside the scissor, if any).</summary>
    public static void ClearDepth()
    {
        if (!_loaded) Load();
        if (_clear != null) _clear(DepthBufferBit);
    }
}

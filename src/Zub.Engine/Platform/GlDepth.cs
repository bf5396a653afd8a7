/*
 * Calls glClear through a pointer looked up once in the system's OpenGL library; if no listed
 * library exports it, the pointer stays null and Clear only flushes raylib's batch.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zub.Engine;

/// <summary>Clears only the depth buffer (raylib clears colour and depth together).</summary>
internal static unsafe class GlDepth
{
    private const uint DepthBufferBit = 0x100;
    private static readonly delegate* unmanaged<uint, void> glClear = Load();

    public static void Clear()
    {
        // Geometry still queued must be drawn first, or it would be tested against the emptied
        // depth.
        Rlgl.DrawRenderBatchActive();
        if (glClear != null) glClear(DepthBufferBit);
    }

    private static delegate* unmanaged<uint, void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        return null;
    }
}

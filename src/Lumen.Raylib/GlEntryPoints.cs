using System.Runtime.InteropServices;

namespace Lumen.Raylib;

/// <summary>
/// The few GL calls rlgl has no wrapper for, through the function pointers raylib's GL loader keeps once a window is
/// open. Looked up on first use; a missing one is a broken GL set-up and fails loudly.
/// </summary>
internal static unsafe class GlEntryPoints
{
    private const uint ColorBufferBit = 0x4000;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>glFlush: hands queued draws to the GPU without waiting for them.</summary>
    public static void Flush()
    {
        if (_flush == null) _flush = (delegate* unmanaged<void>)Load("glad_glFlush");
        _flush();
    }

    /// <summary>
    /// Clears the colour buffer only, to the colour set with rlgl's ClearColor. The engine never tests or writes
    /// depth, so the depth buffer's content never matters; and clearing depth alone on a packed depth-stencil buffer
    /// makes software GL rewrite every pixel while keeping its stencil bits, which costs as much as the rest of a light
    /// frame.
    /// </summary>
    public static void ClearColor()
    {
        if (_clear == null) _clear = (delegate* unmanaged<uint, void>)Load("glad_glClear");
        _clear(ColorBufferBit);
    }

    private static void* Load(string slotName)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var fn = *(void**)NativeLibrary.GetExport(lib, slotName);
        if (fn == null) throw new InvalidOperationException($"raylib's GL loader has no {slotName["glad_".Length..]} (is a window open?)");
        return fn;
    }
}

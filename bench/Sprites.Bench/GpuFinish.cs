using System.Runtime.InteropServices;

namespace Sprites.Bench;

/// <summary>
/// glFinish, through the GL function pointer raylib's loader keeps (raylib exposes no finish of its own). Off-screen
/// frames wait on it so a frame counts only once the GPU has drawn it, as a present would make it.
/// </summary>
internal static unsafe class GpuFinish
{
    private static delegate* unmanaged<void> _finish;

    public static void Run()
    {
        if (_finish == null)
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var slot = (delegate* unmanaged<void>*)NativeLibrary.GetExport(lib, "glad_glFinish");
            _finish = *slot;
            if (_finish == null) throw new InvalidOperationException("glFinish is not loaded");
        }
        _finish();
    }
}

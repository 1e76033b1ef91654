using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Lumen;

/// <summary>
/// Asks the processor to bring an object's first bytes into the cache ahead of use. Only a hint: it never faults,
/// and an object the collector moved in the meantime only makes the hint useless. Does nothing where the
/// processor has no such instruction.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref o));
    }
}

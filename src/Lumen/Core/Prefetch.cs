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
    /// <summary>The object's first two cache lines (header and the fields of most small objects).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>
    /// The cache lines of a small object's first fields (up to 40 bytes of them: a delegate's target and code, a
    /// closure's captures, an iterator's state), not its header: fetching two whole lines from the header on wastes
    /// half a line or more of memory traffic on such objects.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Small(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p + 8);
        Sse.Prefetch0(p + 47);
    }

    /// <summary>The object's first three cache lines (a transform keeps its position past its matrix).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Large(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace RingRun.Engine;

/// <summary>
/// Asks the processor to start loading an object a loop will reach a few turns later. With
/// thousands of arcs, each turn of the step's loops waits on memory for objects that no cache
/// holds; loading ahead overlaps those waits. Only a hint: it changes no value and is skipped
/// where the processor has no such instruction.
/// </summary>
internal static class Prefetch
{
    /// <summary>The object's first two cache lines (its header and most of its fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        // The object's address as of now; if the collector moves it meanwhile, the hint is merely wasted.
        var at = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}

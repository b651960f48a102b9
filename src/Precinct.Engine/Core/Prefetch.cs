using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Precinct.Engine.Core;

/// <summary>
/// Asks the processor to start fetching an object a few steps ahead of a per-frame walk. The walks visit scattered
/// objects while the software rasteriser's threads keep evicting the caches, so most of their time is waiting for memory.
/// A hint only: a stale address (the collector moved the object) is harmless.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? o, int lines)
    {
        if (o == null || !Sse.IsSupported) return;
        var at = *(byte**)Unsafe.AsPointer(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + i * 64);
    }
}

using System.Runtime;
using System.Runtime.InteropServices;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Hands the memory of a finished re-rasterising back to the system. A rescale makes a whole art set of pixels at once
/// (tens of megabytes in large arrays, Skia bitmaps on every worker, new textures in the driver) and frees the old
/// set; left alone, the runtime keeps the large-object heap grown and the C allocator keeps the freed driver and
/// Skia blocks in its per-thread arenas, so each resize raised the footprint again. The C allocator's own
/// thresholds are left as they are: a low mapping threshold made the GL driver map and unmap its large buffers
/// every frame, on the game's thread (bench/: `window`, peak memory over resizes, is within its goal without it).
/// </summary>
public static class MemoryReturn
{
    public static void AfterArtSwap()
    {
        SvgRasterizer.PurgeCaches(); // only when this process drew: purging would otherwise load Skia just to empty it
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        TrimNative();
    }

    /// <summary>Gives the C heap's free blocks back to the system (glibc keeps them otherwise).</summary>
    public static void TrimNative()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc (musl has no arenas to trim)
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}

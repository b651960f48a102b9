using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// The rlgl calls made for every vertex, bound without the runtime's GC transition: each only stores a few numbers
/// into raylib's vertex batch, never blocks and never calls back, and there are nine of them per quad. Callers keep
/// the batch from overflowing with <c>Rlgl.CheckRenderBatchLimit</c> first, so none of these ever flushes.
/// </summary>
internal static partial class RlglVertices
{
    private const string Library = "raylib";

    [LibraryImport(Library, EntryPoint = "rlVertex2f"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Vertex2f(float x, float y);

    [LibraryImport(Library, EntryPoint = "rlTexCoord2f"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void TexCoord2f(float x, float y);

    [LibraryImport(Library, EntryPoint = "rlColor4ub"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}

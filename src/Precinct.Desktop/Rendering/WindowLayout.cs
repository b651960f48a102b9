using System.Runtime.InteropServices;
using Raylib_cs;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Lays a render texture's pixels out as the window's are (blue, green, red, alpha bytes), so that copying it onto the
/// window is a copy of memory: Mesa's software GL copies between like layouts row by row, and between unlike ones
/// draws a textured rectangle over the whole window on all its rasteriser threads. raylib only makes red-first
/// textures, so the texture's storage is given again through GL itself, from the system's GL library.
/// </summary>
internal static unsafe class WindowLayout
{
    private const int Texture2D = 0x0DE1, Rgba8 = 0x8058, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, NoError = 0;

    private static readonly (nint TexImage2D, nint GetError) Gl = Load();

    /// <summary>
    /// Gives <paramref name="target"/>'s colour texture blue-first storage of its size and attaches it again; false
    /// (the texture as it was) where the GL library cannot be reached or refuses.
    /// </summary>
    public static bool Apply(RenderTexture2D target)
    {
        if (Gl.TexImage2D == 0 || Gl.GetError == 0) return false;
        var texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Gl.TexImage2D;
        var getError = (delegate* unmanaged<int>)Gl.GetError;
        while (getError() != NoError) { } // what was pending is not ours
        Rlgl.EnableTexture(target.Texture.Id);
        // Unsized, so the driver may pick the storage that matches the bytes given (a sized one keeps its own).
        texImage2D(Texture2D, 0, Rgba, target.Texture.Width, target.Texture.Height, 0, Bgra, UnsignedByte, null);
        var error = getError();
        Rlgl.DisableTexture();
        if (error != NoError)
        {
            Log.Warning($"The graphics driver refused the window's layout for its copy (GL error 0x{error:X}); the copy stays red-first.");
            return false;
        }
        if (Attach(target)) return true;
        // Not drawable so: back to raylib's layout.
        Log.Warning("The graphics driver cannot draw into a copy in the window's layout; the copy stays red-first.");
        Rlgl.EnableTexture(target.Texture.Id);
        texImage2D(Texture2D, 0, Rgba8, target.Texture.Width, target.Texture.Height, 0, Rgba, UnsignedByte, null);
        Rlgl.DisableTexture();
        Attach(target);
        return false;
    }

    private static bool Attach(RenderTexture2D target)
    {
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return Rlgl.FramebufferComplete(target.Id);
    }

    private static (nint, nint) Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) &&
                NativeLibrary.TryGetExport(library, "glTexImage2D", out var texImage2D) &&
                NativeLibrary.TryGetExport(library, "glGetError", out var getError))
                return (texImage2D, getError);
        return (0, 0);
    }
}

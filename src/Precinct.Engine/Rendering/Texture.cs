namespace Precinct.Engine.Rendering;

/// <summary>
/// A picture the host can draw. The engine only knows its name and pixel size; the host keeps the native handle.
/// A headless texture has no pixels at all.
/// </summary>
public sealed class Texture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Native handle owned by the host that loaded the texture (null headless).</summary>
    public object? Native { get; set; }

    /// <summary>A 1×1 white texture for flat fills such as lines and overlays.</summary>
    public static Texture White { get; } = new("white", 1, 1);

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}

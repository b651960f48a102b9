namespace Precinct.Engine.Rendering;

/// <summary>The game's drawing area in pixels (inside the letterbox on a desktop window). Origin bottom-left, y up.</summary>
public sealed class Screen(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>Raised after the host changed the size (the letterboxed area of a resized window).</summary>
    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}

namespace Precinct.Engine.Audio;

/// <summary>
/// Somewhere to keep synthesised samples between runs. A clip is known by its name and a recipe string that names
/// everything its samples were made from; a cache answers null unless both match what was saved.
/// </summary>
public interface ISampleCache
{
    float[]? Load(string name, string recipe);
    void Save(string name, string recipe, float[] samples);
}

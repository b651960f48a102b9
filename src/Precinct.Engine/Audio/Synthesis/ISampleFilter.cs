namespace Precinct.Engine.Audio.Synthesis;

/// <summary>A filter that takes one sample at a time and keeps its own state.</summary>
public interface ISampleFilter
{
    float Process(float input);
}

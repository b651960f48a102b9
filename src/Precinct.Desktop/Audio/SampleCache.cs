using System.Runtime.InteropServices;
using System.Text;
using Precinct.Desktop.Hosting;
using Precinct.Engine.Audio;

namespace Precinct.Desktop.Audio;

/// <summary>
/// Synthesised samples kept between runs, keyed by the clip's name and recipe. Stored as the machine's own floats:
/// every platform the game ships on is little-endian, and the byte order is part of the key all the same.
/// </summary>
public sealed class SampleCache(DerivedDataCache store) : ISampleCache
{
    private const string Kind = "sound";
    private const int Version = 1;

    public DerivedDataCache Store { get; } = store;

    public static string KeyFor(string name, string recipe) =>
        DerivedDataCache.Key(Encoding.UTF8.GetBytes(name), $"sound|{recipe}|float32 {(BitConverter.IsLittleEndian ? "le" : "be")} v{Version}");

    public float[]? Load(string name, string recipe)
    {
        if (Store.Read(Kind, KeyFor(name, recipe)) is not { } payload || payload.Length % sizeof(float) != 0) return null;
        var samples = new float[payload.Length / sizeof(float)];
        payload.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }

    public void Save(string name, string recipe, float[] samples) =>
        Store.Write(Kind, KeyFor(name, recipe), MemoryMarshal.AsBytes<float>(samples));
}

using System.Text;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// Null-terminated UTF-8 copies of the interface's strings, so drawing text does not encode (and allocate) each frame.
/// Interface text rarely changes; when it churns (a counting label), the cache is simply emptied once it is full.
/// </summary>
public sealed class Utf8Cache(int capacity = 512)
{
    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);

    public int Count => _bytes.Count;

    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out var bytes)) return bytes;
        if (_bytes.Count >= capacity) _bytes.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _bytes[text] = bytes;
        return bytes;
    }
}

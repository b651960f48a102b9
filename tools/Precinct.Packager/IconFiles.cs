using System.Buffers.Binary;

namespace Precinct.Packager;

/// <summary>The two icon containers the desktops want, each a list of PNG pictures with a small index.</summary>
public static class IconFiles
{
    /// <summary>Sizes of the Windows icon (Explorer picks the nearest; 256 is its largest view).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Sizes of the Linux icon theme's folders.</summary>
    public static readonly int[] HicolorSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The macOS icon's entries: type and pixel size (the 2x types are the Retina pictures of half their size).</summary>
    public static readonly (string Type, int Side)[] IcnsEntries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>An .ico holding one PNG per size (read by Windows since Vista, and by the resource compiler).</summary>
    public static byte[] Ico(IReadOnlyList<(int Side, byte[] Png)> pictures)
    {
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);       // reserved
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);  // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], checked((ushort)pictures.Count));
        output.Write(header);
        var offset = 6 + 16 * pictures.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (side, png) in pictures)
        {
            if (side is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(pictures), side, "An .ico picture is 1 to 256 pixels a side.");
            entry.Clear();
            entry[0] = (byte)(side & 0xFF); // 0 means 256
            entry[1] = (byte)(side & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);   // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);  // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            output.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) output.Write(png);
        return output.ToArray();
    }

    /// <summary>An .icns: the magic, the whole length, then each entry as type, length (with its 8-byte head) and PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        var length = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)length);
        var at = 8;
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4 || type.Any(c => c > 0x7F)) throw new ArgumentException($"\"{type}\" is not a four-letter icns type.", nameof(entries));
            for (var i = 0; i < 4; i++) span[at + i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return bytes;
    }
}

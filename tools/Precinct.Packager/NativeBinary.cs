using System.Buffers.Binary;

namespace Precinct.Packager;

public enum NativeOs { Linux, Windows, MacOS }
public enum NativeArch { X64, Arm64, X86, Other }

/// <summary>Tells from a file's first bytes which system and processors a native binary is for (ELF, PE, Mach-O).</summary>
public static class NativeBinary
{
    /// <summary>Bytes of a file's head that <see cref="Identify"/> needs at most (a universal Mach-O lists its parts there).</summary>
    public const int HeadLength = 4096;

    /// <summary>The system and every processor the binary holds code for; null when it is not a native binary.</summary>
    public static (NativeOs Os, IReadOnlyList<NativeArch> Archs)? Identify(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 20 && head[0] == 0x7F && head[1..4].SequenceEqual("ELF"u8))
        {
            var machine = head[5] == 1 ? BinaryPrimitives.ReadUInt16LittleEndian(head[18..]) : BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
            return (NativeOs.Linux, [machine switch { 0x3E => NativeArch.X64, 0xB7 => NativeArch.Arm64, 0x03 => NativeArch.X86, _ => NativeArch.Other }]);
        }
        if (head.Length >= 0x40 && head[0] == 'M' && head[1] == 'Z')
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(head[0x3C..]);
            if (pe < 0 || pe + 6 > head.Length || !head.Slice(pe, 4).SequenceEqual("PE\0\0"u8)) return null;
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(head[(pe + 4)..]);
            return (NativeOs.Windows, [machine switch { 0x8664 => NativeArch.X64, 0xAA64 => NativeArch.Arm64, 0x14C => NativeArch.X86, _ => NativeArch.Other }]);
        }
        if (head.Length >= 8)
        {
            var magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (magic is 0xFEEDFACF or 0xFEEDFACE)
                return (NativeOs.MacOS, [MachArch(BinaryPrimitives.ReadUInt32LittleEndian(head[4..]))]);
            if (BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE)
            {
                // A universal binary: a count, then 20 bytes a part (Java class files share the magic, with counts far larger).
                var count = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
                if (count is 0 or > 16 || 8 + 20 * count > head.Length) return null;
                var archs = new List<NativeArch>();
                for (var i = 0; i < count; i++) archs.Add(MachArch(BinaryPrimitives.ReadUInt32BigEndian(head[(8 + 20 * i)..])));
                return (NativeOs.MacOS, archs);
            }
        }
        return null;
    }

    private static NativeArch MachArch(uint cpu) => cpu switch
    {
        0x01000007 => NativeArch.X64,
        0x0100000C => NativeArch.Arm64,
        7 => NativeArch.X86,
        _ => NativeArch.Other,
    };

    /// <summary>Whether a binary of this kind runs on <paramref name="target"/>.</summary>
    public static bool RunsOn((NativeOs Os, IReadOnlyList<NativeArch> Archs) kind, Target target) =>
        kind.Os == target.Os && kind.Archs.Contains(target.Arch);
}

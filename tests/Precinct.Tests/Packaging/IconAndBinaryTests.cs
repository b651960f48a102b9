/*
 * Tests icon drawing, the ICO and ICNS containers, and the recognition of native binaries from
 * their leading bytes. The container tests pack tiny payloads that are not real pictures and read
 * the result back field by field with BinaryPrimitives, so they check the byte layout itself. The
 * binary tests hand-build the few header fields that each format needs, then repeat the exercise
 * on real native libraries. The drawing test and the library test read the assets and runtimes
 * folders beside the test assembly, so both must be in the output folder.
 */
using System.Buffers.Binary;
using Precinct.Packager;
using SkiaSharp;
using Xunit;

namespace Precinct.Tests.Packaging;

public sealed class IconTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_icon_is_the_round_button_with_the_car_drawn_at_each_size_not_a_blank_square()
    {
        using var icon = new AppIcon(Assets);
        foreach (var side in new[] { 16, 48, 256 })
        {
            using var bitmap = SKBitmap.Decode(icon.Png(side));
            Assert.Equal((side, side), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);               // round: the corners stay clear
            var centre = bitmap.GetPixel(side / 2, side / 2);
            Assert.Equal(255, centre.Alpha);
            var colours = new HashSet<SKColor>();
            // The step samples about 32 points a side at large sizes: 256 px steps by 8. At 16 px
            // the division gives 0, which would loop for ever, so Max holds it at 1.
            for (var y = 0; y < side; y += Math.Max(1, side / 32))
                for (var x = 0; x < side; x += Math.Max(1, side / 32))
                    colours.Add(bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 8, $"{side} px: only {colours.Count} colours");
        }
    }

    [Fact]
    public void An_ico_indexes_each_png_with_its_size_and_place_and_says_256_as_0()
    {
        var pictures = new List<(int, byte[])> { (16, [1, 2, 3]), (48, [4, 5]), (256, [6, 7, 8, 9]) };
        var ico = IconFiles.Ico(pictures);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (var i = 0; i < 3; i++)
        {
            // The directory follows a 6-byte header and has 16 bytes per picture, so the third
            // entry starts at 6 + 32 = 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var (side, png) = pictures[i];
            // Width and height are one byte each, so 256 cannot be stored and 0 stands for it.
            Assert.Equal(side == 256 ? 0 : side, entry[0]);
            Assert.Equal(side == 256 ? 0 : side, entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(png, ico.AsSpan(offset, length).ToArray());
        }
        // Header, three entries and 3 + 2 + 4 payload bytes make 63, which leaves no room for
        // padding.
        Assert.Equal(6 + 16 * 3 + 9, ico.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(512, [1])]));
    }

    [Fact]
    public void An_icns_walks_from_entry_to_entry_by_their_lengths_to_its_stated_end()
    {
        var entries = new List<(string, byte[])> { ("icp4", [1, 2, 3]), ("ic10", [4, 5, 6, 7, 8]) };
        var icns = IconFiles.Icns(entries);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // ICNS numbers are big-endian, unlike those of ICO, and the stated total includes the
        // 8-byte file header.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, png) in entries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // An entry's length counts its own 8-byte head. Three payload bytes give 11, so the
            // second entry starts at 19, and its length of 13 leads to the end at 32.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(png, icns[(at + 8)..(at + length)]);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // Every Retina type holds twice the pixels of its 1x partner.
        Assert.Contains(("ic11", 32), IconFiles.IcnsEntries);
        Assert.Contains(("ic14", 512), IconFiles.IcnsEntries);
    }
}

public sealed class NativeBinaryTests
{
    /// <summary>
    /// Byte 4 says 64-bit, byte 5 little-endian, and the processor is the 16-bit number at offset
    /// 18.
    /// </summary>
    private static byte[] Elf(ushort machine)
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2; b[5] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine);
        return b;
    }

    /// <summary>
    /// The number at 0x3C points to the PE signature, here at 0x80, and the processor follows those
    /// four bytes at 0x84.
    /// </summary>
    private static byte[] Pe(ushort machine)
    {
        var b = new byte[256];
        b[0] = (byte)'M'; b[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3C), 0x80);
        "PE\0\0"u8.CopyTo(b.AsSpan(0x80));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x84), machine);
        return b;
    }

    private static byte[] MachO(uint cpu)
    {
        var b = new byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), cpu);
        return b;
    }

    /// <summary>
    /// The universal header is big-endian: magic, count, then 20 bytes per processor. Only the
    /// processor type of each record is filled in, so offsets and sizes stay zero.
    /// </summary>
    private static byte[] Universal(params uint[] cpus)
    {
        var b = new byte[8 + 20 * cpus.Length];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)cpus.Length);
        for (var i = 0; i < cpus.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + 20 * i), cpus[i]);
        return b;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bytes, and the expected system and
    /// processors, or null when the bytes must not be recognised. Processors are joined with a plus
    /// sign in the order found, so the order in a universal header matters.
    /// </summary>
    public static TheoryData<string, byte[], string?> Heads => new()
    {
        { "ELF x86-64", Elf(0x3E), "Linux X64" },
        { "ELF aarch64", Elf(0xB7), "Linux Arm64" },
        { "PE x64", Pe(0x8664), "Windows X64" },
        { "PE x86", Pe(0x14C), "Windows X86" },
        { "Mach-O arm64", MachO(0x0100000C), "MacOS Arm64" },
        { "Mach-O x86-64", MachO(0x01000007), "MacOS X64" },
        { "universal", Universal(0x01000007, 0x0100000C), "MacOS X64+Arm64" },
        { "Java class (same magic, huge count)", Universal([.. Enumerable.Repeat(0x01000007u, 40)]), null },
        { "text", "hello, world, this is not a binary at all!"u8.ToArray(), null },
        { "MZ without PE", [(byte)'M', (byte)'Z', .. new byte[100]], null },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void A_binary_is_told_by_its_first_bytes(string what, byte[] head, string? expected)
    {
        var kind = NativeBinary.Identify(head);
        Assert.True(expected == (kind is { } k ? $"{k.Os} {string.Join("+", k.Archs)}" : null), $"{what}: {kind}");
    }

    [Fact]
    public void The_restored_native_libraries_are_told_apart_by_platform_and_processor()
    {
        var runtimes = Path.Combine(AppContext.BaseDirectory, "runtimes");
        // Identify gives null for unknown bytes, so reading Value also fails the test when a
        // library is not recognised at all.
        var raylib = NativeBinary.Identify(File.ReadAllBytes(Path.Combine(runtimes, "linux-x64", "native", "libraylib.so")))!.Value;
        Assert.True(NativeBinary.RunsOn(raylib, Target.LinuxX64));
        Assert.False(NativeBinary.RunsOn(raylib, Target.OsxX64));
        var skia = NativeBinary.Identify(File.ReadAllBytes(Path.Combine(runtimes, "osx", "native", "libSkiaSharp.dylib")))!.Value;
        Assert.True(NativeBinary.RunsOn(skia, Target.OsxArm64));
        Assert.True(NativeBinary.RunsOn(skia, Target.OsxX64));
        Assert.False(NativeBinary.RunsOn(skia, Target.LinuxX64));
        var winRaylib = NativeBinary.Identify(File.ReadAllBytes(Path.Combine(runtimes, "win-x86", "native", "raylib.dll")))!.Value;
        // The system matches here but the processor does not: a 32-bit library must be refused for
        // a 64-bit target.
        Assert.False(NativeBinary.RunsOn(winRaylib, Target.WinX64));
    }
}

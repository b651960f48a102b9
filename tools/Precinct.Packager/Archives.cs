using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace Precinct.Packager;

/// <summary>One file of a package as it is archived: its path inside the archive (with '/'), its Unix mode, where it is read from.</summary>
public sealed record PackageFile(string Path, UnixFileMode Mode, string Source);

/// <summary>One file as read back from an archive: enough to check it without unpacking.</summary>
public sealed record ArchivedFile(string Path, UnixFileMode Mode, long Length, byte[] Head);

/// <summary>
/// Writes and reads the packages' archives. Modes are written from the list, not from the disk, so a package built on
/// Windows still carries the program's execute bit.
/// </summary>
public static class Archives
{
    public const UnixFileMode Executable = (UnixFileMode)0b111_101_101; // rwxr-xr-x
    public const UnixFileMode Plain = (UnixFileMode)0b110_100_100;      // rw-r--r--

    private static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void WriteTarGz(string archive, IEnumerable<PackageFile> files)
    {
        using var output = File.Create(archive);
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Folders first, so every unpacker makes them with usable modes.
            var parts = file.Path.Split('/');
            for (var i = 1; i < parts.Length; i++)
            {
                var folder = string.Join('/', parts[..i]) + "/";
                if (!folders.Add(folder)) continue;
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder) { Mode = Executable, ModificationTime = Stamp });
            }
            using var content = File.OpenRead(file.Source);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, file.Path) { Mode = file.Mode, ModificationTime = Stamp, DataStream = content });
        }
    }

    public static void WriteZip(string archive, IEnumerable<PackageFile> files)
    {
        using (var output = File.Create(archive))
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create))
        {
            foreach (var file in files)
            {
                var entry = zip.CreateEntry(file.Path, CompressionLevel.SmallestSize);
                entry.LastWriteTime = Stamp;
                entry.ExternalAttributes = (int)((0x8000u | (uint)file.Mode) << 16); // a regular file, with its mode
                using var target = entry.Open();
                using var content = File.OpenRead(file.Source);
                content.CopyTo(target);
            }
        }
        MarkMadeOnUnix(archive);
    }

    /// <summary>
    /// Sets every central directory entry's "made by" system to Unix, which tells unzip and the macOS Finder to read
    /// the modes in the external attributes (a zip written on Windows says FAT and its modes would be ignored).
    /// </summary>
    public static void MarkMadeOnUnix(string archive)
    {
        var bytes = File.ReadAllBytes(archive);
        var end = FindEndOfCentralDirectory(bytes);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(end + 10));
        var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        for (var i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x02014B50)
                throw new InvalidDataException($"{archive}: central directory entry {i} is not where the directory says.");
            bytes[at + 5] = 3; // high byte of "version made by": Unix
            var name = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            var extra = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 30));
            var comment = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 32));
            at += 46 + name + extra + comment;
        }
        File.WriteAllBytes(archive, bytes);
    }

    private static int FindEndOfCentralDirectory(byte[] bytes)
    {
        for (var at = bytes.Length - 22; at >= Math.Max(0, bytes.Length - 22 - ushort.MaxValue); at--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == 0x06054B50) return at;
        throw new InvalidDataException("Not a zip archive: it has no end of central directory.");
    }

    /// <summary>Every regular file of a .tar.gz or .zip with its mode, length and first bytes.</summary>
    public static List<ArchivedFile> Read(string archive)
    {
        var files = new List<ArchivedFile>();
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var input = File.OpenRead(archive);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                files.Add(new ArchivedFile(entry.Name, entry.Mode, entry.Length, HeadOf(entry.DataStream)));
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                using var content = entry.Open();
                files.Add(new ArchivedFile(entry.FullName, (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF), entry.Length, HeadOf(content)));
            }
        }
        return files;
    }

    private static byte[] HeadOf(Stream? content)
    {
        if (content == null) return [];
        var head = new byte[NativeBinary.HeadLength];
        var read = 0;
        while (read < head.Length && content.Read(head, read, head.Length - read) is var n and > 0) read += n;
        return head[..read];
    }
}

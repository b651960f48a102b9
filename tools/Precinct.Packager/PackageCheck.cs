using System.Buffers.Binary;
using System.Text;

namespace Precinct.Packager;

/// <summary>
/// Reads a finished archive back and lists what a player would miss: the program, its platform's native libraries,
/// every asset, the font and its licence, the licence notices, the platform's own files; and what must not ship
/// (debug symbols, test or bench output, another platform's binaries).
/// </summary>
public static class PackageCheck
{
    private static readonly string[] Forbidden = ["Precinct.Tests", "Precinct.Bench", "xunit", "testhost", "Microsoft.TestPlatform", "precinct-packager"];

    /// <summary>The folder inside the archive that holds the program and its assets.</summary>
    public static string ProgramFolder(Target target, string version) => target.Os switch
    {
        NativeOs.MacOS => $"{Release.Title}.app/Contents/MacOS/",
        _ => $"{Release.ProgramName}-{version}-{target.Rid}/",
    };

    public static string LicenceFolder(Target target, string version) => target.Os switch
    {
        NativeOs.MacOS => $"{Release.Title}.app/Contents/Resources/{Release.LicenceFolder}/",
        _ => ProgramFolder(target, version) + Release.LicenceFolder + "/",
    };

    /// <param name="assets">The art folder the package must carry all of (paths relative to it, with '/', and their lengths).</param>
    /// <param name="program">The program file's whole content (the Windows check reads its resources).</param>
    public static List<string> Problems(Target target, string version, IReadOnlyList<ArchivedFile> files, IReadOnlyDictionary<string, long> assets,
        byte[]? program = null, bool symbolsAllowed = false)
    {
        var problems = new List<string>();
        var byPath = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        var folder = ProgramFolder(target, version);

        if (!byPath.TryGetValue(folder + target.Program, out var main)) problems.Add($"the program {folder}{target.Program} is missing");
        else
        {
            if (target.Os != NativeOs.Windows && (main.Mode & UnixFileMode.UserExecute) == 0) problems.Add($"the program {target.Program} is not executable");
            if (NativeBinary.Identify(main.Head) is not { } kind || !NativeBinary.RunsOn(kind, target)) problems.Add($"the program {target.Program} is not a {target.Rid} binary");
        }
        foreach (var native in target.RequiredNatives)
        {
            if (!byPath.TryGetValue(folder + native, out var lib)) problems.Add($"the native library {native} is missing");
            else if (NativeBinary.Identify(lib.Head) is not { } kind || !NativeBinary.RunsOn(kind, target))
                problems.Add($"the native library {native} is not built for {target.Rid}");
        }
        foreach (var f in files)
        {
            var kind = NativeBinary.Identify(f.Head);
            // Managed assemblies are PE files too, so only ELF and Mach-O files are judged by format everywhere.
            if (kind is { Os: not NativeOs.Windows } k && !NativeBinary.RunsOn(k, target))
                problems.Add($"{f.Path} is a native binary for {k.Os} {string.Join("+", k.Archs)}, not {target.Rid}");
            if (!symbolsAllowed && (f.Path.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || f.Path.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase)))
                problems.Add($"{f.Path}: debug symbols are not shipped");
            var name = Path.GetFileName(f.Path);
            if (Forbidden.Any(x => name.StartsWith(x, StringComparison.OrdinalIgnoreCase))) problems.Add($"{f.Path} is build output that is not the game's");
        }

        foreach (var (asset, length) in assets)
        {
            if (!byPath.TryGetValue(folder + "assets/" + asset, out var packed)) problems.Add($"the asset {asset} is missing");
            else if (packed.Length != length) problems.Add($"the asset {asset} is {packed.Length} bytes, not {length}");
        }
        foreach (var font in new[] { "fonts/Quicksand-Bold.ttf", "fonts/Quicksand-LICENSE.txt" })
            if (!byPath.ContainsKey(folder + "assets/" + font)) problems.Add($"the font file {font} is missing");

        var licences = LicenceFolder(target, version);
        if (!byPath.ContainsKey(licences + "README.txt")) problems.Add("the licence notices' README is missing");
        foreach (var library in new[] { "Raylib-cs", "SkiaSharp", "HarfBuzzSharp", "Svg.Skia", "Microsoft.NETCore.App.Runtime." + target.Rid })
            if (!files.Any(f => f.Path.StartsWith(licences + library + "/", StringComparison.Ordinal) && f.Length > 0))
                problems.Add($"the licence notice of {library} is missing");

        switch (target.Os)
        {
            case NativeOs.Linux:
                foreach (var file in new[] { $"share/applications/{Metadata.DesktopFile}", $"share/metainfo/{Metadata.MetainfoFile}", "INSTALL.txt", "install.sh" })
                    if (!byPath.ContainsKey(folder + file)) problems.Add($"{file} is missing");
                foreach (var size in IconFiles.HicolorSizes)
                    if (!byPath.TryGetValue($"{folder}share/icons/hicolor/{size}x{size}/apps/{Metadata.IconName}.png", out var icon)) problems.Add($"the {size} px icon is missing");
                    else if (PngSide(icon.Head) != size) problems.Add($"the {size} px icon is not {size} pixels wide");
                if (byPath.TryGetValue(folder + "install.sh", out var script) && (script.Mode & UnixFileMode.UserExecute) == 0) problems.Add("install.sh is not executable");
                break;
            case NativeOs.Windows:
                if (program != null) problems.AddRange(WindowsProgramProblems(program, version));
                break;
            case NativeOs.MacOS:
                var contents = $"{Release.Title}.app/Contents/";
                if (!byPath.ContainsKey(contents + "Info.plist")) problems.Add("Info.plist is missing");
                if (!byPath.TryGetValue(contents + "Resources/" + Metadata.IcnsFile, out var icns) || !icns.Head.AsSpan().StartsWith("icns"u8))
                    problems.Add($"the icon {Metadata.IcnsFile} is missing");
                break;
        }
        return problems;
    }

    /// <summary>A PNG's width from its header, or -1.</summary>
    public static int PngSide(ReadOnlySpan<byte> png) =>
        png.Length >= 24 && png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) && png[12..16].SequenceEqual("IHDR"u8)
            ? BinaryPrimitives.ReadInt32BigEndian(png[16..]) : -1;

    /// <summary>The Windows program must open no console, carry its version and the icon's largest picture.</summary>
    public static List<string> WindowsProgramProblems(byte[] exe, string version)
    {
        var problems = new List<string>();
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        // The optional header follows the 24-byte PE header; its Subsystem field is 68 bytes in: 2 is a window, 3 a console.
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68));
        if (subsystem != 2) problems.Add($"the program opens a console (subsystem {subsystem}, not 2)");
        var span = exe.AsSpan();
        if (span.IndexOf(Encoding.Unicode.GetBytes("ProductVersion")) < 0 || span.IndexOf(Encoding.Unicode.GetBytes(version)) < 0)
            problems.Add($"the program carries no version information saying {version}");
        if (!HasPng(span, 256)) problems.Add("the program carries no 256 px icon");
        return problems;
    }

    private static bool HasPng(ReadOnlySpan<byte> bytes, int side)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        var at = 0;
        while (at < bytes.Length && bytes[at..].IndexOf(signature) is var i and >= 0)
        {
            if (PngSide(bytes[(at + i)..]) == side) return true;
            at += i + 1;
        }
        return false;
    }
}

/*
 * Tests what the packager puts in a release: archives with Unix modes, the completeness check,
 * licence notices, and the platform's descriptive files and install script. Archives are written
 * to disk and read back, while the completeness check works on in-memory lists that start complete
 * and are then damaged in one place. The licence tests imitate a package cache and a published
 * dependency list. The install script is run for real with sh, with its data folder redirected
 * into a temporary one. Tests that need Unix tools or modes return early on Windows.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Precinct.Packager;
using Xunit;

namespace Precinct.Tests.Packaging;

public sealed class ArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("precinct-archive-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The files get no special mode on disk. The modes stand only in the list, so an executable
    /// mode found in the archive must have come from there.
    /// </summary>
    private List<PackageFile> TwoFiles()
    {
        var program = Path.Combine(_folder, "program");
        var note = Path.Combine(_folder, "note.txt");
        File.WriteAllBytes(program, [0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 2, 3]);
        File.WriteAllText(note, "read me");
        return [new("game/bin/program", Archives.Executable, program), new("game/note.txt", Archives.Plain, note)];
    }

    [Theory]
    [InlineData("game.tar.gz")]
    [InlineData("game.zip")]
    public void Modes_are_written_from_the_list_and_read_back_with_each_file(string name)
    {
        var archive = Path.Combine(_folder, name);
        if (name.EndsWith(".zip", StringComparison.Ordinal)) Archives.WriteZip(archive, TwoFiles());
        else Archives.WriteTarGz(archive, TwoFiles());

        // Read receives only the path, so the same assertions cover both formats, including the
        // order of the entries.
        var files = Archives.Read(archive);
        Assert.Equal(["game/bin/program", "game/note.txt"], files.Select(f => f.Path));
        Assert.Equal(Archives.Executable, files[0].Mode);
        Assert.Equal(Archives.Plain, files[1].Mode);
        // Four ELF magic bytes and three more make 7.
        Assert.Equal(7, files[0].Length);
        Assert.Equal("read me"u8.ToArray(), files[1].Head);
    }

    [Fact]
    public void A_zip_says_it_was_made_on_Unix_so_unpackers_honour_the_modes()
    {
        var archive = Path.Combine(_folder, "game.zip");
        Archives.WriteZip(archive, TwoFiles());
        var bytes = File.ReadAllBytes(archive);
        var seen = 0;
        // 0x02014B50 opens each record of the zip's central directory. The scan moves one byte at
        // a time because the records' positions are not known beforehand. Byte 5 of a record is
        // the host system, where 3 means Unix; unpackers read the mode bits according to it.
        for (var at = 0; at + 4 <= bytes.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x02014B50) continue;
            Assert.Equal(3, bytes[at + 5]);
            seen++;
        }
        // One central record per file. Without this count the test would pass when no record was
        // found.
        Assert.Equal(2, seen);
        if (OperatingSystem.IsWindows()) return;
        // And an ordinary unzip makes the program executable.
        var unpacked = Path.Combine(_folder, "unpacked");
        // The arguments go as a list, so the temporary path needs no quoting. The test needs an
        // unzip program on the path.
        using var unzip = Process.Start(new ProcessStartInfo("unzip", ["-q", archive, "-d", unpacked]) { UseShellExecute = false })!;
        unzip.WaitForExit();
        Assert.Equal(0, unzip.ExitCode);
        Assert.True((File.GetUnixFileMode(Path.Combine(unpacked, "game", "bin", "program")) & UnixFileMode.UserExecute) != 0);
        // The plain file must stay without the execute bit, which rules out an archive that marks
        // everything executable.
        Assert.True((File.GetUnixFileMode(Path.Combine(unpacked, "game", "note.txt")) & UnixFileMode.UserExecute) == 0);
    }
}

public sealed class PackageCheckTests
{
    private const string Version = "1.2.3";
    /// <summary>
    /// The folder that all entries of the package sit in. It carries the same version and target
    /// that the tests pass to the check, so changing Version means changing this too.
    /// </summary>
    private const string Root = "precinct-playhouse-1.2.3-linux-x64/";

    /// <summary>
    /// The smallest head that is recognised as a 64-bit x86 Linux binary: 0x3E at offset 18 names
    /// the processor.
    /// </summary>
    private static byte[] Elf64()
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2; b[5] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), 0x3E);
        return b;
    }

    /// <summary>
    /// A PNG signature and the start of its IHDR chunk, with the width big-endian at offset 16. The
    /// height stays zero and there is no picture data, so this serves only checks that read the
    /// head.
    /// </summary>
    private static byte[] Png(int side)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), side);
        return b;
    }

    /// <summary>
    /// Expected asset paths with their lengths in bytes. The complete package is built from the
    /// same table, so a size problem can only come from a test changing an entry.
    /// </summary>
    private static readonly Dictionary<string, long> Assets = new()
    {
        ["garage/background.svg"] = 100, ["fonts/Quicksand-Bold.ttf"] = 50, ["fonts/Quicksand-LICENSE.txt"] = 10,
    };

    /// <summary>Everything a Linux package must hold, and nothing more.</summary>
    private static List<ArchivedFile> CompleteLinuxPackage()
    {
        // The game's dll starts with MZ as a Windows program does, but has no PE signature in its
        // head. It belongs here to show that such a managed library is not reported as a foreign
        // native binary.
        var files = new List<ArchivedFile>
        {
            new(Root + "precinct-playhouse", Archives.Executable, 70000, Elf64()),
            new(Root + "install.sh", Archives.Executable, 900, "#!/bin/sh"u8.ToArray()),
            new(Root + "INSTALL.txt", Archives.Plain, 900, "note"u8.ToArray()),
            new(Root + "share/applications/" + Metadata.DesktopFile, Archives.Plain, 300, "[Desktop Entry]"u8.ToArray()),
            new(Root + "share/metainfo/" + Metadata.MetainfoFile, Archives.Plain, 300, "<?xml"u8.ToArray()),
            new(Root + "licences/README.txt", Archives.Plain, 300, "libraries"u8.ToArray()),
            new(Root + "PrecinctPlayhouse.dll", Archives.Plain, 300000, [(byte)'M', (byte)'Z', 0, 0]),
        };
        // The natives come from the target's own list, and the icons below from HicolorSizes, so
        // the sample stays complete when either list grows. The licence folder names are written
        // out by hand and do not follow along.
        files.AddRange(Target.LinuxX64.RequiredNatives.Select(n => new ArchivedFile(Root + n, Archives.Plain, 1000, Elf64())));
        files.AddRange(Assets.Select(a => new ArchivedFile(Root + "assets/" + a.Key, Archives.Plain, a.Value, [1])));
        files.AddRange(new[] { "Raylib-cs", "SkiaSharp", "HarfBuzzSharp", "Svg.Skia", "Microsoft.NETCore.App.Runtime.linux-x64" }
            .Select(l => new ArchivedFile($"{Root}licences/{l}/LICENSE.txt", Archives.Plain, 1000, "MIT"u8.ToArray())));
        files.AddRange(IconFiles.HicolorSizes.Select(s => new ArchivedFile($"{Root}share/icons/hicolor/{s}x{s}/apps/{Metadata.IconName}.png", Archives.Plain, 500, Png(s))));
        return files;
    }

    /// <summary>
    /// The fault tests rest on this one: because the untouched package gives no problems, a problem
    /// reported there comes from the change made.
    /// </summary>
    [Fact]
    public void A_complete_package_has_no_problems() =>
        Assert.Empty(PackageCheck.Problems(Target.LinuxX64, Version, CompleteLinuxPackage(), Assets));

    /// <summary>
    /// The first text selects a case in the switch of the test below, the second is the exact
    /// message expected. A name without a case leaves the package complete, so its row fails
    /// instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "program not executable", "the program precinct-playhouse is not executable" },
        { "program for macOS", "the program precinct-playhouse is not a linux-x64 binary" },
        { "no raylib", "the native library libraylib.so is missing" },
        { "Windows skia", "the native library libSkiaSharp.so is not built for linux-x64" },
        { "a stray dylib", Root + "libextra.dylib is a native binary for MacOS Arm64, not linux-x64" },
        { "asset missing", "the asset garage/background.svg is missing" },
        { "asset cut short", "the asset garage/background.svg is 60 bytes, not 100" },
        { "no font licence", "the font file fonts/Quicksand-LICENSE.txt is missing" },
        { "no raylib licence", "the licence notice of Raylib-cs is missing" },
        { "symbols", Root + "PrecinctPlayhouse.pdb: debug symbols are not shipped" },
        { "tests", Root + "Precinct.Tests.dll is build output that is not the game's" },
        { "icon missing", "the 512 px icon is missing" },
        { "icon the wrong size", "the 64 px icon is not 64 pixels wide" },
        { "no desktop entry", $"share/applications/{Metadata.DesktopFile} is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_of_a_package_is_named(string fault, string problem)
    {
        var files = CompleteLinuxPackage();
        // Swaps the entry at a path below Root for a changed copy, or removes it when the change
        // returns null. The index check makes a mistyped path fail here and not as a puzzling
        // missing message later.
        void Replace(string path, Func<ArchivedFile, ArchivedFile?> change)
        {
            var i = files.FindIndex(f => f.Path == Root + path);
            Assert.True(i >= 0, path);
            if (change(files[i]) is { } changed) files[i] = changed;
            else files.RemoveAt(i);
        }
        // A 64-bit Arm macOS head, shared by the wrong program and the stray library.
        var macho = new byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(macho, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(macho.AsSpan(4), 0x0100000C);
        switch (fault)
        {
            case "program not executable": Replace("precinct-playhouse", f => f with { Mode = Archives.Plain }); break;
            case "program for macOS": Replace("precinct-playhouse", f => f with { Head = macho }); break;
            case "no raylib": Replace("libraylib.so", _ => null); break;
            case "Windows skia":
                // A Windows x64 head set byte by byte: 0x80 at 0x3C points to the signature, and
                // 0x64, 0x86 is 0x8664 in little-endian order.
                var pe = new byte[256];
                pe[0] = (byte)'M'; pe[1] = (byte)'Z'; pe[0x3C] = 0x80; "PE\0\0"u8.CopyTo(pe.AsSpan(0x80)); pe[0x84] = 0x64; pe[0x85] = 0x86;
                Replace("libSkiaSharp.so", f => f with { Head = pe });
                break;
            // This file is extra and replaces nothing, so the check has to look at heads beyond
            // the required names.
            case "a stray dylib": files.Add(new ArchivedFile(Root + "libextra.dylib", Archives.Plain, 10, macho)); break;
            case "asset missing": Replace("assets/garage/background.svg", _ => null); break;
            case "asset cut short": Replace("assets/garage/background.svg", f => f with { Length = 60 }); break;
            case "no font licence": Replace("assets/fonts/Quicksand-LICENSE.txt", _ => null); break;
            case "no raylib licence": Replace("licences/Raylib-cs/LICENSE.txt", _ => null); break;
            case "symbols": files.Add(new ArchivedFile(Root + "PrecinctPlayhouse.pdb", Archives.Plain, 10, [0])); break;
            case "tests": files.Add(new ArchivedFile(Root + "Precinct.Tests.dll", Archives.Plain, 10, [0])); break;
            case "icon missing": Replace($"share/icons/hicolor/512x512/apps/{Metadata.IconName}.png", _ => null); break;
            // The path still says 64x64 while the head says 48, so the width must be read from the
            // picture and not from the folder name.
            case "icon the wrong size": Replace($"share/icons/hicolor/64x64/apps/{Metadata.IconName}.png", f => f with { Head = Png(48) }); break;
            case "no desktop entry": Replace($"share/applications/{Metadata.DesktopFile}", _ => null); break;
        }
        var problems = PackageCheck.Problems(Target.LinuxX64, Version, files, Assets);
        // Contains and not Equal, because one fault may lead to further messages.
        Assert.Contains(problem, problems);
    }

    [Fact]
    public void A_windows_program_with_a_console_and_no_version_or_icon_is_refused()
    {
        var exe = new byte[512];
        exe[0] = (byte)'M'; exe[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(exe.AsSpan(0x3C), 0x80);
        "PE\0\0"u8.CopyTo(exe.AsSpan(0x80));
        // The signature takes 4 bytes and the file header 20, so the optional header starts at
        // 0x80 + 24. The subsystem is 68 bytes into it, at 220 in all, where 3 is a console
        // program and 2 a windowed one.
        BinaryPrimitives.WriteUInt16LittleEndian(exe.AsSpan(0x80 + 24 + 68), 3);
        // Equal demands exactly these three messages in this order.
        Assert.Equal(
            ["the program opens a console (subsystem 3, not 2)", "the program carries no version information saying 1.2.3", "the program carries no 256 px icon"],
            PackageCheck.WindowsProgramProblems(exe, Version));

        BinaryPrimitives.WriteUInt16LittleEndian(exe.AsSpan(0x80 + 24 + 68), 2);
        // Version resources hold UTF-16 text, so the name, a null character and the number are
        // encoded that way. They and the icon are appended after the 512 bytes, which leaves the
        // header offsets unchanged. No resource table is built, so the check must find both by
        // their bytes.
        var stamped = exe.Concat(System.Text.Encoding.Unicode.GetBytes("ProductVersion\01.2.3")).Concat(Png(256)).ToArray();
        Assert.Empty(PackageCheck.WindowsProgramProblems(stamped, Version));
    }
}

public sealed class LicenceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("precinct-licence-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Lays out one package as in a NuGet cache: lower-case id, then version, with a nuspec beside
    /// the given files. ExCSS 4.3.1 lands in packages/excss/4.3.1. A null licence leaves the
    /// element out, and each file's text is its id and name.
    /// </summary>
    private string Package(string id, string version, string? licence, params string[] files)
    {
        var folder = Path.Combine(_folder, "packages", id.ToLowerInvariant(), version);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"),
            $"<package><metadata><id>{id}</id><authors>Someone</authors>{(licence != null ? $"<license type=\"expression\">{licence}</license>" : "")}<projectUrl>https://example.org/{id}</projectUrl></metadata></package>");
        foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), $"{id} {f}");
        return folder;
    }

    /// <summary>
    /// Writes the dependency list of a published game, taking packages as "Id/Version". Each path
    /// is lower-cased to match the folders made by Package.
    /// </summary>
    private string Publish(params string[] packages)
    {
        var publish = Path.Combine(_folder, "publish");
        Directory.CreateDirectory(publish);
        // The game itself is listed with dependencies but no runtime files and has no library
        // entry, so it must not turn up among the notices.
        var targets = string.Join(",", packages.Select(p => $"\"{p}\": {{ \"runtime\": {{ \"lib/x.dll\": {{}} }} }}").Append("\"Game/1.0.0\": { \"dependencies\": {} }"));
        var libraries = string.Join(",", packages.Select(p => $"\"{p}\": {{ \"type\": \"package\", \"path\": \"{p.ToLowerInvariant()}\" }}"));
        File.WriteAllText(Path.Combine(publish, "game.deps.json"),
            $"{{ \"targets\": {{ \".NETCoreApp,Version=v10.0/linux-x64\": {{ {targets} }} }}, \"libraries\": {{ {libraries} }} }}");
        return publish;
    }

    [Fact]
    public void Each_shipped_package_brings_its_own_notices_or_the_text_kept_for_it()
    {
        // The readme is there to be ignored: only the licence and the third-party notices may be
        // picked up.
        Package("Alpha", "1.0.0", "MIT", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "readme.md");
        // This package holds no licence file, so its text has to come from the kept folder, found
        // by the package id.
        Package("ExCSS", "4.3.1", "MIT");
        var kept = Path.Combine(AppContext.BaseDirectory, "licences");
        var notices = Licences.Find(Publish("Alpha/1.0.0", "ExCSS/4.3.1"), "linux-x64", Path.Combine(_folder, "packages"), kept);

        Assert.Equal(["Alpha", "ExCSS"], notices.Select(n => n.Id));
        Assert.Equal(["LICENSE.txt", "THIRD-PARTY-NOTICES.txt"], notices[0].Files.Select(Path.GetFileName));
        Assert.Equal("https://example.org/Alpha", notices[0].Source);
        Assert.Equal([Path.Combine(kept, "ExCSS.txt")], notices[1].Files);
        Assert.Contains("MIT License", File.ReadAllText(notices[1].Files[0]));

        // Layout puts the generated README first, then one folder per package. Source is where a
        // file lies now, RelativePath its place in the package.
        var laidOut = Licences.Layout(notices, "Quicksand-LICENSE.txt", Path.Combine(_folder, "generated"));
        Assert.Equal(["README.txt", "Alpha/LICENSE.txt", "Alpha/THIRD-PARTY-NOTICES.txt", "ExCSS/ExCSS.txt"], laidOut.Select(f => f.RelativePath));
        var readme = File.ReadAllText(laidOut[0].Source);
        Assert.Contains("Alpha 1.0.0: MIT (https://example.org/Alpha) -> Alpha/", readme);
        Assert.Contains("ExCSS 4.3.1: MIT", readme);
    }

    [Fact]
    public void A_package_shipped_without_any_licence_stops_the_packaging()
    {
        // The nuspec declares a licence, yet the package holds no text of it and none is kept
        // under its name. The declaration alone must not be enough.
        Package("Mystery", "2.0.0", "Apache-2.0", "readme.md");
        var e = Assert.Throws<InvalidDataException>(() =>
            Licences.Find(Publish("Mystery/2.0.0"), "linux-x64", Path.Combine(_folder, "packages"), Path.Combine(AppContext.BaseDirectory, "licences")));
        Assert.Contains("Mystery 2.0.0 ships without a licence notice", e.Message);
    }
}

public sealed class PlatformFileTests
{
    [Fact]
    public void The_bundle_and_the_software_centre_get_well_formed_descriptions_with_the_version()
    {
        var plist = XDocument.Parse(Metadata.InfoPlist("1.2.3"));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A property list puts each key and its value side by side as siblings. This skips to the
        // element whose text is the key and takes the one after it, or null when the key is
        // missing.
        string? Value(string key) => keys.SkipWhile(e => e.Value != key).Skip(1).FirstOrDefault()?.Value;
        Assert.Equal(Release.AppId, Value("CFBundleIdentifier"));
        Assert.Equal("1.2.3", Value("CFBundleShortVersionString"));
        Assert.Equal(Release.ProgramName, Value("CFBundleExecutable"));
        Assert.Equal(Metadata.IcnsFile, Value("CFBundleIconFile"));
        // A true value is an empty element named true, so its name is compared and not its text.
        Assert.Equal("true", keys.SkipWhile(e => e.Value != "NSHighResolutionCapable").Skip(1).First().Name.LocalName);

        var metainfo = XDocument.Parse(Metadata.Metainfo("1.2.3", new DateOnly(2027, 1, 3)));
        Assert.Equal(Release.AppId, metainfo.Root!.Element("id")!.Value);
        Assert.Equal(Metadata.DesktopFile, metainfo.Root.Element("launchable")!.Value);
        Assert.Equal("1.2.3", metainfo.Root.Element("releases")!.Element("release")!.Attribute("version")!.Value);

        // Splitting into lines makes the later checks match whole lines, not fragments of longer
        // ones.
        var entry = Metadata.DesktopEntry().Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (var line in new[] { "Type=Application", $"Icon={Metadata.IconName}", "Categories=Game;KidsGame;Education;", "Terminal=false" })
            Assert.Contains(line, entry);
    }

    [Fact]
    public void The_install_script_points_the_menu_entry_at_a_folder_with_a_space_and_takes_it_away_again()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("precinct-install-tests").FullName;
        try
        {
            // The space in the folder name is the point of the test: an unquoted path in the menu
            // entry or the script would break on it.
            var game = Path.Combine(root, "My Games", "precinct");
            Directory.CreateDirectory(Path.Combine(game, "share", "applications"));
            Directory.CreateDirectory(Path.Combine(game, "share", "metainfo"));
            Directory.CreateDirectory(Path.Combine(game, "share", "icons", "hicolor", "48x48", "apps"));
            File.WriteAllText(Path.Combine(game, "install.sh"), Metadata.InstallScript());
            File.WriteAllText(Path.Combine(game, "share", "applications", Metadata.DesktopFile), Metadata.DesktopEntry());
            File.WriteAllText(Path.Combine(game, "share", "metainfo", Metadata.MetainfoFile), Metadata.Metainfo("1.0.0", new DateOnly(2027, 1, 1)));
            File.WriteAllBytes(Path.Combine(game, "share", "icons", "hicolor", "48x48", "apps", Metadata.IconName + ".png"), [1, 2, 3]);
            // This folder is not created here, so the script has to make it.
            var data = Path.Combine(root, "data");

            Assert.Equal(0, Sh(game, data));
            var installed = File.ReadAllLines(Path.Combine(data, "applications", Metadata.DesktopFile));
            // The program path must be absolute and in double quotes, or the space would split it
            // into two words. The Single check below shows that the shipped Exec line was
            // replaced, not joined by a second one.
            Assert.Contains($"Exec=\"{game}/{Release.ProgramName}\"", installed);
            Assert.Single(installed, l => l.StartsWith("Exec=", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", Metadata.IconName + ".png")));
            Assert.True(File.Exists(Path.Combine(data, "metainfo", Metadata.MetainfoFile)));

            Assert.Equal(0, Sh(game, data, "--uninstall"));
            Assert.False(File.Exists(Path.Combine(data, "applications", Metadata.DesktopFile)));
            Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", Metadata.IconName + ".png")));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Runs the install script and returns its exit code. The working directory lies outside the
    /// game folder, so the script must find its files from its own path. XDG_DATA_HOME keeps the
    /// entry out of the real user's menu.
    /// </summary>
    private static int Sh(string game, string data, params string[] args)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = Path.GetTempPath() };
        info.ArgumentList.Add(Path.Combine(game, "install.sh"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(info)!;
        // The output is drained before waiting, because a script blocked on a full pipe would
        // never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

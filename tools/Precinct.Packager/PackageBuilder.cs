/*
 * Turns one target into an archive and a list of what is wrong with it. Build draws the icons,
 * runs dotnet publish into a work folder, gathers licence notices, and collects a list of
 * PackageFile entries that pair a path in the archive with a mode and a source file on disk. That
 * list is then written as tar.gz or zip, read back and handed to PackageCheck. The drawn icons are
 * the state kept between builds; publish and generated folders belong to one RID and are emptied
 * before use.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Precinct.Packager;

/// <summary>Publishes the game for one platform, lays its package out, archives it and checks the archive.</summary>
public sealed class PackageBuilder(string repository, string outputFolder, string version, bool readyToRun, bool symbols)
{
    private string Work => Path.Combine(repository, "artifacts", "packaging");
    /// <summary>
    /// Serves three ends: the source for drawing the icon, the home of the font's licence, and the
    /// list of files and lengths the finished package is checked against.
    /// </summary>
    private string Assets => Path.Combine(repository, "assets");
    private string DesktopProject => Path.Combine(repository, "src", "Precinct.Desktop", "Precinct.Desktop.csproj");

    /// <summary>
    /// Null until Icons has written all its files; later targets built by the same instance reuse
    /// the list and the files on disk.
    /// </summary>
    private List<(int Side, string Path)>? _icons;

    /// <summary>
    /// An empty problem list means the archive passed. An archive with problems stays in the output
    /// folder, and a failed step throws, which Main catches for each target.
    /// </summary>
    public (string Archive, List<string> Problems) Build(Target target)
    {
        // Must come before Publish, which passes the path of the .ico file drawn here to the
        // build.
        var icons = Icons();
        var publish = Path.Combine(Work, "publish", target.Rid);
        // Whatever lies in this folder after publishing is packed, so a file left from an earlier
        // run would end up in the package.
        if (Directory.Exists(publish)) Directory.Delete(publish, true);
        Publish(target, publish);

        var generated = Path.Combine(Work, "generated", target.Rid);
        if (Directory.Exists(generated)) Directory.Delete(generated, true);
        Directory.CreateDirectory(generated);
        // Runs after Publish because it looks through the published files, and because
        // PackagesFolder reads the assets file that the project's restore writes.
        var notices = Licences.Find(publish, target.Rid, PackagesFolder(), Path.Combine(AppContext.BaseDirectory, "licences"));
        var licenceFiles = Licences.Layout(notices, Path.Combine(Assets, "fonts", "Quicksand-LICENSE.txt"), Path.Combine(generated, "licences"));

        var files = new List<PackageFile>();
        var programFolder = PackageCheck.ProgramFolder(target, version);
        // Ordinal sorting gives the same order of entries whatever the file system's own order or
        // the machine's language.
        foreach (var file in Directory.GetFiles(publish, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(publish, file).Replace('\\', '/');
            // PackageCheck gets the same symbols flag and reports these two endings when it is
            // off, so both places must agree.
            if (!symbols && (relative.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase))) continue;
            // "is" binds both names, so the Windows test covers createdump too. The whole relative
            // path must match: a file of that name in a subfolder stays plain.
            var executable = target.Os != NativeOs.Windows && relative is Release.ProgramName or "createdump";
            files.Add(new PackageFile(programFolder + relative, executable ? Archives.Executable : Archives.Plain, file));
        }
        var licenceFolder = PackageCheck.LicenceFolder(target, version);
        foreach (var (relative, source) in licenceFiles) files.Add(new PackageFile(licenceFolder + relative, Archives.Plain, source));

        // Saves a generated text and returns its path for the file list. Line ends are forced to
        // the target's, not the build machine's: with CRLF, the first line of install.sh would
        // name an interpreter ending in a carriage return and the script would not start.
        string Write(string name, string text)
        {
            var path = Path.Combine(generated, name);
            File.WriteAllText(path, text.ReplaceLineEndings(target.Os == NativeOs.Windows ? "\r\n" : "\n"));
            return path;
        }
        switch (target.Os)
        {
            case NativeOs.Linux:
                files.Add(new PackageFile(programFolder + "INSTALL.txt", Archives.Plain, Write("INSTALL.txt", Metadata.LinuxInstallNote(version))));
                files.Add(new PackageFile(programFolder + "install.sh", Archives.Executable, Write("install.sh", Metadata.InstallScript())));
                files.Add(new PackageFile($"{programFolder}share/applications/{Metadata.DesktopFile}", Archives.Plain, Write(Metadata.DesktopFile, Metadata.DesktopEntry())));
                files.Add(new PackageFile($"{programFolder}share/metainfo/{Metadata.MetainfoFile}", Archives.Plain,
                    Write(Metadata.MetainfoFile, Metadata.Metainfo(version, DateOnly.FromDateTime(DateTime.UtcNow)))));
                // Single finds exactly one picture, since Icons includes all the hicolor sizes and
                // removes duplicates.
                foreach (var size in IconFiles.HicolorSizes)
                    files.Add(new PackageFile($"{programFolder}share/icons/hicolor/{size}x{size}/apps/{Metadata.IconName}.png", Archives.Plain, icons.Single(i => i.Side == size).Path));
                break;
            case NativeOs.Windows:
                files.Add(new PackageFile(programFolder + "README.txt", Archives.Plain, Write("README.txt", Metadata.WindowsNote(version))));
                break;
            case NativeOs.MacOS:
                var contents = $"{Release.Title}.app/Contents/";
                files.Add(new PackageFile(contents + "Info.plist", Archives.Plain, Write("Info.plist", Metadata.InfoPlist(version))));
                files.Add(new PackageFile(contents + "Resources/" + Metadata.IcnsFile, Archives.Plain, Path.Combine(Work, "icons", Metadata.IcnsFile)));
                files.Add(new PackageFile("How to open.txt", Archives.Plain, Write("How to open.txt", Metadata.MacNote(version))));
                break;
        }

        Directory.CreateDirectory(outputFolder);
        var archive = Path.Combine(outputFolder, target.ArchiveName(version));
        if (target.Os == NativeOs.Linux) Archives.WriteTarGz(archive, files);
        else Archives.WriteZip(archive, files);

        // Reads the archive from disk, so the check judges what was really written and not the
        // list it was made from.
        var packed = Archives.Read(archive);
        byte[]? program = null;
        if (target.Os == NativeOs.Windows) program = File.ReadAllBytes(Path.Combine(publish, target.Program));
        return (archive, PackageCheck.Problems(target, version, packed, AssetList(Assets), program, symbols));
    }

    /// <summary>Every asset file with its length, by its path under the art folder.</summary>
    public static Dictionary<string, long> AssetList(string assets) =>
        Directory.GetFiles(assets, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(assets, f).Replace('\\', '/'), f => new FileInfo(f).Length, StringComparer.Ordinal);

    /// <summary>Draws the icon at every size any package needs, and the .ico and .icns made of them.</summary>
    private List<(int Side, string Path)> Icons()
    {
        if (_icons != null) return _icons;
        var folder = Path.Combine(Work, "icons");
        Directory.CreateDirectory(folder);
        using var icon = new AppIcon(Assets);
        // The three size lists are merged without repeats; a size occurring twice would make
        // ToDictionary throw on a duplicate key.
        var sides = IconFiles.HicolorSizes.Concat(IconFiles.IcoSizes).Concat(IconFiles.IcnsEntries.Select(e => e.Side)).Distinct().Order().ToList();
        var pngs = sides.ToDictionary(s => s, icon.Png);
        var list = new List<(int, string)>();
        foreach (var (side, png) in pngs)
        {
            var path = Path.Combine(folder, $"{Release.ProgramName}-{side}.png");
            File.WriteAllBytes(path, png);
            list.Add((side, path));
        }
        File.WriteAllBytes(Path.Combine(folder, Release.ProgramName + ".ico"), IconFiles.Ico([.. IconFiles.IcoSizes.Select(s => (s, pngs[s]))]));
        File.WriteAllBytes(Path.Combine(folder, Metadata.IcnsFile), IconFiles.Icns([.. IconFiles.IcnsEntries.Select(e => (e.Type, pngs[e.Side]))]));
        // Set last, so if drawing or writing fails the next target tries again from the start.
        return _icons = list;
    }

    private void Publish(Target target, string folder)
    {
        // The precompiled images are made afresh each time: ones left by another kind of publish (a composite image's
        // stubs, say) would be copied in as they are, and the program would stop before its first line.
        var precompiled = Path.Combine(Path.GetDirectoryName(DesktopProject)!, "obj", "Release", "net10.0", target.Rid, "R2R");
        if (Directory.Exists(precompiled)) Directory.Delete(precompiled, true);
        // Arguments go through ArgumentList, which does the quoting, so paths with spaces arrive
        // whole.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "publish", DesktopProject, "-c", "Release", "-r", target.Rid, "--self-contained", "-o", folder, "-nologo", "-v", "quiet",
                     $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
                     $"-p:PrecinctIcon={Path.Combine(Work, "icons", Release.ProgramName + ".ico")}",
                     symbols ? "-p:DebugType=portable" : "-p:DebugType=none",
                 })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish for {target.Rid} failed (exit code {process.ExitCode}).");
    }

    /// <summary>Where NuGet keeps restored packages: the desktop project's restore says so.</summary>
    private string PackagesFolder()
    {
        var assets = Path.Combine(repository, "src", "Precinct.Desktop", "obj", "project.assets.json");
        using var json = JsonDocument.Parse(File.ReadAllBytes(assets));
        // The folders are the property names of this JSON object, not values, and the first one
        // listed is taken.
        return json.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
    }
}

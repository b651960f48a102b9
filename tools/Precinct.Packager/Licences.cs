/*
 * Works out from a publish folder's .deps.json which third-party libraries ship, and which files
 * hold the notices for each. Find reads the dependency list, looks into the restored package
 * folders and throws when a library has no licence text. Layout takes that list, writes a README
 * into a generated folder and returns pairs of relative path and source file. It copies none of
 * the notices itself; the pairs tell the caller what belongs where.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Precinct.Packager;

/// <summary>One shipped library and the notices that go with it.</summary>
public sealed record LibraryNotice(string Id, string Version, string Licence, string? Source, IReadOnlyList<string> Files);

/// <summary>
/// Finds every third-party library a publish ships (from its .deps.json: each package whose code or native library
/// is in the folder, and the runtime) and the licence notices for each: the package's own LICENSE and
/// THIRD-PARTY-NOTICES files, else a text kept in the packager's licences folder. A library without any notice
/// stops the packaging.
/// </summary>
public static partial class Licences
{
    // Packages that carry no licence file: the text written out once for them (see licences/SOURCES.md).
    private static readonly Dictionary<string, string> KeptTexts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Raylib-cs"] = "Raylib-cs.txt",
        ["ExCSS"] = "ExCSS.txt",
        ["Svg.Skia"] = "Svg.Skia.txt",
        ["Svg.Model"] = "Svg.Skia.txt",
        ["Svg.Custom"] = "Svg.Skia.txt",
        ["Svg.Animation"] = "Svg.Skia.txt",
        ["Svg.SceneGraph"] = "Svg.Skia.txt",
        ["ShimSkiaSharp"] = "Svg.Skia.txt",
    };

    /// <summary>
    /// The whole file name must match, in any case: "LICENSE", "licence.md" and "NOTICE.txt" do,
    /// "LICENSE-MIT.txt" does not.
    /// </summary>
    [GeneratedRegex(@"^(licen[cs]e|third-party-notices|notice)(\.(txt|md))?$", RegexOptions.IgnoreCase)]
    private static partial Regex NoticeFile();

    /// <summary>The shipped libraries of the publish in <paramref name="publishFolder"/>, with the files that hold their notices.</summary>
    public static List<LibraryNotice> Find(string publishFolder, string rid, string packagesFolder, string keptTextsFolder)
    {
        var deps = Directory.GetFiles(publishFolder, "*.deps.json").SingleOrDefault()
                   ?? throw new InvalidDataException($"{publishFolder} holds no single .deps.json.");
        using var json = JsonDocument.Parse(File.ReadAllBytes(deps));
        var root = json.RootElement;
        // Target names end in a slash and the runtime identifier, such as "/linux-x64"; Single
        // throws unless exactly one target fits the rid.
        var target = root.GetProperty("targets").EnumerateObject().Single(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal)).Value;
        var libraries = root.GetProperty("libraries");
        var notices = new List<LibraryNotice>();
        string? runtimeLicence = null;
        // Packages wait here until the loop is over, because their fallback may need the runtime's
        // licence and the runtime pack can come after them in the JSON.
        var later = new List<(string Id, string Version, string Folder)>();
        foreach (var library in target.EnumerateObject())
        {
            // Only the presence of these properties counts. An entry with neither, such as one
            // that just lists dependencies, puts no code in the folder and needs no notice.
            var ships = library.Value.TryGetProperty("runtime", out _) || library.Value.TryGetProperty("native", out _);
            if (!ships) continue;
            // The same "id/version" key is used in both sections: the target says what ships, this
            // entry gives the type and path. Types other than the two handled below, such as a
            // project, get no notice.
            var info = libraries.GetProperty(library.Name);
            var type = info.GetProperty("type").GetString();
            var (id, version) = Split(library.Name);
            if (type == "runtimepack")
            {
                // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64": the runtime itself.
                var pack = id["runtimepack.".Length..];
                // Restored package folders have lower-case names, which matters on a
                // case-sensitive file system. Ordinary packages take their folder from the entry's
                // own path instead.
                var folder = Path.Combine(packagesFolder, pack.ToLowerInvariant(), version);
                var files = NoticesIn(folder);
                runtimeLicence = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith("LICEN", StringComparison.OrdinalIgnoreCase));
                if (runtimeLicence == null) throw new InvalidDataException($"The runtime pack {pack} {version} carries no licence in {folder}.");
                notices.Add(new LibraryNotice(pack, version, "MIT", "https://github.com/dotnet/runtime", files));
            }
            else if (type == "package")
            {
                var folder = Path.Combine(packagesFolder, info.GetProperty("path").GetString()!);
                later.Add((id, version, folder));
            }
        }
        foreach (var (id, version, folder) in later)
        {
            var (licence, source, authors) = FromNuspec(folder);
            var files = NoticesIn(folder);
            // The prefix covers both spellings, LICENSE and LICENCE. A package with only a
            // third-party notice still counts as lacking its licence.
            if (!files.Any(f => Path.GetFileName(f).StartsWith("LICEN", StringComparison.OrdinalIgnoreCase)))
            {
                // A kept text wins over the runtime's licence, which stands in only for MIT
                // packages whose sole author is given as Microsoft, and only if a runtime pack was
                // found. Either is put in front, so the package's other notices stay in the list.
                if (KeptTexts.TryGetValue(id, out var kept)) files = [Path.Combine(keptTextsFolder, kept), .. files];
                else if (authors == "Microsoft" && licence == "MIT" && runtimeLicence != null) files = [runtimeLicence, .. files];
                else throw new InvalidDataException($"{id} {version} ships without a licence notice: add its licence text to {keptTextsFolder} (see SOURCES.md there).");
            }
            // Files listed from a package folder were just seen there, so this mainly catches a
            // kept text that is named in the table but absent from its folder.
            foreach (var f in files)
                if (!File.Exists(f)) throw new FileNotFoundException($"The licence notice {f} of {id} is missing.", f);
            notices.Add(new LibraryNotice(id, version, licence, source, files));
        }
        return notices;
    }

    private static (string Id, string Version) Split(string name)
    {
        // The name must contain a slash: "Some.Library/1.2.3" gives "Some.Library" and "1.2.3".
        var slash = name.LastIndexOf('/');
        return (name[..slash], name[(slash + 1)..]);
    }

    /// <summary>
    /// Looks only at the top level of the folder. The ordinal sort makes the order independent of
    /// the file system, and a missing folder throws rather than passing as a package without
    /// notices.
    /// </summary>
    private static List<string> NoticesIn(string folder) =>
        Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder).Where(f => NoticeFile().IsMatch(Path.GetFileName(f))).Order(StringComparer.Ordinal)]
            : throw new DirectoryNotFoundException($"The restored package folder {folder} is missing.");

    private static (string Licence, string? Source, string? Authors) FromNuspec(string folder)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault();
        if (nuspec == null) return ("unknown", null, null);
        var text = File.ReadAllText(nuspec);
        // Takes the first element of that name holding plain text, whatever its attributes:
        // <license type="expression">MIT</license> gives "MIT". The closing tag must match too, so
        // "license" does not pick up licenseUrl.
        string? Tag(string name) => Regex.Match(text, $"<{name}[^>]*>([^<]*)</{name}>") is { Success: true } m ? m.Groups[1].Value.Trim() : null;
        return (Tag("license") ?? Tag("licenseUrl") ?? "unknown", Tag("projectUrl") ?? Tag("repository"), Tag("authors"));
    }

    /// <summary>
    /// Lays the notices out under <paramref name="folder"/>: one folder per library with its files, and a README
    /// listing every library with its version, licence and source.
    /// </summary>
    public static List<(string RelativePath, string Source)> Layout(IReadOnlyList<LibraryNotice> notices, string fontLicence, string generatedFolder)
    {
        var files = new List<(string, string)>();
        var readme = new StringBuilder();
        readme.AppendLine($"{Release.Title} ships these libraries; their licences and notices are in the folders beside this file.");
        readme.AppendLine();
        foreach (var n in notices.OrderBy(n => n.Id, StringComparer.OrdinalIgnoreCase))
        {
            var folderName = SafeName(n.Id);
            readme.AppendLine($"{n.Id} {n.Version}: {n.Licence}{(n.Source != null ? $" ({n.Source})" : "")} -> {folderName}/");
            // The source path is kept as it is; only its file name goes into the library's folder.
            foreach (var f in n.Files) files.Add(($"{folderName}/{Path.GetFileName(f)}", f));
        }
        readme.AppendLine();
        readme.AppendLine($"The Quicksand font: SIL Open Font License 1.1 -> assets/fonts/{Path.GetFileName(fontLicence)}");
        Directory.CreateDirectory(generatedFolder);
        var readmePath = Path.Combine(generatedFolder, "README.txt");
        File.WriteAllText(readmePath, readme.ToString());
        // Goes in last because its text is complete only after the loop, but stands first in the
        // list.
        files.Insert(0, ("README.txt", readmePath));
        return files;
    }

    /// <summary>
    /// Keeps letters, digits, dots, hyphens and underscores and turns the rest into underscores, so
    /// "A+B/C" becomes "A_B_C" and cannot add a folder level.
    /// </summary>
    private static string SafeName(string id) => new([.. id.Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_')]);
}

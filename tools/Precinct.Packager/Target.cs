namespace Precinct.Packager;

/// <summary>A platform a package is built for: its runtime identifier and what its native libraries must be.</summary>
public sealed record Target(string Rid, NativeOs Os, NativeArch Arch)
{
    public static readonly Target LinuxX64 = new("linux-x64", NativeOs.Linux, NativeArch.X64);
    public static readonly Target WinX64 = new("win-x64", NativeOs.Windows, NativeArch.X64);
    public static readonly Target OsxX64 = new("osx-x64", NativeOs.MacOS, NativeArch.X64);
    public static readonly Target OsxArm64 = new("osx-arm64", NativeOs.MacOS, NativeArch.Arm64);
    public static readonly IReadOnlyList<Target> All = [LinuxX64, WinX64, OsxX64, OsxArm64];

    public static Target? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The program's file name (the apphost).</summary>
    public string Program => Os == NativeOs.Windows ? $"{Release.ProgramName}.exe" : Release.ProgramName;

    /// <summary>The native libraries the game cannot start without: the runtime, the window, the art's rasteriser and its shaper.</summary>
    public IReadOnlyList<string> RequiredNatives => Os switch
    {
        NativeOs.Linux => ["libcoreclr.so", "libclrjit.so", "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so"],
        NativeOs.Windows => ["coreclr.dll", "clrjit.dll", "raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll"],
        _ => ["libcoreclr.dylib", "libclrjit.dylib", "libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib"],
    };

    /// <summary>The archive's file name.</summary>
    public string ArchiveName(string version) => Os switch
    {
        NativeOs.Linux => $"{Release.ProgramName}-{version}-{Rid}.tar.gz",
        _ => $"{Release.ProgramName}-{version}-{Rid}.zip",
    };

    public override string ToString() => Rid;
}

/// <summary>Names and texts every package shares.</summary>
public static class Release
{
    public const string ProgramName = "precinct-playhouse";
    public const string Title = "Precinct Playhouse";
    /// <summary>The reverse-domain id of the desktop entry, the AppStream file and the macOS bundle.</summary>
    public const string AppId = "example.precinctplayhouse.PrecinctPlayhouse";
    public const string Website = "https://precinctplayhouse.example/";
    public const string Summary = "Role-play in a police station for children of 3 to 7";
    /// <summary>The folder the third-party licence notices go into.</summary>
    public const string LicenceFolder = "licences";
}

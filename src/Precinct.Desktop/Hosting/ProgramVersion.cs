using System.Reflection;

namespace Precinct.Desktop.Hosting;

/// <summary>The game's version, as the build stamped it from the project's one version number.</summary>
public static class ProgramVersion
{
    /// <summary>The version with the build's source revision when it has one (0.1.0+1a2b3c4).</summary>
    public static string Informational { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ProgramVersion).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The version alone (0.1.0), as the packages name it.</summary>
    public static string Plain { get; } = Informational.Split('+')[0];
}

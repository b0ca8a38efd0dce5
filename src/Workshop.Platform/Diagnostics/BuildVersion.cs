using System.Reflection;

namespace Workshop.Platform.Diagnostics;

/// <summary>
/// The game's version, set once for every project in Directory.Build.props, so the command
/// line, the credits and the release package's name cannot disagree.
/// </summary>
public static class BuildVersion
{
    /// <summary>The version as written in the build ("1.0.0"), without the source revision.</summary>
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}

using System.Reflection;

namespace DidovavoZE.Engine.Services;

/// <summary>What the running build says about itself: the app's version, the platform's name, the engine's version and whether it is a development build.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The version of the app, such as "1.0.0"; the entry program's unless the host says otherwise.</summary>
    public string Version { get; init; } = VersionOf(Assembly.GetEntryAssembly());

    /// <summary>The name of the platform the app runs on, such as "Linux desktop".</summary>
    public string PlatformName { get; init; } = "Headless";

    /// <summary>The version of this engine layer.</summary>
    public string EngineVersion { get; } = VersionOf(typeof(ApplicationInfo).Assembly);

    /// <summary>A development build shows the tools a release hides.</summary>
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>The player plays with a keyboard and mouse in place of a phone's body (a desktop): the screens name
    /// its keys where a player looks for how to play.</summary>
    public bool UsesKeyboardAndMouse { get; init; }

    /// <summary>An assembly's informational version without its build metadata ("+commit"), else its version, else "0.0.0".</summary>
    public static string VersionOf(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(version))
        {
            return "0.0.0";
        }

        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }
}

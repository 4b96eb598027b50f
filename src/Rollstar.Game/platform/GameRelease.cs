using System.Reflection;

namespace Rollstar.Game.Platform;

/// <summary>The game's release version, as the build stamped it. Every assembly of the game carries the same
/// version (it is set once for the whole source tree), so the command line and the settings card say the same.</summary>
public static class GameRelease
{
    /// <summary>The version without the source revision the build may append after a '+': "0.1.0".</summary>
    public static string Version { get; } = Plain(
        typeof(GameRelease).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameRelease).Assembly.GetName().Version?.ToString() ?? "0");

    /// <summary>The game's name and version, as <c>--version</c> prints it and the settings card shows it.</summary>
    public static string Title => "Rollstar " + Version;

    static string Plain(string v)
    {
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}

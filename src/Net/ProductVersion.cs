using System.Reflection;

namespace Deadwave.Net;

/// <summary>
/// The version an assembly was built with (Directory.Build.props), as the game shows it, sends it
/// with its rooms and both programs print it for --version.
/// </summary>
public static class ProductVersion
{
    public static string Of(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Build metadata after '+' is no part of the version players compare.
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? info : info[..plus];
        }
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

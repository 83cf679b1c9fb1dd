/*
 * Takes the first source that gives a usable value and returns a path; nothing is created on disk
 * here.
 */
namespace Deadwave.Engine;

/// <summary>Where the player's profile lives: the --data option, then DEADWAVE_DATA, then the platform's user data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "DEADWAVE_DATA";

    public static string Resolve(string? commandLine = null)
    {
        // Blank counts as not given, and a relative path is resolved against the current
        // directory.
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Deadwave");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Deadwave");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored: "data" gives .local/share/deadwave under the home
        // folder, as if the variable were unset.
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "deadwave");
    }
}

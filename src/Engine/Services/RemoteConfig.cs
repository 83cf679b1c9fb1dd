using Microsoft.Extensions.Configuration;

namespace Deadwave.Engine;

/// <summary>
/// Stand-in for the phone's remote configuration service: text settings by key, read from
/// remote-config.json beside the game, then DEADWAVE_* environment variables, then the command
/// line (later sources win). A missing file is no error; the caller's fallback applies.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";
    public const string EnvironmentPrefix = "DEADWAVE_";

    private readonly IConfiguration _configuration;

    public RemoteConfig(IConfiguration configuration, string? loadError = null)
    {
        _configuration = configuration;
        LoadError = loadError;
    }

    /// <summary>Why the JSON file was left out (it could not be parsed), or null.</summary>
    public string? LoadError { get; }

    /// <summary>A file that cannot be parsed is left out (see <see cref="LoadError"/>); it never stops the game.</summary>
    public static RemoteConfig Build(string? jsonPath = null, string[]? args = null, string? environmentPrefix = EnvironmentPrefix)
    {
        var path = Path.GetFullPath(jsonPath ?? Path.Combine(AppContext.BaseDirectory, FileName));
        try
        {
            return new RemoteConfig(Sources(path, args, environmentPrefix).Build());
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            return new RemoteConfig(Sources(null, args, environmentPrefix).Build(), $"{path}: {ex.Message}");
        }
    }

    private static ConfigurationBuilder Sources(string? jsonPath, string[]? args, string? environmentPrefix)
    {
        var builder = new ConfigurationBuilder();
        if (jsonPath is not null) builder.AddJsonFile(jsonPath, optional: true, reloadOnChange: false);
        if (environmentPrefix is not null) builder.AddEnvironmentVariables(environmentPrefix);
        if (args is { Length: > 0 }) builder.AddCommandLine(args);
        return builder;
    }

    public static RemoteConfig FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    /// <summary>The text setting, or null when no source has it.</summary>
    public string? GetString(string key)
    {
        var value = _configuration[key];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>The phone service completes asynchronously; every source here is local, so it completes at once.</summary>
    public void Fetch(Action<RemoteConfig> completed) => completed(this);
}

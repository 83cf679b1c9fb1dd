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

    public RemoteConfig(IConfiguration configuration) => _configuration = configuration;

    /// <summary>What the game's components read; a host may replace it at start-up.</summary>
    public static RemoteConfig Current { get; set; } = Build();

    public static RemoteConfig Build(string? jsonPath = null, string[]? args = null, string? environmentPrefix = EnvironmentPrefix)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(jsonPath ?? Path.Combine(AppContext.BaseDirectory, FileName)), optional: true, reloadOnChange: false);
        if (environmentPrefix is not null) builder.AddEnvironmentVariables(environmentPrefix);
        if (args is { Length: > 0 }) builder.AddCommandLine(args);
        return new RemoteConfig(builder.Build());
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

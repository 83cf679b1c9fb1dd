using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Parsed content; null for a runtime whose scenes are built by code.</summary>
    public ContentDatabase? Content { get; init; }

    /// <summary>Folder of the profile file; null keeps the profile in memory only.</summary>
    public string? DataFolder { get; init; }

    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Rethrow exceptions from component code instead of logging them and going on (tests).</summary>
    public bool ThrowOnComponentError { get; init; }

    /// <summary>True when no window is drawn; components may skip purely visual work.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Seed of the runtime's random source; null draws a fresh one (see <see cref="Runtime.Seed"/>).</summary>
    public int? Seed { get; init; }

    /// <summary>Settings of the remote-configuration stand-in; null reads remote-config.json beside the game and the environment.</summary>
    public RemoteConfig? RemoteConfig { get; init; }

    /// <summary>Opens a link in the system browser; null where the host has none (headless).</summary>
    public Action<string>? OpenUrl { get; init; }
}

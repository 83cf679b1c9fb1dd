using Deadwave.Net;

namespace Deadwave.Game.Core;

/// <summary>The application's version text, as the version label and the lobby show it.</summary>
public static class AppInfo
{
    public static string Version { get; } = ProductVersion.Of(typeof(AppInfo).Assembly);
}

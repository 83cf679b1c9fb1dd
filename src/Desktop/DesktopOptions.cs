using System.Globalization;
using Deadwave.Engine;
using Microsoft.Extensions.Configuration;

namespace Deadwave.Desktop;

/// <summary>
/// Options of one run, from settings.json in the data folder, DEADWAVE_* environment variables
/// and the command line (last wins). Bare switches such as --headless mean true.
/// </summary>
internal sealed record DesktopOptions
{
    private static readonly string[] Switches = ["--headless", "--bot", "--fullscreen", "--check-screenshot", "--host-lobby"];

    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public string? Data { get; init; }
    public string? Lang { get; init; }
    public bool Bot { get; init; }
    public bool Fullscreen { get; init; }
    public bool CheckScreenshot { get; init; }
    public bool HostLobby { get; init; }
    public int? SurrenderAfter { get; init; }
    public int? Seed { get; init; }
    public IReadOnlyList<string>? Press { get; init; }
    public bool BotBuild => Configuration["bot-build"] is not { } v || !v.Equals("off", StringComparison.OrdinalIgnoreCase);
    public int LobbyPort { get; init; } = Net.LobbyTags.DefaultPort;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Content { get; init; }

    /// <summary>Paint the icon sheet to this file and quit (the committed ui/icons.png is made this way).</summary>
    public string? PaintIcons { get; init; }

    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    public static DesktopOptions Parse(string[] args)
    {
        var normalized = Normalize(args);
        // The data folder decides where settings.json is, so read it from the command line first.
        var early = new ConfigurationBuilder().AddEnvironmentVariables("DEADWAVE_").AddCommandLine(normalized).Build();
        var dataDir = Engine.DataFolder.Resolve(early["data"]);
        var config = new ConfigurationBuilder()
            .AddJsonSettingsFile(Path.Combine(dataDir, "settings.json"), Console.Error.WriteLine)
            .AddEnvironmentVariables("DEADWAVE_")
            .AddCommandLine(normalized)
            .Build();
        return new DesktopOptions
        {
            Scene = config["scene"],
            Frames = Int(config["frames"], "frames"),
            Headless = Bool(config["headless"]),
            Screenshot = config["screenshot"],
            Report = config["report"],
            Data = dataDir,
            Lang = config["lang"],
            Bot = Bool(config["bot"]),
            Fullscreen = Bool(config["fullscreen"]),
            CheckScreenshot = Bool(config["check-screenshot"]),
            HostLobby = Bool(config["host-lobby"]),
            SurrenderAfter = Int(config["surrender-after"], "surrender-after"),
            // Zero or more only: a negative seed would replay its positive twin (Random takes the absolute value).
            Seed = Int(config["seed"], "seed"),
            Press = config["press"] is { } press ? PressList(press) : null,
            LobbyPort = Int(config["lobby-port"], "lobby-port") ?? Net.LobbyTags.DefaultPort,
            Width = Int(config["width"], "width") ?? 1280,
            Height = Int(config["height"], "height") ?? 720,
            Content = config["content"],
            PaintIcons = config["paint-icons"],
            Configuration = config,
        };
    }

    private static string[] Normalize(string[] args)
    {
        var list = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var isSwitch = Switches.Contains(a, StringComparer.OrdinalIgnoreCase);
            var nextIsValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (isSwitch && !(nextIsValue && bool.TryParse(args[i + 1], out _))) { list.Add(a + "=true"); continue; }
            // Without this, "--press --headless" would take the next option as its value, and a
            // trailing "--press" would be dropped without a word.
            if (!isSwitch && a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=') && !nextIsValue)
                throw new ArgumentException($"{a} needs a value");
            list.Add(a);
        }
        return list.ToArray();
    }

    private static string[] PressList(string list)
    {
        try
        {
            return Engine.ButtonPresser.ParseNames(list);
        }
        catch (ArgumentException ex)
        {
            throw new ArgumentException($"--press: {ex.Message}", ex);
        }
    }

    private static bool Bool(string? v) => v is not null && (v == "1" || bool.TryParse(v, out var b) && b);

    private static int? Int(string? v, string name)
    {
        if (v is null) return null;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
        throw new ArgumentException($"--{name} needs a whole number of zero or more, not '{v}'");
    }
}

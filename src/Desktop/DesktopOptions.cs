using System.Collections;
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Deadwave.Desktop;

/// <summary>What a setting's value must be.</summary>
internal enum SettingKind { Text, Count, Port, Switch, Share, Names, Online, Mode, Side, Speed }

/// <summary>The scripted online part of a run: create the room, or join it.</summary>
internal sealed record OnlineRequest(bool Host, string Room);

/// <param name="Key">Name on the command line (after "--"), in settings.json and after DEADWAVE_.</param>
/// <param name="OnCommandLine">False for what only the player's settings hold (volume, the frame-rate label).</param>
/// <param name="InFile">False for what settings.json cannot hold (the data folder it lives in).</param>
internal sealed record Setting(string Key, SettingKind Kind, string Help, string? ValueName = null, bool OnCommandLine = true, bool InFile = true);

/// <summary>
/// Options of one run, from settings.json in the data folder, DEADWAVE_* environment variables
/// and the command line (later wins). An option that is none of ours is refused with the
/// nearest one named, so a typo never runs a game the player did not ask for.
/// </summary>
internal sealed record DesktopOptions
{
    public static readonly Setting[] Settings =
    [
        new("scene", SettingKind.Text, "Start in that scene instead of the first menu.", "NAME"),
        new("frames", SettingKind.Count, "Quit after N frames; scripted runs step a fixed 1/60 s.", "N"),
        new("headless", SettingKind.Switch, "No window: step the game as fast as it goes."),
        new("screenshot", SettingKind.Text, "Save the last frame drawn as PNG.", "PATH"),
        new("check-screenshot", SettingKind.Switch, "Fail when the saved screenshot is blank or one colour."),
        new("report", SettingKind.Text, "Write a JSON summary of the run at exit.", "PATH"),
        new("data", SettingKind.Text, "Profile and settings folder (also DEADWAVE_DATA; default ~/.local/share/deadwave).", "DIR", InFile: false),
        new("content", SettingKind.Text, "Content folder (default: DEADWAVE_CONTENT, else content/ beside or above the game or the working folder).", "DIR"),
        new("lang", SettingKind.Text, "Interface language, ru or en (default: the system's); kept in settings.json.", "LANG"),
        new("bot", SettingKind.Switch, "A scripted player presses through the menus and plays the level to its end."),
        new("bot-build", SettingKind.Text, "With --bot: on (the default) or off, whether the bot builds.", "on|off"),
        new("surrender-after", SettingKind.Count, "With --bot: give up after N seconds in the level.", "N"),
        new("seed", SettingKind.Count, "Seed of the game's random draws, zero or more (default: a fresh one).", "N"),
        new("press", SettingKind.Names, "Press interface buttons by object name, in order.", "NAME[,NAME...]"),
        new("host-lobby", SettingKind.Switch, "Host the lobby server inside the game."),
        new("lobby-port", SettingKind.Port, $"Port of the hosted lobby (default {Net.LobbyTags.DefaultPort}).", "N"),
        new("online", SettingKind.Online, "Scripted online play: host ROOM creates the room and takes it into --scene's level; join ROOM joins it, trying again for up to 30 s.", "host|join ROOM"),
        new("mode", SettingKind.Mode, "With --online host: the room's game mode, 0 (cooperative, the default) or 1 (with the zombie side).", "0|1"),
        new("side", SettingKind.Side, "With --online join: human (the default) or zombie, the zombie side of a mode-1 room.", "human|zombie"),
        new("speed", SettingKind.Speed, "A headless run at N times real time (online default 1; offline it runs as fast as it goes).", "N"),
        new("width", SettingKind.Count, "Window width in pixels.", "N"),
        new("height", SettingKind.Count, "Window height in pixels.", "N"),
        new("fullscreen", SettingKind.Switch, "Start in fullscreen (F11 toggles)."),
        new("paint-icons", SettingKind.Text, "Paint the icon sheet to PATH and quit.", "PATH", InFile: false),
        new("volume", SettingKind.Share, "", OnCommandLine: false),
        new("musicVolume", SettingKind.Share, "", OnCommandLine: false),
        new("effectsVolume", SettingKind.Share, "", OnCommandLine: false),
        new("showFps", SettingKind.Switch, "", OnCommandLine: false),
    ];

    /// <summary>
    /// The remote settings the game reads (ClientScr, the advert mediators, the house network,
    /// the store). They are not options of the host: they go to the runtime's remote configuration.
    /// </summary>
    private static readonly (string Key, string Help)[] RemoteSettings =
    [
        ("ip", "Address of the lobby server: host, or host:port (default port 2021)."),
        ("ads:rewarded:units", "Rewarded advert units, comma-separated."),
        ("ads:rewarded:default", "Default rewarded unit."),
        ("ads:rewarded:second", "Rewarded unit of the second network."),
        ("ads:interstitial:units", "Interstitial advert units, comma-separated."),
        ("ads:interstitial:default", "Default interstitial unit."),
        ("ads:interstitial:second", "Interstitial unit of the second network."),
        ("ads:banner", "Banner advert unit."),
        ("ads:loadDelay", "Seconds an advert takes to load."),
        ("ads:failureRate", "Share of advert loads that fail, 0 to 1."),
        ("ads:failUnits", "Advert units whose every load fails, comma-separated."),
        ("ads:countdown", "Seconds an advert counts down before it may be closed."),
        ("ads:seed", "Seed of the advert failure draws."),
        .. Game.Ads.PurchaseScr.DefaultCatalogue.Select(p => ("store:" + p.Id, $"Store id of the product {p.Id}.")),
    ];

    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public string Data { get; init; } = "";
    public string? Lang { get; init; }
    public bool Bot { get; init; }
    public bool Fullscreen { get; init; }
    public bool CheckScreenshot { get; init; }
    public bool HostLobby { get; init; }
    public int? SurrenderAfter { get; init; }
    public int? Seed { get; init; }
    public IReadOnlyList<string>? Press { get; init; }
    /// <summary>With --bot: whether the bot buys and places buildings (--bot-build off plays without).</summary>
    public bool BotBuild { get; init; } = true;
    public int LobbyPort { get; init; } = Net.LobbyTags.DefaultPort;
    public OnlineRequest? Online { get; init; }
    public int Mode { get; init; }
    public bool ZombieSide { get; init; }
    public float? Speed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Content { get; init; }

    /// <summary>Paint the icon sheet to this file and quit (the committed ui/icons.png is made this way).</summary>
    public string? PaintIcons { get; init; }

    /// <summary>The language given on the command line; the host keeps it in settings.json for the next start.</summary>
    public string? ChosenLang { get; init; }

    /// <summary>Remote settings from the command line, as "--key=value" for <see cref="Engine.RemoteConfig"/>.</summary>
    public IReadOnlyList<string> Remote { get; init; } = [];

    public DesktopSettings Stored { get; init; } = new();

    /// <summary>
    /// Reads the options; null when the command line asked for --help or --version, which are
    /// answered on standard output. Bad input on the command line or in the environment throws
    /// <see cref="ArgumentException"/> with the message for the player; a bad settings.json is
    /// only logged, so the game still starts.
    /// </summary>
    public static DesktopOptions? Parse(string[] args, ILogger log)
    {
        var (root, options) = BuildCommand();
        var result = root.Parse(CanonicalNames(args, options.Keys), new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not null and not ParseErrorAction)
        {
            result.Invoke();
            return null;
        }
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, ParseProblems(result, [.. options.Keys, "--help", "--version"])));

        var given = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var remote = new List<string>();
        foreach (var (name, option) in options)
        {
            if (result.GetResult(option) is not { } found) continue;
            var key = name[2..];
            string text;
            if (option is Option<bool> flag) text = result.GetValue(flag) ? "true" : "false";
            else if (found.Tokens.Count == 0) throw new ArgumentException($"{name} needs a value");
            else text = string.Join(' ', found.Tokens.Select(t => t.Value));
            if (Find(key) is null) remote.Add($"{name}={text}");
            else given[key] = text;
        }

        var environment = EnvironmentSettings();
        var data = Engine.DataFolder.Resolve(given.GetValueOrDefault("data"));
        var stored = DesktopSettings.Read(data, log);

        // The command line, then the environment, then settings.json (already checked as it was read).
        object? Value(string key)
        {
            if (given.TryGetValue(key, out var text)) return Convert(Find(key)!, text, "--" + key);
            if (environment.TryGetValue(key, out var env)) return Convert(Find(key)!, env.Value, env.Name);
            return stored.Values.GetValueOrDefault(key);
        }

        return new DesktopOptions
        {
            Scene = (string?)Value("scene"),
            Frames = (int?)Value("frames"),
            Headless = (bool?)Value("headless") ?? false,
            Screenshot = (string?)Value("screenshot"),
            Report = (string?)Value("report"),
            Data = data,
            Content = (string?)Value("content"),
            Lang = (string?)Value("lang"),
            ChosenLang = given.GetValueOrDefault("lang"),
            Bot = (bool?)Value("bot") ?? false,
            SurrenderAfter = (int?)Value("surrender-after"),
            BotBuild = BotBuildValue((string?)Value("bot-build")),
            // Zero or more only: a negative seed would replay its positive twin (Random takes the absolute value).
            Seed = (int?)Value("seed"),
            Press = (string[]?)Value("press"),
            HostLobby = (bool?)Value("host-lobby") ?? false,
            LobbyPort = (int?)Value("lobby-port") ?? Net.LobbyTags.DefaultPort,
            Online = (OnlineRequest?)Value("online"),
            Mode = (int?)Value("mode") ?? 0,
            ZombieSide = (bool?)Value("side") ?? false,
            Speed = (float?)Value("speed"),
            Width = (int?)Value("width") ?? 1280,
            Height = (int?)Value("height") ?? 720,
            Fullscreen = (bool?)Value("fullscreen") ?? false,
            PaintIcons = (string?)Value("paint-icons"),
            Remote = remote,
            Stored = stored,
        };
    }

    private static bool BotBuildValue(string? text) => text is null || text.Trim().ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"--bot-build takes on or off, not '{text}'"),
    };

    public static Setting? Find(string key) => Settings.FirstOrDefault(s => s.Key.Equals(key, StringComparison.OrdinalIgnoreCase));

    /// <summary>The value as the option wants it, or null with <paramref name="why"/> (to follow the setting's name) when it is not one.</summary>
    public static object? TryConvert(SettingKind kind, string text, out string? why)
    {
        why = null;
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        switch (kind)
        {
            case SettingKind.Count:
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
                why = $" needs a whole number of zero or more, not '{shown}'";
                return null;
            case SettingKind.Port:
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535) return port;
                why = $" needs a port number from 0 to 65535, not '{shown}'";
                return null;
            case SettingKind.Switch:
                if (text == "1" || text == "0") return text == "1";
                if (bool.TryParse(text, out var b)) return b;
                why = $" needs true or false, not '{shown}'";
                return null;
            case SettingKind.Share:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1) return f;
                why = $" needs a number from 0 to 1, not '{shown}'";
                return null;
            case SettingKind.Online:
            {
                var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && parts[0] is "host" or "join" && parts[1].Length <= 30) return new OnlineRequest(parts[0] == "host", parts[1]);
                why = $" needs host ROOM or join ROOM (a room name of up to 30 characters), not '{shown}'";
                return null;
            }
            case SettingKind.Mode:
                if (text is "0" or "1") return text == "1" ? 1 : 0;
                why = $" needs 0 or 1, not '{shown}'";
                return null;
            case SettingKind.Side:
                if (text.Equals("human", StringComparison.OrdinalIgnoreCase) || text.Equals("zombie", StringComparison.OrdinalIgnoreCase))
                    return text.Equals("zombie", StringComparison.OrdinalIgnoreCase);
                why = $" needs human or zombie, not '{shown}'";
                return null;
            case SettingKind.Speed:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && speed is > 0 and <= 100) return speed;
                why = $" needs a number above 0 and at most 100, not '{shown}'";
                return null;
            case SettingKind.Names:
                try
                {
                    return Engine.ButtonPresser.ParseNames(text);
                }
                catch (ArgumentException ex)
                {
                    why = ": " + ex.Message;
                    return null;
                }
            default:
                return text;
        }
    }

    /// <summary>The known setting nearest to what was typed: one it begins, else the fewest edits away.</summary>
    public static string Nearest(string typed, IEnumerable<string> known)
    {
        var t = typed.TrimStart('-', '/').ToLowerInvariant();
        var names = known.ToList();
        return names.FirstOrDefault(k => t.Length >= 3 && k.TrimStart('-').StartsWith(t, StringComparison.OrdinalIgnoreCase))
            ?? names.MinBy(k => Edits(t, k.TrimStart('-').ToLowerInvariant()))!;
    }

    private static object Convert(Setting setting, string text, string who) =>
        TryConvert(setting.Kind, text, out var why) ?? throw new ArgumentException(who + why);

    private static (RootCommand Root, Dictionary<string, Option> Options) BuildCommand()
    {
        var root = new RootCommand(
            "Deadwave: hold the map against waves of zombies. The game's options may also be set in settings.json " +
            "in the data folder (all but --data) or as DEADWAVE_* environment variables (DEADWAVE_SURRENDER_AFTER=30); the " +
            "command line wins. The remote settings (--ip, --ads:..., --store:...) also come from remote-config.json " +
            "beside the game or DEADWAVE_* variables with __ for : (DEADWAVE_ADS__BANNER).");
        var options = new Dictionary<string, Option>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in Settings.Where(s => s.OnCommandLine))
        {
            options["--" + s.Key] = s.Kind switch
            {
                SettingKind.Switch => new Option<bool>("--" + s.Key) { Description = s.Help },
                // A role and a room: two values after the option.
                SettingKind.Online => new Option<string[]>("--" + s.Key) { Description = s.Help, HelpName = s.ValueName, Arity = new ArgumentArity(0, 2), AllowMultipleArgumentsPerToken = true },
                // Zero or one value, so that a missing value gets our message and not the parser's.
                _ => new Option<string>("--" + s.Key) { Description = s.Help, HelpName = s.ValueName, Arity = ArgumentArity.ZeroOrOne },
            };
        }
        foreach (var (key, help) in RemoteSettings)
            options["--" + key] = new Option<string>("--" + key) { Description = help, HelpName = "VALUE", Arity = ArgumentArity.ZeroOrOne };
        foreach (var option in options.Values) root.Options.Add(option);
        return (root, options);
    }

    /// <summary>
    /// Options were read without regard to case before, so "--Frames 5" still means --frames; and
    /// "--name=value" is split here because the parser reads the ':' of "--ads:banner=x" as a separator.
    /// </summary>
    private static string[] CanonicalNames(string[] args, IEnumerable<string> names)
    {
        var byName = names.ToDictionary(n => n, StringComparer.OrdinalIgnoreCase);
        return args.SelectMany(a =>
        {
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? a : a[..eq];
            if (!byName.TryGetValue(name, out var canonical)) return [a];
            return eq < 0 ? [canonical] : new[] { canonical, a[(eq + 1)..] };
        }).ToArray();
    }

    /// <summary>
    /// The parser's errors as the player should read them: an unknown option named with the one
    /// nearest to it (the values after it are its own, not more errors), and a stray value told
    /// apart from an unknown option.
    /// </summary>
    private static IEnumerable<string> ParseProblems(ParseResult result, IReadOnlyCollection<string> known)
    {
        var unmatched = result.UnmatchedTokens;
        for (var i = 0; i < unmatched.Count; i++)
        {
            var token = unmatched[i];
            if (IsOptionName(token))
            {
                var name = token.Split('=', 2)[0];
                yield return $"Unknown option {name}; did you mean {Nearest(name, known)}?";
                // What follows was meant as its values: "--onlin host R" is one mistake, not three.
                if (name.Length == token.Length) while (i + 1 < unmatched.Count && !IsOptionName(unmatched[i + 1])) i++;
            }
            else
            {
                yield return $"Unexpected '{token}': a value goes right after its option";
            }
        }
        foreach (var error in result.Errors.Where(e => e.SymbolResult is not CommandResult)) yield return error.Message;
        if (unmatched.Count > 0) yield return "--help lists every option.";
    }

    private static bool IsOptionName(string token) =>
        token.StartsWith('-') && !double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>DEADWAVE_* variables by setting key, with the variable's own name for messages.</summary>
    private static Dictionary<string, (string Name, string Value)> EnvironmentSettings()
    {
        var found = new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = (string)e.Key;
            if (!name.StartsWith(Engine.RemoteConfig.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[Engine.RemoteConfig.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            // A shell cannot export a name with '-', so DEADWAVE_SURRENDER_AFTER stands for surrender-after.
            var setting = Find(key) ?? Find(key.Replace('_', '-'));
            if (setting is { OnCommandLine: true } && e.Value is string value) found[setting.Key] = (name, value);
        }
        return found;
    }

    private static int Edits(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}

/*
 * Starts the built game as a child process and judges it by its exit code, its output, its JSON
 * report and the files in its data folder. StartIn launches a run and Finish waits for it and
 * collects the results; Desktop and WithSettings join the two for the common cases. Start and
 * Finish are separate so that runs can overlap, or share one data folder in turn. Each test has
 * its own root folder, removed in Dispose.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Deadwave.Game.Tests.Core;

/// <summary>
/// The game's executable run headless from the command line in processes of its own, as a script
/// runs it: what one process cannot show (a second process lays out memory and hashes strings
/// differently) shows here.
/// </summary>
public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests do not share this folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-desktop-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Numbers data folders and reports alike, so a first run uses data1 and report2; names never
    /// repeat within a test.
    /// </summary>
    private int _runs;

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Report is null when the run wrote none, as when it stops on a bad option.
    /// </summary>
    private sealed record Run(int ExitCode, string Errors, JsonObject? Report, string Output);

    private sealed record Started(Process Process, string Report, Task<string> Output, Task<string> Errors);

    /// <summary>
    /// The path of the game's dll is stored in the test assembly as metadata. Single throws if the
    /// entry is missing or there twice.
    /// </summary>
    private static string HostDll => typeof(DesktopRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHost").Value!;

    /// <summary>
    /// Reuses the dotnet that runs the tests, so both use the same installation; under another test
    /// host it relies on the PATH.
    /// </summary>
    private static string Dotnet =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    private string NewDataFolder()
    {
        // Creating the data folder also creates the root above it, which StartIn needs as its
        // working directory.
        var data = Path.Combine(_root, $"data{Interlocked.Increment(ref _runs)}");
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>Starts the game headless with a fresh data folder and a report; <see cref="Finish"/> waits for it.</summary>
    private Started Start(params string[] args) => StartIn(NewDataFolder(), args);

    /// <summary>Starts the game on <paramref name="data"/>; <paramref name="environment"/> sets variables for the run, or removes those set to null.</summary>
    private Started StartIn(string data, string[] args, bool headless = true, Dictionary<string, string?>? environment = null)
    {
        var report = Path.Combine(_root, $"report{Interlocked.Increment(ref _runs)}.json");
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        // The harness's options come first and the caller's last, so a test can end the command
        // line with an option that lacks its value.
        string[] own = [HostDll, .. headless ? ["--headless"] : Array.Empty<string>(), "--data", data, "--report", report];
        // ArgumentList passes each argument as it is, so paths with spaces need no quoting.
        foreach (var a in own.Concat(args)) psi.ArgumentList.Add(a);
        // The caller's own game settings stay out of the run.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DEADWAVE_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        // Applied after the removal above, so the DEADWAVE_ variables a test sets itself do reach
        // the game.
        foreach (var (key, value) in environment ?? [])
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        var process = Process.Start(psi)!;
        // Both streams are read from the start. A child that fills a pipe nobody reads would
        // block, and Finish would wait in vain.
        return new Started(process, report, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    private static Run Finish(Started started)
    {
        using var p = started.Process;
        if (!p.WaitForExit(120_000))
        {
            // Ends the child processes too, so a hung run leaves nothing holding the test's
            // folder.
            p.Kill(true);
            Assert.Fail("The game did not finish within two minutes");
        }
        var report = File.Exists(started.Report) ? JsonNode.Parse(File.ReadAllText(started.Report))!.AsObject() : null;
        // Result waits for the end of each stream, so the text is complete.
        return new Run(p.ExitCode, started.Errors.Result, report, started.Output.Result);
    }

    private Run Desktop(params string[] args) => Finish(Start(args));

    /// <summary>A run on a fresh data folder whose settings.json holds <paramref name="settings"/>.</summary>
    private (Run Run, string Data) WithSettings(string settings, params string[] args)
    {
        var data = NewDataFolder();
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        // The run has ended by the time the folder is returned, so the caller can inspect what it
        // left there.
        return (Finish(StartIn(data, args)), data);
    }

    private static JsonObject WithoutWallTime(JsonObject report)
    {
        // Works on a copy, because the caller still prints the full report when the comparison
        // fails.
        var copy = report.DeepClone().AsObject();
        // The duration differs between equal runs. Asserting its removal makes a renamed field
        // fail here and not as a puzzling difference between reports.
        Assert.True(copy.Remove("wallSeconds"));
        return copy;
    }

    [Fact]
    public void ASeedReplaysItsReportInAnotherProcessAndAnotherSeedPlaysAnotherGame()
    {
        string[] bot = ["--scene", "Level2", "--bot", "--frames", "2400"];
        // All three are started before the first is awaited, so they run side by side, each on a
        // data folder of its own.
        var started = new[] { Start([.. bot, "--seed", "7"]), Start([.. bot, "--seed", "7"]), Start([.. bot, "--seed", "8"]) };
        var runs = started.Select(Finish).ToArray();
        foreach (var run in runs) Assert.True(run.ExitCode == 0 && run.Report is not null, run.Errors);

        var first = WithoutWallTime(runs[0].Report!);
        Assert.True(JsonNode.DeepEquals(first, WithoutWallTime(runs[1].Report!)), $"{first}\nagainst\n{runs[1].Report}");
        Assert.Equal(7, (int)first["seed"]!);
        Assert.Equal(2400, (int)first["frames"]!);
        // Two runs in which nothing happens would match as well, so the replay has to include some
        // combat.
        Assert.True((int)first["zombiesKilled"]! > 0, "no zombie was killed: the run is too short to show combat");
        Assert.Equal(8, (int)runs[2].Report!["seed"]!);
        // The seed is part of the report, so the reports differ anyway; the fingerprint has to
        // show that the play differed.
        Assert.NotEqual((string)first["fingerprint"]!, (string)runs[2].Report!["fingerprint"]!);
    }

    [Fact]
    public void PressesByNameLeadThroughBothMenusIntoTheLevel()
    {
        // Both menus have a button of this name, so the second press must wait for the second
        // menu.
        var run = Desktop("--scene", "Main1Menu", "--press", "PlayBt,PlayBt", "--frames", "600");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("Level1", (string)run.Report!["scene"]!);
        var pressed = run.Report["pressed"]!.AsArray();
        Assert.Equal(["PlayBt", "PlayBt"], pressed.Select(p => (string)p!["name"]!));
        // Strictly later, so one frame cannot account for both presses.
        Assert.True((int)pressed[0]!["frame"]! < (int)pressed[1]!["frame"]!);
    }

    /// <summary>
    /// The exit code tells the kinds of failure apart: 2 for a command line that cannot be
    /// understood, 3 for a scene that cannot be played online, 4 for a button that was not pressed.
    /// </summary>
    [Theory]
    [InlineData("--press NoSuchButton", 4, "Button 'NoSuchButton' (press 1 of 1) could not be pressed within 30 s in Main1Menu: no object has that name")]
    [InlineData("--press PlayBt,OnlineBt --frames 100", 4, "Button 'OnlineBt' (press 2 of 2) was not pressed before the run ended at frame 100 in Main2Menu")]
    [InlineData("--press ,", 2, "--press: The list of buttons to press is empty")]
    [InlineData("--press", 2, "--press needs a value")]
    [InlineData("--seed seven", 2, "--seed needs a whole number of zero or more, not 'seven'")]
    [InlineData("--seed -7", 2, "--seed needs a whole number of zero or more, not '-7'")]
    [InlineData("--fram 5 --frames 30", 2, "Unknown option --fram; did you mean --frames?")]
    [InlineData("--onlin host R --frames 30", 2, "Unknown option --onlin; did you mean --online?\n--help lists every option.")]
    [InlineData("--online watch R --frames 30", 2, "--online needs host ROOM or join ROOM (a room name of up to 30 characters), not 'watch R'")]
    [InlineData("--online host --frames 30", 2, "--online needs host ROOM or join ROOM")]
    [InlineData("--online host R --mode 2 --frames 30", 2, "--mode needs 0 or 1, not '2'")]
    [InlineData("--online join R --side ghost --frames 30", 2, "--side needs human or zombie, not 'ghost'")]
    [InlineData("--speed 0 --frames 30", 2, "--speed needs a number above 0 and at most 100, not '0'")]
    [InlineData("--online host R --scene Main2Menu --frames 30", 3, "--online plays a level of the scene list, and 'Main2Menu' is none")]
    [InlineData("--ads:baner x --frames 30", 2, "Unknown option --ads:baner; did you mean --ads:banner?")]
    [InlineData("--frames 30 6", 2, "Unexpected '6': a value goes right after its option")]
    [InlineData("--host-lobby --lobby-port 70000 --frames 30", 2, "--lobby-port needs a port number from 0 to 65535, not '70000'")]
    public void BadOrUnpressableInputEndsWithAClearMessageAndAnErrorCode(string args, int exitCode, string message)
    {
        // The text is cut at each space, so no argument in these cases can contain one.
        var run = Desktop(args.Split(' '));
        Assert.Equal(exitCode, run.ExitCode);
        // Line endings are made equal because one expected message spans two lines.
        Assert.Contains(message, run.Errors.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEveryOptionOfTheReadmeAndStartsNoGame()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Takes the table rows first and then the option names that open a code span, so a cell
        // with `--seed N` yields --seed. Options mentioned in running text are not collected.
        var documented = Regex.Matches(readme, @"^\|.*$", RegexOptions.Multiline)
            .SelectMany(row => Regex.Matches(row.Value, @"`(--[a-z][a-z-]*)").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // A change in the readme's layout could make the patterns match nothing, and the loop
        // below would then prove little.
        Assert.True(documented.Count >= 15, string.Join(" ", documented));

        var run = Desktop("--help");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Null(run.Report);
        // Each one in the names column of the help: "  --seed <N>  ...", "  -?, -h, --help  ...".
        foreach (var option in documented.Concat(["--ip", "--ads:banner", "--ads:failureRate", "--store:no_ads_id"]))
            Assert.True(Regex.IsMatch(run.Output, $@"(?m)^ +(\S+, )*{Regex.Escape(option)}\s"), $"{option} is not in the help:\n{run.Output}");
    }

    [Fact]
    public void RemoteSettingsOnTheCommandLineReachTheGame()
    {
        // A failure rate out of range is one the advert network says it ignores, which shows it was read.
        var run = Desktop("--ip", "127.0.0.1", "--ADS:failureRate", "7", "--store:no_ads_id=house_no_ads", "--frames", "5");
        Assert.True(run.ExitCode == 0, run.Errors);
        // The option was typed as --ADS:failureRate and comes back as ads:failureRate, so case
        // does not matter. The run also mixes values after a space with one after an equals sign.
        Assert.Contains("Setting ads:failureRate is '7'", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Broken text as well as valid JSON of the wrong shape. The nested case is balanced, 200
    /// opening and 200 closing braces, so only its depth is at fault.
    /// </summary>
    public static TheoryData<string, string> DamagedSettings => new()
    {
        { "cut off", "{\"lang\": \"ru\", \"wid" },
        { "garbage", "\u0001\u00ffPK\u0003\u0004 not settings" },
        { "empty", "" },
        { "an array", "[{\"lang\": \"ru\"}]" },
        { "a string", "\"ru\"" },
        { "nested past the reader's depth", string.Concat(Enumerable.Repeat("{\"lang\":", 200)) + "1" + new string('}', 200) },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void ADamagedSettingsFileIsSetAsideWholeAndTheGameStartsOnDefaults(string fixture, string content)
    {
        var (run, data) = WithSettings(content, "--frames", "5");

        Assert.True(run.ExitCode == 0 && run.Report is not null, $"{fixture}: {run.Errors}");
        var path = Path.Combine(data, "settings.json");
        Assert.False(File.Exists(path), fixture);
        // Exactly one file set aside, whose name ends in a part the test cannot know; its text
        // must equal the damaged input, so nothing the player had is lost.
        var aside = Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains($"{path} could not be read", run.Errors, StringComparison.Ordinal);
        Assert.Contains($"moved to {aside}", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"WIDTH\": \"huge\", \"Lang\": \"ru\"}", "\"WIDTH\" needs a whole number of zero or more, not 'huge'")]
    [InlineData("{\"seed\": -1, \"lang\": \"ru\"}", "\"seed\" needs a whole number of zero or more, not '-1'")]
    [InlineData("{\"volume\": \"loud\", \"LANG\": \"ru\"}", "\"volume\" needs a number from 0 to 1, not 'loud'")]
    public void ABadValueInSettingsIsNamedWithItsFileAndKeyAndTheRestOfTheFileApplies(string settings, string problem)
    {
        var (run, data) = WithSettings(settings, "--frames", "5");

        Assert.True(run.ExitCode == 0 && run.Report is not null, run.Errors);
        var path = Path.Combine(data, "settings.json");
        Assert.Contains($"{path}: {problem}", run.Errors, StringComparison.Ordinal);
        // The language stands beside the bad value, so reading it shows that one bad key does not
        // discard the others. Its key is written in different cases on purpose.
        Assert.Equal("Ru", (string)run.Report["language"]!);
        // Unlike a damaged file, one with a bad value stays in place, unchanged.
        Assert.Equal(settings, File.ReadAllText(path));
    }

    [Fact]
    public void ALanguageChosenOnTheCommandLineIsKeptForTheNextStartWithTheRestOfTheSettings()
    {
        var data = NewDataFolder();
        var path = Path.Combine(data, "settings.json");
        // The key is in capitals, so saving the new language must replace this entry and not add a
        // second one in small letters.
        File.WriteAllText(path, "{\"LANG\": \"en\", \"volume\": 0.3, \"scene\": \"Main1Menu\"}");

        var chosen = Finish(StartIn(data, ["--lang", "ru", "--frames", "5"]));
        // Gets no --lang, so its language can only come from what the first run stored. That run
        // has to be finished before this one starts.
        var next = Finish(StartIn(data, ["--frames", "5"]));

        foreach (var run in new[] { chosen, next })
        {
            Assert.True(run.ExitCode == 0 && run.Report is not null, run.Errors);
            Assert.Equal("Ru", (string)run.Report["language"]!);
        }
        var stored = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Single with a comparison that ignores case fails if both LANG and lang are present.
        Assert.Equal("ru", (string)Assert.Single(stored, p => p.Key.Equals("lang", StringComparison.OrdinalIgnoreCase)).Value!);
        Assert.Equal(0.3, (double)stored["volume"]!);
        Assert.Equal("Main1Menu", (string)stored["scene"]!);
    }

    [Fact]
    public void TheEnvironmentSitsBetweenSettingsAndTheCommandLineAndIsNamedInItsMessages()
    {
        var data = NewDataFolder();
        const string settings = "{\"lang\": \"en\", \"frames\": 3}";
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);

        // Frames are set in all three places, 3 in the file, 7 in the environment and 9 on the
        // command line, and 9 must win. The language is en in the file and ru in the environment,
        // so ru must win.
        var run = Finish(StartIn(data, ["--frames", "9"], environment: new() { ["DEADWAVE_LANG"] = "ru", ["DEADWAVE_FRAMES"] = "7" }));
        // Here a bad value ends the run with code 2, as on the command line, whereas one in
        // settings.json is only reported.
        var bad = Finish(StartIn(data, ["--frames", "9"], environment: new() { ["DEADWAVE_SURRENDER_AFTER"] = "soon" }));

        Assert.True(run.ExitCode == 0 && run.Report is not null, run.Errors);
        Assert.Equal(9, (int)run.Report["frames"]!);
        Assert.Equal("Ru", (string)run.Report["language"]!);
        // Only a language chosen on the command line is remembered.
        Assert.Equal(settings, File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("DEADWAVE_SURRENDER_AFTER needs a whole number of zero or more, not 'soon'", bad.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndEndsWithAnErrorCode()
    {
        // A null value removes a variable, so the child finds no display even when the tests run
        // on a desktop.
        var run = Finish(StartIn(NewDataFolder(), ["--frames", "5"], headless: false, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("No window could be opened (is there a display?); try --headless", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":7711", "no X server listens at /tmp/.X11-unix/X7711")]
    [InlineData("nonsense", "is not of the form [host]:number")]
    public void ADisplayNoServerAnswersEndsWithAnErrorCodeInsteadOfACrash(string display, string why)
    {
        // The cases are about X display names and sockets, so on other systems the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The Wayland variable is removed as well, or a desktop session could offer the game
        // another way to open a window.
        var run = Finish(StartIn(NewDataFolder(), ["--frames", "5"], headless: false, new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(why, run.Errors, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the game's dll to the first folder that holds the solution file, so it does
        // not depend on the working directory. Above the top of the drive Parent is null, and the
        // search ends with an exception.
        var dir = new DirectoryInfo(Path.GetDirectoryName(HostDll)!);
        while (!File.Exists(Path.Combine(dir.FullName, "Deadwave.slnx"))) dir = dir.Parent ?? throw new DirectoryNotFoundException("no Deadwave.slnx above " + HostDll);
        return dir.FullName;
    }
}

using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Deadwave.Game.Tests.Core;

/// <summary>
/// The game's executable run headless from the command line in processes of its own, as a script
/// runs it: what one process cannot show (a second process lays out memory and hashes strings
/// differently) shows here.
/// </summary>
public sealed class DesktopRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-desktop-" + Guid.NewGuid().ToString("N"));
    private int _runs;

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private sealed record Run(int ExitCode, string Errors, JsonObject? Report);

    private static string HostDll => typeof(DesktopRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHost").Value!;

    private static string Dotnet =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>Starts the game headless with a fresh data folder and a report; <see cref="Finish"/> waits for it.</summary>
    private (Process Process, string Report, Task<string> Errors) Start(params string[] args)
    {
        var n = Interlocked.Increment(ref _runs);
        var data = Path.Combine(_root, $"data{n}");
        var report = Path.Combine(_root, $"report{n}.json");
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        foreach (var a in new[] { HostDll, "--headless", "--data", data, "--report", report }.Concat(args)) psi.ArgumentList.Add(a);
        // The caller's own game settings stay out of the run.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DEADWAVE_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        var process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        return (process, report, process.StandardError.ReadToEndAsync());
    }

    private static Run Finish((Process Process, string Report, Task<string> Errors) started)
    {
        using var p = started.Process;
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("The game did not finish within two minutes");
        }
        var report = File.Exists(started.Report) ? JsonNode.Parse(File.ReadAllText(started.Report))!.AsObject() : null;
        return new Run(p.ExitCode, started.Errors.Result, report);
    }

    private Run Desktop(params string[] args) => Finish(Start(args));

    private static JsonObject WithoutWallTime(JsonObject report)
    {
        var copy = report.DeepClone().AsObject();
        Assert.True(copy.Remove("wallSeconds"));
        return copy;
    }

    [Fact]
    public void ASeedReplaysItsReportInAnotherProcessAndAnotherSeedPlaysAnotherGame()
    {
        string[] bot = ["--scene", "Level2", "--bot", "--frames", "2400"];
        var started = new[] { Start([.. bot, "--seed", "7"]), Start([.. bot, "--seed", "7"]), Start([.. bot, "--seed", "8"]) };
        var runs = started.Select(Finish).ToArray();
        foreach (var run in runs) Assert.True(run.ExitCode == 0 && run.Report is not null, run.Errors);

        var first = WithoutWallTime(runs[0].Report!);
        Assert.True(JsonNode.DeepEquals(first, WithoutWallTime(runs[1].Report!)), $"{first}\nagainst\n{runs[1].Report}");
        Assert.Equal(7, (int)first["seed"]!);
        Assert.Equal(2400, (int)first["frames"]!);
        Assert.True((int)first["zombiesKilled"]! > 0, "no zombie was killed: the run is too short to show combat");
        Assert.Equal(8, (int)runs[2].Report!["seed"]!);
        Assert.NotEqual((string)first["fingerprint"]!, (string)runs[2].Report!["fingerprint"]!);
    }

    [Fact]
    public void PressesByNameLeadThroughBothMenusIntoTheLevel()
    {
        var run = Desktop("--scene", "Main1Menu", "--press", "PlayBt,PlayBt", "--frames", "600");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("Level1", (string)run.Report!["scene"]!);
        var pressed = run.Report["pressed"]!.AsArray();
        Assert.Equal(["PlayBt", "PlayBt"], pressed.Select(p => (string)p!["name"]!));
        Assert.True((int)pressed[0]!["frame"]! < (int)pressed[1]!["frame"]!);
    }

    [Theory]
    [InlineData("--press NoSuchButton", 4, "Button 'NoSuchButton' (press 1 of 1) could not be pressed within 30 s in Main1Menu: no object has that name")]
    [InlineData("--press PlayBt,OnlineBt --frames 100", 4, "Button 'OnlineBt' (press 2 of 2) was not pressed before the run ended at frame 100 in Main2Menu")]
    [InlineData("--press ,", 2, "--press: The list of buttons to press is empty")]
    [InlineData("--press", 2, "--press needs a value")]
    [InlineData("--seed seven", 2, "--seed needs a whole number of zero or more, not 'seven'")]
    [InlineData("--seed -7", 2, "--seed needs a whole number of zero or more, not '-7'")]
    public void BadOrUnpressableInputEndsWithAClearMessageAndAnErrorCode(string args, int exitCode, string message)
    {
        var run = Desktop(args.Split(' '));
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }
}

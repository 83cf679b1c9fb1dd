/*
 * Follows the version text from the build properties into AppInfo.Version, and from there into
 * what the desktop program prints and writes to its report. Desktop runs that program as a child
 * process inside a temporary folder, which the constructor creates and Dispose deletes, and
 * RepositoryRoot finds the properties file from the test binaries' folder.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

/// <summary>One version, set in Directory.Build.props: the game shows it, reports it, prints it and sends it with its rooms.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "deadwave-version-" + Guid.NewGuid().ToString("N"));

    public VersionTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void TheGamesVersionIsTheOneOfTheBuildProperties()
    {
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        // A failed match gives an empty group rather than an exception, so the NotEmpty check is
        // what catches a missing Version element.
        var version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);
        Assert.Equal(version, AppInfo.Version);
        // The lobby compares these texts as they are: build metadata would part two equal builds.
        Assert.DoesNotContain('+', AppInfo.Version);
    }

    [Fact]
    public void TheExecutablePrintsAndReportsTheVersionTheLobbyIsSent()
    {
        Assert.Equal(AppInfo.Version, Desktop("--version").Output.Trim());

        var report = Path.Combine(_root, "report.json");
        var run = Desktop("--headless", "--frames", "5", "--data", Path.Combine(_root, "data"), "--report", report);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(AppInfo.Version, (string?)JsonNode.Parse(File.ReadAllText(report))!["version"]);
    }

    private (int ExitCode, string Output) Desktop(params string[] args)
    {
        // The path of the program comes from this test assembly's metadata under the key
        // DesktopHost. Single throws if the key is absent or present twice.
        var host = typeof(VersionTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopHost").Value!;
        // Reuses the dotnet that runs the tests when there is one, otherwise relies on the one
        // found through the search path.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Variables inherited from the developer's shell could change the run, so those with the
        // game's prefix are removed. ToList is needed because the collection is altered during the
        // loop.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DEADWAVE_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        using var process = Process.Start(psi)!;
        // Both streams are redirected, so errors are drained in the background while output is
        // read; otherwise a full error pipe could block the child.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the game did not finish");
        return (process.ExitCode, output + errors.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Deadwave.slnx"))) return dir.FullName;
        }
        throw new Xunit.Sdk.XunitException("the repository was not found above " + AppContext.BaseDirectory);
    }
}

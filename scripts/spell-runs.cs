// Twelve headless bot runs of Level1 as the bot plays it (building, buying weapons), two per hero,
// each hero's three spell kinds at level 5:
// first kinds 3h and 3h+1 on buttons 1 and 2, then kinds 3h+2 and 3h. The bot casts a kind only
// when it would do something (rounds spent, hit points missing, items damaged or barricades to
// fortify in reach), so a kind cast never means the run gave it nothing to do. Prints what each
// run cast and what the casts did, and fails when an equipped kind was cast once or never, or when
// some kind went uncast over all twelve runs.
//
//   dotnet run scripts/spell-runs.cs [-- OUTPUT_FOLDER]
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

var root = FindRoot();
var output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(Path.GetTempPath(), "deadwave-spell-runs");
Directory.CreateDirectory(output);

// What each kind's effect counter is called in the run report.
string[] counters =
[
    "stunned", "ammoGiven", "grenadeHits", "healed", "sprints", "iceRounds", "repaired", "thorns", "fortified",
    "goldGiven", "vests", "chargeHits", "resourcesGiven", "sweepHits", "executed", "boltHits", "reloadResets", "damageBoosts",
];

if (Run("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -v q -nologo") != 0) return 2;

var everCast = new int[18];
var faults = new List<string>();
Console.WriteLine("hero  buttons   outcome  casts (kind:count)        effects");
for (var hero = 0; hero < 6; hero++)
{
    foreach (var (one, two) in new[] { (3 * hero, 3 * hero + 1), (3 * hero + 2, 3 * hero) })
    {
        var dir = Path.Combine(output, $"hero{hero}-{one}-{two}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        WriteProfile(dir, hero, one, two);
        var report = Path.Combine(dir, "r.json");
        var code = Run("dotnet", $"run --no-build --project \"{Path.Combine(root, "src", "Desktop")}\" -- --headless --scene Level1 --bot --seed 1 --data \"{dir}\" --report \"{report}\"", quiet: true);
        if (code != 0 || !File.Exists(report))
        {
            faults.Add($"hero {hero} ({one}, {two}): the run ended with code {code}");
            continue;
        }
        var r = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        var casts = r["spellsCast"] as JsonObject;
        int Casts(int kind) => casts?[kind.ToString()]?.GetValue<int>() ?? 0;
        int Counter(int kind) => r[counters[kind]]?.GetValue<int>() ?? 0;
        for (var k = 0; k < 18; k++) everCast[k] += Casts(k);
        var castText = string.Join(" ", new[] { one, two }.Select(k => $"{k}:{Casts(k)}"));
        var effectText = string.Join(", ", new[] { one, two }.Select(k => $"{counters[k]} {Counter(k)}"));
        Console.WriteLine($"{hero,4}  {one,2} / {two,-2}   {r["outcome"],-8} {castText,-25} {effectText}");
        foreach (var k in new[] { one, two })
        {
            if (Casts(k) <= 1) faults.Add($"hero {hero} ({one}, {two}): kind {k} cast {Casts(k)} times");
            if (Counter(k) <= 0) Console.WriteLine($"      kind {k}: {counters[k]} stayed at 0");
        }
        if ((r["errors"]?.GetValue<int>() ?? 0) > 0) faults.Add($"hero {hero} ({one}, {two}): {r["errors"]} errors in the run");
    }
}
var never = Enumerable.Range(0, 18).Where(k => everCast[k] == 0).ToList();
if (never.Count > 0) faults.Add("never cast: kinds " + string.Join(", ", never));
Console.WriteLine($"casts over the twelve runs: {string.Join(" ", Enumerable.Range(0, 18).Select(k => $"{k}:{everCast[k]}"))}");
Console.WriteLine($"reports in {output}");
foreach (var f in faults) Console.Error.WriteLine("FAULT " + f);
return faults.Count == 0 ? 0 : 1;

static void WriteProfile(string dir, int hero, int button1, int button2)
{
    var upgr = new int[18];
    var gui = new int[18];
    for (var k = 3 * hero; k < 3 * hero + 3; k++) upgr[k] = 5;
    gui[button1] = 1;
    gui[button2] = 2;
    var profile = new JsonObject
    {
        ["version"] = 1,
        ["ints"] = new JsonObject { ["SelectedHeroIdx"] = hero },
        ["strings"] = new JsonObject { ["SpellsUpgr"] = string.Join('|', upgr), ["SpellsGuiNumber"] = string.Join('|', gui) },
        ["floats"] = new JsonObject(),
    };
    File.WriteAllText(Path.Combine(dir, "profile.json"), profile.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
}

static int Run(string file, string arguments, bool quiet = false)
{
    var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = quiet, RedirectStandardError = quiet };
    using var p = Process.Start(start)!;
    if (quiet)
    {
        // Drained, or a full pipe would stall the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }
    p.WaitForExit();
    return p.ExitCode;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Deadwave.slnx"))) return d.FullName;
    throw new InvalidOperationException("Run this from inside the Deadwave folder");
}

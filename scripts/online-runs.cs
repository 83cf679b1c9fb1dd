// Two scripted online matches of three headless bot processes against the standalone lobby server
// on a free port: a cooperative room (mode 0) with three heroes, and a mode-1 room in which one
// joiner takes the zombie side, buys its zombies in the zombie shop and sends them at the heroes.
// Prints what each process saw and fails when they disagree: on the waves reached or the outcome,
// on a hero a human player never saw, or on a zombie side that never bought, struck or was seen.
//
//   dotnet run scripts/online-runs.cs [-- OUTPUT_FOLDER]
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

var root = FindRoot();
var output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(Path.GetTempPath(), "deadwave-online-runs");
Directory.CreateDirectory(output);

if (Run("dotnet", $"build \"{Path.Combine(root, "Deadwave.slnx")}\" -c Debug -v q -nologo") != 0) return 2;
var game = Path.Combine(root, "src", "Desktop", "bin", "Debug", "net10.0", "Deadwave.dll");
var server = Path.Combine(root, "src", "LobbyServer", "bin", "Debug", "net10.0", "Deadwave.LobbyServer.dll");

var faults = new List<string>();
Console.WriteLine("room  player  side    outcome  wave  heroes seen  zombies seen  bought  strikes  hits sent/taken  dropped  errors  wall s");
foreach (var (room, mode) in new[] { ("R1", 0), ("R2", 1) })
{
    var port = FreePort();
    var folder = Path.Combine(output, room);
    if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    Directory.CreateDirectory(folder);
    using var lobby = Start(server, $"--port {port}", Path.Combine(folder, "lobby.log"));
    if (!WaitForPort(port, TimeSpan.FromSeconds(20)))
    {
        faults.Add($"{room}: the lobby server did not listen on port {port}");
        Stop(lobby);
        continue;
    }
    // The lobby's address is a remote setting (--ip), not one settings.json holds.
    var common = $"--headless --speed 8 --bot --ip 127.0.0.1:{port}";
    var players = new (string Name, string Args, bool Zombie)[]
    {
        ("a", $"--seed 1 --online host {room} --scene Level1" + (mode == 1 ? " --mode 1" : ""), false),
        ("b", $"--online join {room}", false),
        ("c", $"--online join {room}" + (mode == 1 ? " --side zombie" : ""), mode == 1),
    };
    var processes = players.Select(p =>
    {
        var data = Path.Combine(folder, p.Name);
        Directory.CreateDirectory(data);
        return Start(game, $"{common} {p.Args} --data \"{data}\" --report \"{Path.Combine(folder, p.Name + ".json")}\"", Path.Combine(folder, p.Name + ".log"));
    }).ToList();
    // A level of ten waves takes about 880 s of game time, 110 s of wall time at 8 times real time.
    var deadline = DateTime.UtcNow.AddMinutes(6);
    foreach (var p in processes)
    {
        if (!p.WaitForExit(Math.Max(0, (int)(deadline - DateTime.UtcNow).TotalMilliseconds)))
        {
            faults.Add($"{room}: a game process was still running after 6 minutes");
            Stop(p);
        }
    }
    Stop(lobby);

    var reports = new List<(string Name, bool Zombie, JsonObject R, int Id)>();
    for (var i = 0; i < players.Length; i++)
    {
        var (name, _, zombie) = players[i];
        var path = Path.Combine(folder, name + ".json");
        if (processes[i].ExitCode != 0) faults.Add($"{room} {name}: exit code {processes[i].ExitCode} (log {Path.Combine(folder, name + ".log")})");
        if (!File.Exists(path))
        {
            faults.Add($"{room} {name}: no report");
            continue;
        }
        var r = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        reports.Add((name, zombie, r, Int(r["online"]?["self"])));
    }
    if (reports.Count < players.Length) continue;

    foreach (var (name, zombie, r, id) in reports)
    {
        var online = r["online"] as JsonObject;
        var side = r["zombieSide"] as JsonObject;
        var bought = (side?["bought"] as JsonObject)?.Sum(kv => kv.Value!.GetValue<int>()) ?? 0;
        Console.WriteLine($"{room,-4}  {name} #{id,-3}  {(zombie ? "zombie" : "human"),-6}  {Text(r["outcome"]),-7}  {Int(r["wave"]),4}  " +
            $"{Ids(online?["heroesSeen"]),-11}  {Ids(online?["playerZombiesSeen"]),-12}  {bought,6}  {Int(side?["attacks"]),7}  " +
            $"{Int(online?["sent"]?["12"]),7}/{Int(online?["received"]?["12"]),-7}  {Int(online?["messagesDropped"]),7}  {Int(r["errors"]),6}  {r["wallSeconds"],6}");
    }

    // Every process ends with the same level outcome and the same wave.
    var first = reports[0].R;
    foreach (var (name, _, r, _) in reports.Skip(1))
    {
        if (Text(r["outcome"]) != Text(first["outcome"])) faults.Add($"{room}: {name} ended in {Text(r["outcome"])}, a in {Text(first["outcome"])}");
        if (Int(r["wave"]) != Int(first["wave"])) faults.Add($"{room}: {name} reached wave {Int(r["wave"])}, a wave {Int(first["wave"])}");
    }
    foreach (var (name, _, r, _) in reports)
    {
        if (Text(r["outcome"]) is not ("victory" or "defeat")) faults.Add($"{room} {name}: the level did not end ({Text(r["outcome"])})");
        if (Int(r["errors"]) > 0) faults.Add($"{room} {name}: {Int(r["errors"])} errors in the run");
    }
    // Every process saw every other human's hero; on the zombie side, the humans saw its zombies.
    foreach (var (name, zombie, r, id) in reports)
    {
        var heroes = Set(r["online"]?["heroesSeen"]);
        var zombies = Set(r["online"]?["playerZombiesSeen"]);
        foreach (var other in reports.Where(o => o.Id != id))
        {
            if (!other.Zombie && !heroes.Contains(other.Id)) faults.Add($"{room} {name}: never saw the hero of {other.Name} (#{other.Id})");
            if (other.Zombie && !zombie && !zombies.Contains(other.Id)) faults.Add($"{room} {name}: never saw a zombie of {other.Name} (#{other.Id})");
        }
        if (!zombie) continue;
        var side = r["zombieSide"] as JsonObject;
        if (side?["bought"] is not JsonObject { Count: > 0 }) faults.Add($"{room} {name}: the zombie side never bought a zombie");
        if (Int(side?["attacks"]) == 0) faults.Add($"{room} {name}: the zombie side never struck");
    }
}
Console.WriteLine($"reports and logs in {output}");
foreach (var f in faults) Console.Error.WriteLine("FAULT " + f);
return faults.Count == 0 ? 0 : 1;

static string Text(JsonNode? n) => n?.GetValue<string>() ?? "-";
static int Int(JsonNode? n) => n?.GetValue<int>() ?? 0;
static HashSet<int> Set(JsonNode? n) => n is JsonArray a ? [.. a.Select(x => x!.GetValue<int>())] : [];
static string Ids(JsonNode? n) => Set(n) is { Count: > 0 } s ? string.Join(",", s.Order()) : "-";

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

static bool WaitForPort(int port, TimeSpan within)
{
    var until = DateTime.UtcNow + within;
    while (DateTime.UtcNow < until)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            Thread.Sleep(100);
        }
    }
    return false;
}

// A process of ours with its output in a log file; a full pipe would stall it.
static Process Start(string dll, string arguments, string log)
{
    var writer = new StreamWriter(log) { AutoFlush = true };
    var p = new Process { StartInfo = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true } };
    p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (writer) writer.WriteLine(e.Data); };
    p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (writer) writer.WriteLine(e.Data); };
    p.Exited += (_, _) => { lock (writer) writer.Flush(); };
    p.Start();
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

static void Stop(Process p)
{
    if (p.HasExited) return;
    p.Kill(entireProcessTree: true);
    p.WaitForExit();
}

static int Run(string file, string arguments)
{
    using var p = Process.Start(new ProcessStartInfo(file, arguments))!;
    p.WaitForExit();
    return p.ExitCode;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Deadwave.slnx"))) return d.FullName;
    throw new InvalidOperationException("Run this from inside the Deadwave folder");
}

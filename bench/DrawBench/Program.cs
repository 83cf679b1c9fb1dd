using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Deadwave.Bench;
using Deadwave.Desktop.Rendering;
using Deadwave.DrawBench;
using Deadwave.Engine;
using Raylib_cs;

// Draws one frame of Level1 in full fight (12 heroes, 200 zombies) many times through the game's
// renderer, then the same meshes through a bare Raylib loop (one DrawMesh each, Raylib's default
// shader), in one window, and reports both. Run it under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/DrawBench -- --report draw.json
var report = Option(args, "--report");
var shotGame = Option(args, "--screenshot");
var shotBare = Option(args, "--screenshot-bare");
var frames = int.Parse(Option(args, "--frames") ?? "120", CultureInfo.InvariantCulture);
var zombies = int.Parse(Option(args, "--zombies") ?? "200", CultureInfo.InvariantCulture);
const int width = 1280, height = 720;

var rt = CombatFrameBench.BuildLevel(zombies, 12);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "DrawBench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window could be opened (run under xvfb-run)");
    return 1;
}
var renderer = new SceneRenderer();
var bare = BareScene.From(rt);

// Warm up both, then time each over the same number of frames.
for (var i = 0; i < 10; i++) { GameFrame(); BareFrame(); }
var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
var gameMs = Time(GameFrame);
var gameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
if (shotGame is not null) Save(shotGame);
var bareMs = Time(BareFrame);
if (shotBare is not null) Save(shotBare);
var drawCalls = renderer.GetType().GetProperty("DrawCalls")?.GetValue(renderer) as int? ?? renderer.DrawnLastFrame;
var result = new SortedDictionary<string, object>(StringComparer.Ordinal)
{
    ["gameMs"] = Math.Round(gameMs, 3),
    ["bareMs"] = Math.Round(bareMs, 3),
    ["ratio"] = Math.Round(gameMs / bareMs, 3),
    ["meshes"] = bare.Count,
    ["gameMeshesDrawn"] = renderer.DrawnLastFrame,
    ["drawCalls"] = drawCalls,
    ["gameBytesPerFrame"] = Math.Round(gameBytes),
    ["bareDrawCalls"] = bare.Count,
    ["frames"] = frames,
    ["zombies"] = zombies,
};
var json = JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true });
Console.WriteLine(json);
if (report is not null) File.WriteAllText(report, json);
bare.Dispose();
renderer.Dispose();
Raylib.CloseWindow();
return 0;

void GameFrame()
{
    Raylib.BeginDrawing();
    renderer.Draw(rt, width, height);
    Raylib.EndDrawing();
}

void BareFrame()
{
    Raylib.BeginDrawing();
    bare.Draw(rt, width, height);
    Raylib.EndDrawing();
}

double Time(Action frame)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) frame();
    return sw.Elapsed.TotalMilliseconds / frames;
}

static void Save(string path)
{
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, Path.GetFullPath(path));
    Raylib.UnloadImage(image);
}

static string? Option(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

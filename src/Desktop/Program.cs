using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Deadwave.Desktop.Rendering;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deadwave.Desktop;

/// <summary>The desktop host: parse options, load content, then step the runtime in a window or headless.</summary>
public static class Program
{
    private const float NominalFrame = 1f / 60f;

    public static int Main(string[] args)
    {
        // Warnings and errors go to standard error, where a player or a script looks for what went wrong.
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Warning)
            .SetMinimumLevel(LogLevel.Information));
        var log = loggers.CreateLogger("Deadwave.Desktop");

        DesktopOptions options;
        try
        {
            if (DesktopOptions.Parse(args, log) is not { } parsed) return 0;
            options = parsed;
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        if (options.PaintIcons is { } sheet)
        {
            if (Ui.IconSheetPainter.Export(sheet)) return 0;
            Console.Error.WriteLine($"The icon sheet could not be written to {sheet}");
            return 1;
        }

        // Without a display GLFW fails inside InitWindow and takes the process down with it, so ask first.
        if (!options.Headless && !HasDisplay())
        {
            log.LogCritical(NoWindow);
            return 1;
        }
        if (!options.Headless && OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display
            && !X11Display.Answers(display, out var displayWhy))
        {
            log.LogCritical("No window could be opened on DISPLAY {Display}: {Why}; try --headless", display, displayWhy);
            return 1;
        }

        ContentDatabase content;
        try
        {
            var root = options.Content ?? ContentDatabase.FindDefaultRoot();
            content = ContentDatabase.Load(root, [typeof(Runtime).Assembly, Game.GameAssembly.Assembly]);
        }
        catch (ContentException ex)
        {
            log.LogCritical("Content could not be loaded: {Message}", ex.Message);
            return 3;
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            Content = content,
            DataFolder = options.Data,
            LoggerFactory = loggers,
            Headless = options.Headless,
            Seed = options.Seed,
            OpenUrl = url => OpenLink(url, log),
            RemoteConfig = RemoteConfig.Build(args: [.. options.Remote]),
        });
        log.LogInformation("Deadwave {Version}, random seed {Seed}", Game.Core.AppInfo.Version, runtime.Seed);
        // --lang (or "lang" in settings.json) stands in for the device language; one chosen on the
        // command line is kept for the next start.
        if (!string.IsNullOrWhiteSpace(options.Lang)) runtime.Device.SystemLanguage = options.Lang;
        if (options.ChosenLang is { } chosen && chosen != options.Stored.Lang)
        {
            options.Stored.Lang = chosen;
            options.Stored.Save(options.Data, runtime.Saves);
        }
        // Online, --scene names the level the room plays; the game starts in the first menu, where one logs in.
        var scene = options.Online is null ? options.Scene ?? runtime.Scenes.NameAt(0) : runtime.Scenes.NameAt(0);
        if (scene is null || !content.HasScene(scene))
        {
            log.LogCritical("There is no scene '{Scene}' (known: {Known})", scene, string.Join(", ", runtime.Scenes.SceneList));
            return 3;
        }
        var level = options.Scene ?? Game.Core.SceneNames.DefaultLevel;
        if (options.Online is not null && (!Game.Core.SceneNames.IsLevel(level) || runtime.Scenes.IndexOf(level) < 0))
        {
            log.LogCritical("--online plays a level of the scene list, and '{Scene}' is none", level);
            return 3;
        }
        runtime.Scenes.LoadScene(scene);
        // Scripted presses and the bot take turns (ButtonPresser.Busy), whichever updates first.
        Engine.ButtonPresser? presser = null;
        if (options.Press is { } press)
        {
            presser = runtime.CreateObject("Presser").AddComponent<Engine.ButtonPresser>();
            presser.Enqueue(press);
        }
        if (options.Bot)
        {
            // The bot presses through the menus and plays the level like a cautious player to its
            // end; --surrender-after N gives up after N seconds in the level instead.
            Game.Core.PlayThroughBot.AddTo(runtime, options.SurrenderAfter ?? float.PositiveInfinity, options.BotBuild);
        }

        if (options.Online is { } online)
        {
            Game.Net.OnlineScript.AddTo(runtime, online.Host ? Game.Net.OnlineScript.Part.Host : Game.Net.OnlineScript.Part.Join,
                online.Room, options.Mode, level, options.ZombieSide, playZombie: options.Bot);
        }

        // --host-lobby runs our lobby server inside the game for the session, so friends can join this machine.
        LobbyServer.LobbyServerHost? lobby = null;
        if (options.HostLobby)
        {
            try
            {
                lobby = LobbyServer.LobbyServerHost.StartAsync(new LobbyServer.LobbyServerOptions { Port = options.LobbyPort }, loggers).GetAwaiter().GetResult();
                log.LogInformation("Hosting the lobby on port {Port}", lobby.Port);
            }
            catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                log.LogError("The lobby could not be hosted on port {Port}: {Reason}", options.LobbyPort, ex.Message);
            }
        }

        var bridge = new SettingsBridge(runtime, options.Stored, options.Data, runtime.Device.SystemLanguage, options.Fullscreen || options.Stored.Fullscreen);
        var wall = Stopwatch.StartNew();
        var frames = options.Headless ? RunHeadless(runtime, options, bridge) : RunWindow(runtime, options, bridge, log);
        wall.Stop();

        presser?.EndOfRun();
        if (options.Report is not null) WriteReport(runtime, options.Report, frames, wall.Elapsed.TotalSeconds, log);
        lobby?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (presser?.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 4;
        }
        return frames < 0 ? 1 : 0;
    }

    private static int RunHeadless(Runtime runtime, DesktopOptions options, SettingsBridge bridge)
    {
        // Without --frames a headless run goes until the game quits, bounded to an hour of game time.
        var limit = options.Frames ?? 60 * 60 * 60;
        // Peers exchange messages in real time, so an online run is paced: at --speed N a second of
        // game passes every 1/N s. Offline, without --speed, it runs as fast as it goes.
        var speed = options.Speed ?? (options.Online is not null ? 1f : 0f);
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (frames < limit && !runtime.QuitRequested)
        {
            runtime.Step(NominalFrame);
            bridge.Step(windowFullscreen: PlayerSettings.Of(runtime).Fullscreen);
            frames++;
            if (speed <= 0f) continue;
            var ahead = frames * NominalFrame / speed - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return frames;
    }

    private static int RunWindow(Runtime runtime, DesktopOptions options, SettingsBridge bridge, ILogger log)
    {
        var settings = options.Stored;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        // Raylib answers F12 by itself too, writing screenshotNNN.png, counting from 000 in every
        // run, into the folder that is the working directory as the window opens. That folder is a
        // scratch one of our own, so its copies overwrite nothing of the player's; the game's own
        // shot goes to the data folder.
        var raylibFolder = Directory.CreateTempSubdirectory("deadwave-raylib-").FullName;
        var workingFolder = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(raylibFolder);
        try
        {
            Raylib.InitWindow(Math.Max(options.Width, 320), Math.Max(options.Height, 240), "Deadwave");
        }
        finally
        {
            Directory.SetCurrentDirectory(workingFolder);
        }
        if (!Raylib.IsWindowReady())
        {
            log.LogCritical(NoWindow);
            try { Directory.Delete(raylibFolder); }
            catch (IOException) { }
            return -1;
        }
        Raylib.SetTargetFPS(runtime.Time.TargetFrameRate);
        // Esc belongs to the game (back a panel, the pause window); the window's close quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen || settings.Fullscreen) Raylib.ToggleFullscreen();
        var scripted = options.Frames is not null;
        var audio = new RaylibAudio(log);
        if (audio.Init()) runtime.Sound.Backend = audio;
        var ui = Ui.UiRenderer.Load(runtime.Content!.Root);
        var renderer = new SceneRenderer { Textures = ui.TextureOf };
        // Scripted runs (--frames) step a fixed 1/60 s so that they play the same every time.
        var fixedStep = options.Frames is not null;
        var frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && (options.Frames is null || frames < options.Frames))
            {
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                DesktopInput.Update(runtime);
                var (fullscreenToggled, screenshotRequested) = HandleHostKeys(settings);
                if (fullscreenToggled) bridge.HostFullscreen(Raylib.IsWindowFullscreen());
                runtime.Step(fixedStep ? NominalFrame : Raylib.GetFrameTime());
                runtime.Input.EndFrame();
                if (bridge.Step(Raylib.IsWindowFullscreen())) Raylib.ToggleFullscreen();
                audio.Update();
                frames++;

                Raylib.BeginDrawing();
                renderer.Draw(runtime, width, height);
                ui.Draw(runtime);
                Ui.StickOverlay.Draw(runtime);
                if (settings.ShowFps) Raylib.DrawFPS(10, 10);
                Raylib.EndDrawing();
                if (screenshotRequested)
                {
                    var shot = ScreenshotFiles.Next(Path.Combine(options.Data, "screenshots"), DateTime.Now);
                    SaveScreenshot(shot, log);
                    EmptyFolder(raylibFolder, log);
                }
            }
            if (!scripted)
            {
                settings.Fullscreen = Raylib.IsWindowFullscreen();
                if (!settings.Fullscreen)
                {
                    settings.Width = Raylib.GetScreenWidth();
                    settings.Height = Raylib.GetScreenHeight();
                }
                settings.Save(options.Data, runtime.Saves);
            }
            if (options.Screenshot is not null)
            {
                SaveScreenshot(options.Screenshot, log);
                if (options.CheckScreenshot)
                {
                    var (ok, why) = ScreenshotCheck.Check(Path.GetFullPath(options.Screenshot));
                    if (ok) log.LogInformation("Screenshot check passed: {Why}", why);
                    else
                    {
                        log.LogError("Screenshot check failed: {Why}", why);
                        frames = -1;
                    }
                }
            }
        }
        finally
        {
            ui.Unload();
            renderer.Dispose();
            runtime.Sound.Backend = null;
            audio.Dispose();
            Raylib.CloseWindow();
            EmptyFolder(raylibFolder, log);
            try { Directory.Delete(raylibFolder); }
            catch (IOException) { }
        }
        return frames;
    }


    private const string NoWindow = "No window could be opened (is there a display?); try --headless";

    /// <summary>On Linux a window needs an X11 or Wayland display, which clients find through these variables.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens a web link in the desktop's browser; anything that is not an http(s) address is refused, so a link can never start a program.</summary>
    private static void OpenLink(string url, ILogger log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.LogWarning("Refused to open '{Url}': only web links are opened", url);
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogWarning("Could not open {Url}: {Reason}", uri.AbsoluteUri, ex.Message);
        }
    }

    /// <summary>Keys the host itself answers: F11 fullscreen, F12 screenshot (taken once the frame is drawn), F3 frame-rate label.</summary>
    private static (bool FullscreenToggled, bool ScreenshotRequested) HandleHostKeys(DesktopSettings settings)
    {
        // The queue holds every press since the last frame, a tap shorter than a frame as well,
        // which the key's state alone would miss.
        var toggled = false;
        var shot = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.F11: Raylib.ToggleFullscreen(); toggled = true; break;
                case KeyboardKey.F3: settings.ShowFps = !settings.ShowFps; break;
                case KeyboardKey.F12: shot = true; break;
            }
        }
        return (toggled, shot);
    }

    /// <summary>Removes the files of a scratch folder of the game's own; one that is in use stays for the next time.</summary>
    private static void EmptyFolder(string folder, ILogger log)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogDebug("The scratch folder {Folder} was not emptied: {Reason}", folder, ex.Message);
        }
    }

    private static void SaveScreenshot(string path, ILogger log)
    {
        // The last frame drawn is in the front buffer after EndDrawing; read it back from the screen.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) log.LogInformation("Screenshot saved to {Path}", full);
            else log.LogError("Screenshot could not be written to {Path}", full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void WriteReport(Runtime runtime, string path, int frames, double wallSeconds, ILogger log)
    {
        var report = new SortedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = Math.Max(frames, 0),
            ["simulatedSeconds"] = Math.Round(runtime.Time.Time, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["scene"] = runtime.Scenes.ActiveScene?.Name,
            ["objectCount"] = runtime.Objects.Count,
            ["errors"] = runtime.ErrorCount,
            ["seed"] = runtime.Seed,
            // A report read later says which build played it: the same version the lobby and --version show.
            ["version"] = Game.Core.AppInfo.Version,
            // The text table's section the run was played in: a replay needs the same one.
            ["language"] = Game.Core.GameLanguage.Resolve(runtime.Device.SystemLanguage),
            // Compares two runs beyond their counters: a replay ends with every object where the original left it.
            ["fingerprint"] = runtime.Objects.Fingerprint().ToString("x16", CultureInfo.InvariantCulture),
        };
        foreach (var (k, v) in runtime.Report) report[k] = v;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError(ex, "The report could not be written to {Path}", path);
        }
    }
}

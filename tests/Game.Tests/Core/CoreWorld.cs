/*
 * Builds small scenes in code so that the game manager can be tested without the shipped content.
 * The constructor only makes templates and registers scene builders; a manager exists once Load
 * has run one of them. Load also steps the runtime, after which tests change state through
 * Manager, General or Profile and call Step to let the game react. Disposing the world removes the
 * data folder if the world chose it.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

/// <summary>
/// A headless runtime with code-built scenes: "Main1Menu" and "Level1" each carry a
/// "GeneralObj", as the content scenes do; the level has a "Canvas" and, when asked, a spawner:
/// the fake one, or the real one reading the named wave table from the given content.
/// </summary>
internal sealed class CoreWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string? _dataFolder;
    private readonly bool _ownsFolder;

    /// <summary>
    /// A given dataFolder wins over onDisk and stays the caller's, so a later world can open the
    /// same folder. With neither, the runtime gets no folder.
    /// </summary>
    public CoreWorld(bool onDisk = false, string? dataFolder = null, Action<GeneralScr>? configure = null, bool withSpawner = true,
        Microsoft.Extensions.Logging.ILoggerFactory? log = null, ContentDatabase? content = null, string? waveTable = null)
    {
        _ownsFolder = dataFolder is null && onDisk;
        _dataFolder = dataFolder ?? (onDisk ? Path.Combine(Path.GetTempPath(), "deadwave-core-" + Guid.NewGuid().ToString("N")) : null);
        // Component errors are thrown, so a failing component breaks the test at the step where it
        // happens.
        Runtime = new Runtime(new RuntimeOptions { DataFolder = _dataFolder, ThrowOnComponentError = true, LoggerFactory = log, Content = content });
        HeroTemplate = Runtime.CreateTemplate("Hero");
        HeroTemplate.Tag = "Heroes";
        HeroTemplate.AddComponent<TestHeroScr>();
        DefeatTemplate = Window("DefeatWindow");
        VictoryTemplate = Window("VictoryWindow");
        Runtime.Scenes.Register("Main1Menu", (rt, _) => AddManager(rt, configure));
        Runtime.Scenes.Register("Main2Menu", (rt, _) =>
        {
            AddManager(rt, configure);
            rt.CreateObject("Canvas");
            rt.CreateObject("AlmazesBt");
        });
        Runtime.Scenes.Register("Level1", (rt, _) =>
        {
            AddManager(rt, configure);
            rt.CreateObject("Canvas");
            // A wave table takes precedence over withSpawner, and Spawner is then not set.
            if (waveTable is not null) rt.CreateObject("ZombieRespawnSystem").AddComponent<ZombieRespawnSystemScr>().CsvName = waveTable;
            else if (withSpawner) Spawner = rt.CreateObject("ZombieRespawnSystem").AddComponent<FakeSpawner>();
        });
        Runtime.Scenes.Register("Level2", (rt, _) => AddManager(rt, configure));
    }

    public Runtime Runtime { get; }
    public ProfileStore Profile => Runtime.Profile;
    public GameObject HeroTemplate { get; }
    public GameObject DefeatTemplate { get; }
    public GameObject VictoryTemplate { get; }
    /// <summary>
    /// Null until Level1 is built with the fake spawner; each further load of that level replaces
    /// it.
    /// </summary>
    public FakeSpawner? Spawner { get; private set; }
    public GeneralState General => GeneralState.Of(Runtime);
    /// <summary>
    /// Throws when no manager is there, for instance before the first Load.
    /// </summary>
    public GeneralScr Manager => General.Scr ?? throw new InvalidOperationException("no game manager");

    private GameObject Window(string name)
    {
        var t = Runtime.CreateTemplate(name);
        t.Tag = "Windows2";
        t.AddComponent<DefeatWindScr>();
        return t;
    }

    private void AddManager(Runtime rt, Action<GeneralScr>? configure)
    {
        var obj = rt.CreateObject(GeneralScr.ObjectName);
        var m = obj.AddComponent<GeneralScr>();
        m.HeroesToCreate = [HeroTemplate];
        // Only slots 11 and 12 are filled, with the defeat and victory windows; the other slots
        // stay null.
        var dop = new GameObject?[13];
        dop[11] = DefeatTemplate;
        dop[12] = VictoryTemplate;
        m.DopObjects = dop;
        // Runs last and for each scene's manager, so a test can override anything set above or add
        // components beside it.
        configure?.Invoke(m);
    }

    /// <summary>Loads a scene and steps until it has loaded and its components have started.</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>
    /// Rounds up, so at least the given time passes: 0.01 s still plays one frame.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void Dispose()
    {
        // The folder may not exist, since the constructor only picks its name.
        if (_ownsFolder && _dataFolder is not null && Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
    }
}

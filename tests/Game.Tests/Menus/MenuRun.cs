using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Game.Tests.Menus;

/// <summary>
/// A shipped menu scene on a profile folder of its own, as the desktop runs it: the profile is
/// written to disk before the game starts, buttons are pressed by name as --press presses them,
/// what the menus stored is read back from the file, and the game can be started again on it.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deadwave-menus-" + Guid.NewGuid().ToString("N"));
    private readonly string _scene;
    private readonly string _language;

    public MenuRun(Action<ProfileStore>? profile = null, string scene = "Main1Menu", string language = "English")
    {
        _scene = scene;
        _language = language;
        Directory.CreateDirectory(_folder);
        var store = ProfileStore.Open(ProfilePath);
        profile?.Invoke(store);
        store.Save();
        Runtime = Boot();
    }

    public Runtime Runtime { get; private set; }
    public ListLoggerProvider Log { get; private set; } = new();
    public GeneralScr Manager => Runtime.General.Scr!;

    /// <summary>Links the game asked the desktop to open.</summary>
    public List<string> Opened { get; } = new();
    private string ProfilePath => Path.Combine(_folder, ProfileStore.FileName);

    private Runtime Boot()
    {
        var rt = new Runtime(new RuntimeOptions { Content = GameContent.Database, DataFolder = _folder, Seed = 1, LoggerFactory = Log, OpenUrl = Opened.Add });
        rt.Device.SystemLanguage = _language;
        rt.Scenes.LoadScene(_scene);
        for (var i = 0; i < 3; i++) rt.Step(Frame);
        return rt;
    }

    /// <summary>Quits and starts the game again on the same folder, as a player's next run.</summary>
    public void Restart()
    {
        Log = new ListLoggerProvider();
        Runtime = Boot();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Presses buttons by object name, one a frame, and waits until the last press has been answered.</summary>
    public void Press(params string[] names)
    {
        var presser = Runtime.CreateObject("Presser").AddComponent<ButtonPresser>();
        presser.Enqueue(names);
        for (var i = 0; i < 900 && !presser.IsDone && presser.Failure is null; i++) Runtime.Step(Frame);
        Assert.True(presser.IsDone, presser.Failure ?? "the presses did not finish: pressed " + string.Join(", ", presser.Pressed.Select(p => p.Name)));
        Step(2);
    }

    /// <summary>Calls an operation by name, as a button's action list or a stale button does.</summary>
    public void Call(string objectName, string component, string operation, string argument = "")
    {
        var target = Runtime.Find(objectName)?.GetComponent(component) ?? throw new InvalidOperationException($"no {component} on {objectName}");
        Runtime.Operations.Call(target, operation, argument);
        Step(1);
    }

    public T Component<T>(string objectName) where T : class =>
        Runtime.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no shown {typeof(T).Name} on {objectName}");

    public static string Label(GameObject? obj) =>
        obj?.GetComponent<Text>()?.Content ?? (obj is not null && obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).GameObject.GetComponent<Text>()?.Content : null) ?? "";

    /// <summary>The profile as the menus left it on disk.</summary>
    public ProfileStore Saved() => ProfileStore.Open(ProfilePath);

    public int[] SavedArray(string key, int size = GeneralScr.ProfileArraySize) => UniScrs.ProfileIntArrayGet(Saved(), key, size);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

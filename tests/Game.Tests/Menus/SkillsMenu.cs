using Deadwave.Engine;
using Deadwave.Game.Menus;
using Deadwave.Game.Tests.Content;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Game.Tests.Menus;

/// <summary>
/// The shipped first menu on a profile folder of its own: the profile is written to disk before
/// the game starts, buttons are pressed by name as the desktop's --press presses them, and what
/// the menu stored is read back from the file.
/// </summary>
internal sealed class SkillsMenu : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deadwave-skills-" + Guid.NewGuid().ToString("N"));

    public SkillsMenu(Action<ProfileStore>? profile = null, string language = "English")
    {
        Directory.CreateDirectory(_folder);
        var store = ProfileStore.Open(ProfilePath);
        profile?.Invoke(store);
        store.Save();
        Runtime = GameContent.NewRuntime(_folder, log: Log);
        Runtime.Device.SystemLanguage = language;
        Runtime.Scenes.LoadScene("Main1Menu");
        Step(3);
    }

    public Runtime Runtime { get; }
    public ListLoggerProvider Log { get; } = new();
    private string ProfilePath => Path.Combine(_folder, ProfileStore.FileName);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Presses buttons by object name, one a frame, and waits until the last press has been answered.</summary>
    public void Press(params string[] names)
    {
        var presser = Runtime.CreateObject("Presser").AddComponent<ButtonPresser>();
        presser.Enqueue(names);
        for (var i = 0; i < 600 && !presser.IsDone && presser.Failure is null; i++) Runtime.Step(Frame);
        Assert.True(presser.IsDone, presser.Failure ?? "the presses did not finish");
        Step(2);
    }

    public void OpenSkills() => Press("SkillsBt");

    /// <summary>The node whose icon is named "Spell{kind}Node{n}", in the open panel.</summary>
    public SpellUpgrScr Node(int kind, int n) =>
        Runtime.Find($"Spell{kind}Node{n}")?.Transform.Parent?.GetComponent<SpellUpgrScr>()
        ?? throw new InvalidOperationException($"no shown node {n} of spell kind {kind}");

    public SpellTreesScr Trees => Runtime.Find("SpellTrees")!.GetComponent<SpellTreesScr>()!;

    /// <summary>The price of node n of a kind's branch, as the content gives it.</summary>
    public static int Price(int kind, int n) =>
        GameContent.NewRuntime().Templates.Get("SpellBranch" + kind).Transform.Find("SpellUpgr" + n)!.GetComponent<SpellUpgrScr>()!.Cost;

    /// <summary>The profile as the menu left it on disk.</summary>
    public ProfileStore Saved() => ProfileStore.Open(ProfilePath);

    public int[] SavedArray(string key) => UniScrs.ProfileIntArrayGet(Saved(), key, Deadwave.Game.Core.GeneralScr.ProfileArraySize);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

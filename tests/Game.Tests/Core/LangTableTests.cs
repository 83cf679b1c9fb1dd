using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Content;

namespace Deadwave.Game.Tests.Core;

/// <summary>
/// The shipped text table: it parses (no pair twice), every text number that the content or the code
/// names is written in both languages, lies in a range the content notes reserve, and belongs to one
/// kind of content only.
/// </summary>
public sealed class LangTableTests
{
    // Entries the code asks for by number: the level loop and the spawner, and the advert and store windows.
    private static readonly (int First, int Last, string Kind)[] CodeEntries =
    [
        (19, 19, "game core"), (42, 43, "game core"), (164, 164, "game core"),
        (600, 612, "adverts and store"),
    ];

    // Entries with a fixed meaning: whoever shows one shows the same caption.
    private static readonly int[] FixedEntries = [19, 42, 43, 66, 67, 164];

    // The reserved ranges of the content notes.
    private static readonly (int First, int Last)[] ReservedRanges =
    [
        (500, 599), (600, 699), (700, 899), (900, 999), (1000, 1299), (1300, 1399), (1400, 1499), (1500, 1599),
    ];

    /// <summary>
    /// A field holds text numbers when it is a whole number, or an array of them, of a game component (or of a
    /// value a component holds) and its name says so: TextVal, TextValNumber, LangValNumber1, TitleNum, DescrNum,
    /// NumTitleTexts, TitleTextNumber, LevelNameLangIdx...
    /// </summary>
    private static readonly Regex TextFieldName = new("Text|Lang|Title|Descr");

    private static IniParser2 Lang => new(GameContent.Database, "Lang");

    private static readonly Lazy<Dictionary<int, SortedSet<string>>> ClaimsOnce = new(CollectClaims);

    /// <summary>Every text number named, with the kinds of content that name it ("WeaponScr.TextValNumber", "game core"...).</summary>
    private static Dictionary<int, SortedSet<string>> Claims => ClaimsOnce.Value;

    [Fact]
    public void TheTableHasTheEnglishAndRussianSections()
    {
        var sections = Lang.EnumSections();
        Assert.Contains("EN", sections);
        Assert.Contains("RU", sections);
        Assert.Equal(Lang.EnumSection("En").Order(), Lang.EnumSection("Ru").Order());
    }

    [Fact]
    public void TheShippedTableHasNoDamagedLines() => Assert.Empty(Lang.Problems);

    public static TheoryData<int> UsedEntries() => new(Claims.Keys.Order());

    [Theory]
    [MemberData(nameof(UsedEntries))]
    public void EveryUsedEntryIsWrittenInBothLanguages(int entry)
    {
        var en = Lang.GetSetting("En", "val" + entry);
        var ru = Lang.GetSetting("Ru", "val" + entry);
        var by = string.Join(", ", Claims[entry]);
        Assert.False(string.IsNullOrWhiteSpace(en), $"val{entry} ({by}) missing in En");
        Assert.False(string.IsNullOrWhiteSpace(ru), $"val{entry} ({by}) missing in Ru");
    }

    [Fact]
    public void EveryUsedEntryLiesInAReservedRangeAndBelongsToOneKindOfContent()
    {
        var outside = Claims.Keys.Where(n => !FixedEntries.Contains(n) && !ReservedRanges.Any(r => n >= r.First && n <= r.Last))
            .Select(n => $"{n} ({string.Join(", ", Claims[n])})").ToList();
        Assert.True(outside.Count == 0, "outside the reserved ranges: " + string.Join("; ", outside));
        var shared = Claims.Where(c => !FixedEntries.Contains(c.Key) && c.Value.Count > 1)
            .Select(c => $"{c.Key}: {string.Join(" and ", c.Value)}").ToList();
        Assert.True(shared.Count == 0, "claimed by two kinds of content: " + string.Join("; ", shared));
    }

    [Fact]
    public void TheRuleFindsTheTextFieldsOfTheGame()
    {
        // Guards the rule itself: the fields the content uses today are found, and no number field is taken for one.
        var found = GameAssembly.Assembly.GetTypes().SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(IsTextField).Select(f => f.DeclaringType!.Name + "." + f.Name).ToHashSet();
        Assert.Contains("TextGetScr.TextVal", found);
        Assert.Contains("WeaponScr.TextValNumber", found);
        Assert.DoesNotContain("WeaponScr.BulletsNumber", found);
        Assert.DoesNotContain("GeneralScr.SpellsGuiNumber", found);
    }

    [Fact]
    public void WeaponNamesAre1300PlusTheirIndexInTheMasterList()
    {
        var list = GameContent.NewRuntime().Templates.Get("WeaponList").Transform;
        Assert.True(list.ChildCount >= 24);
        for (var i = 0; i < list.ChildCount; i++)
            Assert.Equal(1300 + i, list.GetChild(i).GetComponent<WeaponScr>()!.TextValNumber);
    }

    /// <summary>The core's own captions: payout lines, the notice and the menu and window captions.</summary>
    public static TheoryData<int> CoreCaptions() => new([19, 42, 43, 164, .. Enumerable.Range(500, 22)]);

    [Theory]
    [MemberData(nameof(CoreCaptions))]
    public void TheCoreCaptionsAreWrittenInEachLanguagesScript(int entry)
    {
        Assert.Matches(new Regex("^[A-Za-z]"), Lang.GetSetting("En", "val" + entry));
        Assert.Matches(new Regex("^[А-ЯЁ]"), Lang.GetSetting("Ru", "val" + entry));
    }

    // ---- collecting the claims -------------------------------------------------------------------

    private static bool IsTextField(FieldInfo f) =>
        (f.FieldType == typeof(int) || f.FieldType == typeof(int[])) && TextFieldName.IsMatch(f.Name);

    private static Dictionary<int, SortedSet<string>> CollectClaims()
    {
        var claims = new Dictionary<int, SortedSet<string>>();
        void Claim(int n, string kind)
        {
            if (!claims.TryGetValue(n, out var kinds)) claims[n] = kinds = new SortedSet<string>(StringComparer.Ordinal);
            kinds.Add(kind);
        }
        foreach (var (first, last, kind) in CodeEntries)
            for (var n = first; n <= last; n++) Claim(n, kind);

        var db = GameContent.Database;
        var rt = GameContent.NewRuntime();
        foreach (var id in db.TemplateIds.Where(db.HasTemplate)) Walk(rt.Templates.Get(id), Claim);
        foreach (var scene in db.SceneList)
        {
            // One step builds the scene and wakes it; no Start has copied one component's numbers into another yet.
            var sceneRt = GameContent.NewRuntime();
            sceneRt.Scenes.LoadScene(scene);
            sceneRt.Step(1 / 60f);
            foreach (var obj in sceneRt.Objects.All) Components(obj, Claim);
        }
        return claims;
    }

    private static void Walk(GameObject obj, Action<int, string> claim)
    {
        Components(obj, claim);
        foreach (var child in obj.Transform.Children) Walk(child.GameObject, claim);
    }

    private static void Components(GameObject obj, Action<int, string> claim)
    {
        foreach (var c in obj.Components)
            if (c.GetType().Assembly == GameAssembly.Assembly) Values(c, c.GetType(), claim, 0);
    }

    /// <summary>The text numbers of one component or held value that differ from a fresh one's: what the content sets.</summary>
    private static void Values(object holder, Type type, Action<int, string> claim, int depth)
    {
        var fresh = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type) : null;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = f.GetValue(holder);
            var kind = f.DeclaringType!.Name + "." + f.Name;
            if (IsTextField(f))
            {
                if (value is int n && !Equals(value, fresh is null ? null : f.GetValue(fresh))) claim(n, kind);
                if (value is int[] many) foreach (var m in many) claim(m, kind);
            }
            else if (depth < 3 && value is not null)
            {
                foreach (var held in Held(value)) Values(held, held.GetType(), claim, depth + 1);
            }
        }
    }

    // Values of the game's own data types that a field holds, alone or in an array or list (level entries,
    // zombie kinds...); objects and components are walked on their own.
    private static IEnumerable<object> Held(object value)
    {
        static bool IsData(Type t) => t.Assembly == GameAssembly.Assembly && !typeof(Component).IsAssignableFrom(t);
        if (IsData(value.GetType())) return [value];
        if (value is IList items) return items.Cast<object?>().Where(i => i is not null && IsData(i.GetType()))!;
        return [];
    }
}

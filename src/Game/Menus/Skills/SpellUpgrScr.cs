using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// One node of a spell branch, tagged "SpellUpgrs" and named "SpellUpgr1" to "SpellUpgr5": the
/// first buys spell kind <see cref="SpellIndex"/>, the next four its upgrades. Choosing it tells
/// what it gives, offers it for sale when it is the next of its branch, and, for the first node
/// of an owned spell, puts the spell on a spell button or takes it off.
/// Children: 0 the icon (its own child 0 the caption), 1 the selection frame, 2 the button badge.
/// </summary>
public sealed class SpellUpgrScr : Component
{
    public const string NodeTag = "SpellUpgrs";
    public const string NamePrefix = "SpellUpgr";
    public const int IconChild = 0;
    public const int FrameChild = 1;
    public const int BadgeChild = 2;

    public int Cost = 10;
    public int TitleNum;
    public int DescrNum;
    public int SpellIndexInBrench;
    public int SpellIndex;
    public bool IsLocked = true;
    public GameObject? BuySpellBt;
    public GameObject? DescrTx;
    public GameObject? SpellTreesObj;
    public GeneralScr? _GeneralScr;
    public GameObject[] SpellUpgrs = [];
    public int StartSpellIndex;
    public bool IsOneClosed;
    public bool IsTwoClosed;

    private readonly List<GameObject> _nodes = new();

    public override void Start()
    {
        var branch = Transform.Parent?.GetComponent<SpellBranchScr>();
        if (branch is not null) SpellIndex = branch.SpellIndex;
        if (IndexInName(Name) is { } index) SpellIndexInBrench = index;
        else Runtime.Log.LogWarning("Spell node '{Name}' is not named {Prefix}1 to {Prefix}5; it keeps node index {Index}", Name, NamePrefix, NamePrefix, SpellIndexInBrench);
        DescrTx = Find(ObjectNames.DescriptionText);
        _GeneralScr = this.General.Scr;
        SpellTreesObj = Find(ObjectNames.SpellTrees);
        BuySpellBt = SpellTreesObj?.Transform.Parent?.GetComponent<MenuSkillsScr>()?.BuyBt;
    }

    /// <summary>The node's index in its branch from its name: "SpellUpgr3" is 2.</summary>
    public static int? IndexInName(string name)
    {
        if (!name.StartsWith(NamePrefix, StringComparison.Ordinal)) return null;
        return int.TryParse(name.AsSpan(NamePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= 1 && n <= SpellTreeRules.NodesPerBranch ? n - 1 : null;
    }

    /// <summary>The node's click: select it, describe it, offer it, and toggle its spell's button.</summary>
    public void SelectSpellUpgr()
    {
        ShowFrame();
        UiText.Set(DescrTx, "<color=#D6D670>" + this.General.GetText(TitleNum) + "</color>. <color=#FEFECB>" + this.General.GetText(DescrNum) + "</color>");
        Offer();
        SelectSetNumberSpell();
    }

    /// <summary>For the first node of an owned spell: takes it off its button, or puts it on a free one.</summary>
    public void SelectSetNumberSpell()
    {
        if (_GeneralScr is null || SpellIndexInBrench != 0 || _GeneralScr.SpellLevel(SpellIndex) < 1) return;
        StartSpellIndex = FirstKindOfTree();
        (IsOneClosed, IsTwoClosed) = SpellTreeRules.ButtonsTaken(_GeneralScr.SpellsGuiNumber, StartSpellIndex);
        var current = _GeneralScr.SpellButton(SpellIndex);
        var button = SpellTreeRules.ToggleButton(current, IsOneClosed, IsTwoClosed);
        if (button != current) _GeneralScr.SetSpellButton(SpellIndex, button);
    }

    private void ShowFrame()
    {
        Runtime.FindGameObjectsWithTag(NodeTag, _nodes);
        SpellUpgrs = _nodes.ToArray();
        foreach (var node in SpellUpgrs) SetChildActive(node, FrameChild, false);
        SetChildActive(GameObject, FrameChild, true);
    }

    /// <summary>
    /// Only the next node of its branch goes on sale. An owned node hides the buy button; a dark
    /// one shows its price on a button that cannot be pressed, and takes whatever was on sale off.
    /// </summary>
    private void Offer()
    {
        var trees = SpellTreesObj?.GetComponent<SpellTreesScr>();
        var level = _GeneralScr?.SpellLevel(SpellIndex) ?? 0;
        var state = SpellTreeRules.State(level, SpellIndexInBrench + 1);
        trees?.PutOnSale(state == NodeState.Next ? this : null);
        if (BuySpellBt is null) return;
        if (state == NodeState.Owned)
        {
            BuySpellBt.SetActive(false);
            return;
        }
        BuySpellBt.SetActive(true);
        var button = BuySpellBt.GetComponent<Button>();
        if (button is not null)
            button.Interactable = state == NodeState.Next && _GeneralScr is not null
                && SpellTreeRules.CanBuy(level, SpellIndexInBrench, _GeneralScr.Almazes, Cost);
        SpellTreesScr.SetLabel(BuySpellBt, Cost.ToString(CultureInfo.InvariantCulture) + "<sprite=5>");
    }

    private int FirstKindOfTree()
    {
        // The tree's first branch starts the hero's three kinds; without one, the kinds' own rule says it.
        var tree = Transform.Parent?.Parent;
        var first = tree is not null && tree.ChildCount > 0 ? tree.GetChild(0).GameObject.GetComponent<SpellBranchScr>() : null;
        return first?.SpellIndex ?? SpellTreeRules.FirstKindOfHero(SpellIndex);
    }

    internal static void SetChildActive(GameObject obj, int child, bool active)
    {
        if (obj.Transform.ChildCount > child) obj.Transform.GetChild(child).GameObject.SetActive(active);
    }
}

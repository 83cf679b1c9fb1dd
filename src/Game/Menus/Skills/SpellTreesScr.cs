using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The object "SpellTrees", whose children are the spell trees in hero order. Every frame it
/// shows the chosen hero's tree and the two spell buttons' displays ("CurrSpell1", "CurrSpell2"),
/// and it sells the node on sale when the buy button ("BuySpellBt") is pressed.
/// </summary>
public sealed class SpellTreesScr : Component
{
    /// <summary>Child of a button display that shows the icon of the spell on that button.</summary>
    public const int SlotIconChild = 1;
    public const float BuyEffectScale = 0.05f;

    public GameObject? BuySpellBt;

    /// <summary>The node on sale: only ever the next node of its branch, and cleared by a sale.</summary>
    public GameObject? SpellUpgrObj;
    public GameObject? AlmazesBt;
    public GameObject? CurrSpell1;
    public GameObject? CurrSpell2;
    public GeneralScr? _GeneralScr;
    public bool IsOneExists;
    public bool IsTwoExists;
    public GameObject[] SpellUpgrs = [];
    public SpellUpgrScr? _SpellUpgrScr;

    private readonly List<GameObject> _nodes = new();
    private bool _chosen;
    private int? _badHeroLogged;

    public override void Start()
    {
        BuySpellBt = Find(ObjectNames.BuySpellButton);
        _GeneralScr = this.General.Scr;
        AlmazesBt = Find(ObjectNames.DiamondsButton);
        CurrSpell1 = Find(ObjectNames.CurrentSpell1);
        CurrSpell2 = Find(ObjectNames.CurrentSpell2);
        // The button is found by name while it is still shown, then hidden until a node is chosen.
        Invoke(nameof(HideBuyBt), 0.1f);
    }

    public override void Update()
    {
        if (_GeneralScr is null) return;
        // The hero's tree first, so that only its nodes are collected below.
        ShowHeroTree(_GeneralScr.SelectedHeroIdx);
        ShowButtons();
    }

    private void HideBuyBt()
    {
        // A node chosen within the first moments keeps the button it showed.
        if (!_chosen) BuySpellBt?.SetActive(false);
    }

    /// <summary>What a chosen node asks: null when it is owned or dark, so only the next node of a branch is ever sold.</summary>
    public void PutOnSale(SpellUpgrScr? node)
    {
        _chosen = true;
        SpellUpgrObj = node?.GameObject;
    }

    /// <summary>The buy button's click: sells the node on sale when it still is the next of its branch and affordable.</summary>
    public void BuySpell()
    {
        var node = SpellUpgrObj.Exists() ? SpellUpgrObj!.GetComponent<SpellUpgrScr>() : null;
        if (node is null || _GeneralScr is null) return;
        if (!_GeneralScr.BuySpellLevel(node.SpellIndex, node.SpellIndexInBrench, node.Cost)) return;
        // Sold: a second press must not buy the node after it again at this node's price.
        SpellUpgrObj = null;
        BuySpellBt?.SetActive(false);
        ShowDiamondsSpent();
        _GeneralScr.PlaySound(SoundSlot.DiamondsCredited, true);
        node.SelectSetNumberSpell();
    }

    private void ShowHeroTree(int hero)
    {
        var count = Transform.ChildCount;
        if ((hero < 0 || hero >= count) && _badHeroLogged != hero)
        {
            _badHeroLogged = hero;
            Runtime.Log.LogWarning("SelectedHeroIdx {Hero} names no spell tree (there are {Count}); none is shown", hero, count);
        }
        for (var i = 0; i < count; i++)
        {
            var tree = Transform.GetChild(i).GameObject;
            if (tree.ActiveSelf != (i == hero)) tree.SetActive(i == hero);
        }
    }

    private void ShowButtons()
    {
        Runtime.FindGameObjectsWithTag(SpellUpgrScr.NodeTag, _nodes);
        if (SpellUpgrs.Length != _nodes.Count) SpellUpgrs = new GameObject[_nodes.Count];
        _nodes.CopyTo(SpellUpgrs);
        IsOneExists = false;
        IsTwoExists = false;
        foreach (var node in SpellUpgrs)
        {
            _SpellUpgrScr = node.GetComponent<SpellUpgrScr>();
            if (_SpellUpgrScr is null || _SpellUpgrScr.SpellIndexInBrench != 0) continue;
            var kind = _SpellUpgrScr.SpellIndex;
            var button = _GeneralScr!.SpellLevel(kind) >= 1 ? _GeneralScr.SpellButton(kind) : SpellTreeRules.NoButton;
            if (button == 1)
            {
                ShowOnButton(node, CurrSpell1, "1");
                IsOneExists = true;
            }
            else if (button == 2)
            {
                ShowOnButton(node, CurrSpell2, "2");
                IsTwoExists = true;
            }
            else
            {
                SpellUpgrScr.SetChildActive(node, SpellUpgrScr.BadgeChild, false);
            }
        }
        if (!IsOneExists && CurrSpell1 is not null) SpellUpgrScr.SetChildActive(CurrSpell1, SlotIconChild, false);
        if (!IsTwoExists && CurrSpell2 is not null) SpellUpgrScr.SetChildActive(CurrSpell2, SlotIconChild, false);
    }

    private static void ShowOnButton(GameObject node, GameObject? display, string number)
    {
        if (display is not null && display.Transform.ChildCount > SlotIconChild)
        {
            var slotIcon = display.Transform.GetChild(SlotIconChild).GameObject;
            slotIcon.SetActive(true);
            var icon = node.Transform.ChildCount > SpellUpgrScr.IconChild ? node.Transform.GetChild(SpellUpgrScr.IconChild).GameObject.GetComponent<Image>() : null;
            var image = slotIcon.GetComponent<Image>();
            if (image is not null && icon is not null) image.Sprite = icon.Sprite;
        }
        if (node.Transform.ChildCount > SpellUpgrScr.BadgeChild)
        {
            var badge = node.Transform.GetChild(SpellUpgrScr.BadgeChild).GameObject;
            badge.SetActive(true);
            SetLabel(badge, number);
        }
    }

    private void ShowDiamondsSpent()
    {
        var effect = _GeneralScr!.Particles.Length > ParticleSlot.Diamonds ? _GeneralScr.Particles[ParticleSlot.Diamonds] : null;
        var canvas = Find(ObjectNames.Canvas);
        if (effect is null || AlmazesBt is null) return;
        var fx = Runtime.Instantiate(effect, AlmazesBt.Transform.Position, Quaternion.Identity, canvas?.Transform);
        fx.Transform.LocalScale = new Vector3(BuyEffectScale);
    }

    /// <summary>A button's or badge's label: its own text, else its first child's.</summary>
    internal static void SetLabel(GameObject obj, string text)
    {
        var label = obj.GetComponent<Text>() ?? (obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).GameObject.GetComponent<Text>() : null);
        if (label is not null) label.Content = text;
    }
}

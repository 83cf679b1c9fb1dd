using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// One branch of a spell tree: the five nodes of spell kind <see cref="SpellIndex"/> with the
/// four connectors between them (children 0, 2, 4, 6, 8 the nodes, 1, 3, 5, 7 the connectors).
/// At start and every frame it colours them by the kind's level: owned nodes on a green plate,
/// the next one lit and buyable when the diamonds cover it, the rest dark.
/// </summary>
public sealed class SpellBranchScr : Component
{
    public static readonly Color OwnedLink = new(0.09f, 0.96f, 0.31f);
    public static readonly Color OpenLink = new(0.8f, 0.09f, 0.14f);
    public static readonly Color DarkIcon = new(0f, 0f, 0f, 0.41f);
    public static readonly Color LitCaption = new(1f, 1f, 0.8f);
    public static readonly Color DarkCaption = new(0.1f, 0.12f, 0.16f);

    public int SpellIndex;

    /// <summary>The plate of an owned first node, then of an owned upgrade node.</summary>
    public Sprite?[] GreenSprites = [];
    public GeneralScr? _GeneralScr;

    private const int Children = 2 * SpellTreeRules.NodesPerBranch - 1;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        if (_GeneralScr is not null)
        {
            var level = _GeneralScr.SpellLevel(SpellIndex);
            // Written by hand or damaged: no node of such a branch is ever for sale, and the entry is left as stored.
            if (level is < 0 or > SpellTreeRules.MaxLevel)
                Runtime.Log.LogWarning("SpellsUpgr[{Kind}] holds {Level}, not a level from 0 to {Max}; the branch sells nothing", SpellIndex, level, SpellTreeRules.MaxLevel);
        }
        Colour();
    }

    public override void Update() => Colour();

    private void Colour()
    {
        if (_GeneralScr is null) return;
        var level = _GeneralScr.SpellLevel(SpellIndex);
        var count = Math.Min(Children, Transform.ChildCount);
        for (var c = 0; c < count; c++)
        {
            var child = Transform.GetChild(c).GameObject;
            if (c % 2 == 1) ColourLink(child, level >= (c + 1) / 2);
            else ColourNode(child, c / 2 + 1, level);
        }
    }

    private static void ColourLink(GameObject link, bool owned)
    {
        var image = link.GetComponent<Image>();
        if (image is not null) image.Color = owned ? OwnedLink : OpenLink;
    }

    private void ColourNode(GameObject node, int n, int level)
    {
        var upgr = node.GetComponent<SpellUpgrScr>();
        var icon = node.Transform.ChildCount > SpellUpgrScr.IconChild ? node.Transform.GetChild(SpellUpgrScr.IconChild) : null;
        var caption = icon is not null && icon.ChildCount > 0 ? icon.GetChild(0).GameObject.GetComponent<Text>() : null;
        var state = SpellTreeRules.State(level, n);
        if (state == NodeState.Owned)
        {
            var plate = node.GetComponent<Image>();
            var green = n == 1 ? At(GreenSprites, 0) : At(GreenSprites, 1);
            if (plate is not null && green is not null) plate.Sprite = green;
        }
        SetColor(icon?.GameObject.GetComponent<Image>(), state == NodeState.Dark ? DarkIcon : Color.White);
        if (upgr is not null) upgr.IsLocked = state != NodeState.Next || _GeneralScr!.Almazes < upgr.Cost;
        if (n > 1) SetColor(caption, state == NodeState.Dark ? DarkCaption : LitCaption);
    }

    private static void SetColor(Graphic? graphic, Color colour)
    {
        if (graphic is not null) graphic.Color = colour;
    }

    private static Sprite? At(Sprite?[] sprites, int i) => i < sprites.Length ? sprites[i] : null;
}

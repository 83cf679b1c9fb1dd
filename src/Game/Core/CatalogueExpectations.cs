using System.Collections.Immutable;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Spells;
using Deadwave.Game.Menus.Online;
using Deadwave.Game.UI;

namespace Deadwave.Game.Core;

/// <summary>
/// What the code does with each fixed catalogue slot, as the components it needs there; checked
/// against the content by <see cref="CatalogueLint"/>. Slots the code does not read yet have no
/// entry, and may hold anything.
/// </summary>
public static class CatalogueExpectations
{
    public const string DopObjects = nameof(GeneralScr.DopObjects);
    public const string Particles = nameof(GeneralScr.Particles);
    public const string OtherObjects = nameof(GeneralScr.OtherObjects);
    public const string SpellObjects = nameof(GeneralScr.SpellObjects);
    public const string ItemsToPlace = nameof(GeneralScr.ItemsToPlace);
    public const string GhostItems = nameof(GeneralScr.GhostItems);
    public const string CardsObjs = nameof(GeneralScr.CardsObjs);

    /// <summary>Items the code makes by index: the barricades the Fortify spell builds, and the night shop's lamp.</summary>
    public static readonly ImmutableArray<(int Slot, string Meaning)> FixedItems = [(1, "barricade Fortify builds"), (2, "barricade Fortify builds at its top level"), (11, "night shop's item")];

    /// <summary>The cards the store sells under their own product.</summary>
    public static readonly ImmutableArray<int> StoreCards = [0, 1, 9];

    public static ImmutableArray<SlotExpectation> All { get; } = Build();

    private static ImmutableArray<SlotExpectation> Build()
    {
        var all = ImmutableArray.CreateBuilder<SlotExpectation>();

        // Windows are placed under the canvas; the end-of-level ones carry the payout lines, and a
        // level without them logs its outcome as an error.
        all.Add(new(DopObjects, DopSlot.PauseWindow, "pause window") { Needs = [typeof(RectTransform)] });
        all.Add(new(DopObjects, DopSlot.DefeatWindow, "defeat window") { Needs = [typeof(RectTransform), typeof(DefeatWindScr)], Required = true });
        all.Add(new(DopObjects, DopSlot.VictoryWindow, "victory window") { Needs = [typeof(RectTransform), typeof(DefeatWindScr)], Required = true });

        // Online: the room list builds one button per room and writes its line into the first
        // child; the waiting windows go under the canvas; the disconnect window shows the payout.
        all.Add(new(DopObjects, DopSlot.RoomListButton, "room-list button") { Needs = [typeof(RectTransform), typeof(Button), typeof(ConnectListBtScr)], ChildNeeds = (0, typeof(Text)) });
        all.Add(new(DopObjects, DopSlot.NetworkWindow, "network window") { Needs = [typeof(RectTransform)] });
        all.Add(new(DopObjects, DopSlot.ConnectWindow, "connect window") { Needs = [typeof(RectTransform)] });
        all.Add(new(DopObjects, DopSlot.DisconnectWindow, "disconnect window") { Needs = [typeof(RectTransform), typeof(DefeatWindScr)] });
        all.Add(new(DopObjects, DopSlot.Emote, "emote icon") { Needs = [typeof(RectTransform), typeof(Image), typeof(Net.Emotes.SmileScr)] });

        // The weapon statistics and the slot buttons read one weapon per child, by weapon index.
        all.Add(new(DopObjects, DopSlot.WeaponList, "master weapon list") { EachChildNeeds = typeof(WeaponScr), Required = true });

        // The zombie shop sells these kinds, and online a zombie is known by its slot.
        for (var entry = 0; entry < DopSlot.ZombieShopEntries; entry++)
            all.Add(new(DopObjects, DopSlot.ZombieKind(entry), $"zombie kind of zombie-shop entry {entry}") { Needs = [typeof(ZombiesScr)] });

        // A hero's headers follow it on screen, or in the world when they are world objects; the
        // zombie's only on screen. Effect icons are laid out in the hero's header.
        ImmutableArray<Type> follows = [typeof(HeroNickHeaderScr), typeof(MoveToObject)];
        all.Add(new(DopObjects, DopSlot.NickHeader, "nickname header") { NeedsOneOf = follows });
        all.Add(new(DopObjects, DopSlot.HeroHeader, "hero effect-icon header") { NeedsOneOf = follows });
        all.Add(new(DopObjects, DopSlot.ZombieHeader, "zombie status header") { Needs = [typeof(HeroNickHeaderScr)] });
        all.Add(new(DopObjects, DopSlot.HeaderIcon, "header icon") { Needs = [typeof(RectTransform), typeof(HeroHeaderItemScr)] });

        // Effects are spawned and left to themselves: an interface effect pops on the canvas and
        // removes itself, a world effect is a one-shot burst.
        foreach (var (slot, meaning) in new[] { (ParticleSlot.GoldSpent, "Gold spent"), (ParticleSlot.Diamonds, "diamonds") })
            all.Add(new(Particles, slot, meaning + " interface effect") { Needs = [typeof(RectTransform), typeof(UiPopEffect)] });
        foreach (var (slot, meaning) in new[] { (ParticleSlot.HealingStation, "healing station"), (ParticleSlot.DiamondReward, "diamond reward"), (ParticleSlot.ZombieStrike, "zombie strike") })
            all.Add(new(Particles, slot, meaning + " effect") { Needs = [typeof(ParticleSystem)] });

        // The spell objects: the bar casts slot k as kind k and reads its reload cuts from it, and
        // replication matches a received kind by the slot, so each names its own kind. Their
        // effects and the explosion are spawned by slot.
        for (var kind = 0; kind < SpellKinds.Count; kind++)
            all.Add(new(SpellObjects, kind, $"spell kind {kind}") { Needs = [typeof(SpellObjectScr)], NumberedBy = (typeof(SpellObjectScr), nameof(SpellObjectScr.SpellIndex)), Required = true });
        all.Add(new(DopObjects, DopSlot.SpellExplosion, "spell explosion") { Needs = [typeof(ParticleSystem)] });
        foreach (var (slot, meaning) in new[]
                 {
                     (ParticleSlot.Ammunition, "ammunition"), (ParticleSlot.Heal, "heal"), (ParticleSlot.Revive, "revive"),
                     (ParticleSlot.Repair, "repair"), (ParticleSlot.Fortify, "fortify"), (ParticleSlot.GoldReward, "coin gift"),
                     (ParticleSlot.ResourceGift, "resource gift"), (ParticleSlot.Execution, "execution"), (ParticleSlot.ReloadReset, "reload reset"),
                 })
            all.Add(new(Particles, slot, meaning + " effect") { Needs = [typeof(ParticleSystem)] });
        // The rating prompt is put on the canvas and confirms itself.
        all.Add(new(OtherObjects, OtherSlot.RatingWindow, "rating prompt") { Needs = [typeof(RectTransform), typeof(Menus.RateUsScr)] });
        // The factories' status label sits under the level's "FactoryGUI" and shows its marks as
        // children; the emote follows its character; the night entry is a shop entry whose first
        // child shows its icon; the item label writes its percentage into its first child.
        all.Add(new(DopObjects, DopSlot.FactoryHeader, "factory status label") { Needs = [typeof(RectTransform), typeof(FactoryHeaderScr)], EachChildNeeds = typeof(RectTransform) });
        all.Add(new(DopObjects, DopSlot.NightShopEntry, "night entry of the shop") { Needs = [typeof(RectTransform), typeof(ItemBuyScr)], ChildNeeds = (0, typeof(Image)) });
        all.Add(new(OtherObjects, OtherSlot.ItemHpHeader, "item hit-point label") { Needs = [typeof(RectTransform), typeof(ItemHeaderScr)], ChildNeeds = (ItemHeaderScr.LabelChild, typeof(Text)) });
        foreach (var (slot, meaning) in new[] { (ParticleSlot.Placement, "placement"), (ParticleSlot.ItemDebris, "item debris") })
            all.Add(new(Particles, slot, meaning + " effect") { Needs = [typeof(ParticleSystem)] });
        foreach (var (slot, meaning) in new[] { (ParticleSlot.Wood, "Wood spent"), (ParticleSlot.Stone, "Stone spent"), (ParticleSlot.Steel, "Steel spent"), (ParticleSlot.Titan, "Titan spent") })
            all.Add(new(Particles, slot, meaning + " interface effect") { Needs = [typeof(RectTransform), typeof(UiPopEffect)] });
        foreach (var (slot, meaning) in FixedItems)
        {
            all.Add(new(ItemsToPlace, slot, meaning) { Needs = [typeof(ItemScr)] });
            all.Add(new(GhostItems, slot, "ghost of the " + meaning) { Needs = [typeof(GhostItemScr)] });
        }
        foreach (var card in StoreCards)
            all.Add(new(CardsObjs, card, $"card {card}, sold in the store") { Needs = [typeof(ItemBuyScr)] });

        // The notice of diamonds credited back gets its text on a child of a fixed index.
        all.Add(new(OtherObjects, OtherSlot.LostDiamondsNotice, "notice of diamonds credited back") { ChildNeeds = (OtherSlot.LostDiamondsNoticeText, typeof(Text)) });

        return all.ToImmutable();
    }
}

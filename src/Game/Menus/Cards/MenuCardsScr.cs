/*
 * Builds and runs the card-buying panel on top of the manager, which holds the templates, the
 * balance and the ownership flags. Enabling the panel finds the manager, creates the entries if
 * there are none, and then calls Refresh, which derives the marks, the chosen entry and the buy
 * button from SelectedIndex and the manager's state. A click on an entry comes back through
 * SelectCard, and the buy button acts on the entry that the last Refresh chose. Whatever changes
 * the selection, ownership or balance must therefore be followed by Refresh before the panel shows
 * it.
 */
using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The cards panel ("MenuCards"): one entry per card of the manager's <c>CardsObjs</c>, made the
/// first time the panel is shown; the chosen card's description and its buy button, which sells a
/// card for diamonds or starts its store purchase. The store's grant refreshes it.
/// </summary>
public sealed class MenuCardsScr : Component, ILocalizedLabels
{
    /// <summary>What a store card's buy button reads: the store sets the real price.</summary>
    public const string StorePriceLabel = "1$";
    public const float SpendEffectScale = 0.05f;

    public GameObject? MenuMainObj;
    public GameObject? MenuCards;
    public GameObject? BuyBt;
    public GameObject? ContentTr;
    public GameObject? DescrObj;
    /// <summary>
    /// Entries in catalogue order with unusable slots left out, so a position here is not a card
    /// number: with slot 1 of three empty, the two entries carry Index 0 and 2.
    /// </summary>
    public GameObject[] CardsTr = [];
    public GeneralScr? _GeneralScr;
    public GameObject? CardItemToCreateObj;
    public GameObject? CreatedCardObj;
    public GameObject? AlmazeValueTr;
    public GameObject? SelectedCard;
    /// <summary>
    /// Card number of the choice, compared with each entry's Index; -1 matches no entry, so nothing
    /// is framed and the buy button stays hidden.
    /// </summary>
    public int SelectedIndex = -1;
    public CardItemScr? _CardItemScr;

    public override void OnEnable()
    {
        _GeneralScr = this.General.Scr ?? Find(ObjectNames.General)?.GetComponent<GeneralScr>();
        if (_GeneralScr is null) return;
        // An empty array means not built yet, so showing the panel again keeps the existing
        // entries and does not add a second set.
        if (CardsTr.Length == 0) CreateEntries();
        Refresh();
    }

    /// <summary>
    /// Needs _GeneralScr to be set. Copies each card's data onto its entry, so later refreshes and
    /// purchases do not read the template again.
    /// </summary>
    private void CreateEntries()
    {
        if (CardItemToCreateObj is null || ContentTr is null) return;
        var made = new List<GameObject>();
        for (var n = 0; n < _GeneralScr!.CardsObjs.Length; n++)
        {
            var template = _GeneralScr.CardsObjs[n];
            var card = template?.GetComponent<ICardEntry>();
            if (card is null)
            {
                Runtime.Log.LogWarning("CardsObjs[{Card}] holds no card ({Template}); it is left out of the cards menu", n, template?.Name ?? "nothing");
                continue;
            }
            CreatedCardObj = Runtime.Instantiate(CardItemToCreateObj, ContentTr.Transform);
            CreatedCardObj.Name = "CardItem" + n.ToString(CultureInfo.InvariantCulture);
            var item = CreatedCardObj.GetComponent<CardItemScr>() ?? CreatedCardObj.AddComponent<CardItemScr>();
            item.Cost = card.CostShop;
            item.TitleTextNumber = card.LangValNumber1;
            item.DescrTextNumber = card.LangValNumber2;
            item.IapNameId = card.IapName;
            item.IsIap = card.IsIap;
            item._MenuCardsScr = this;
            item.Index = n;
            var picture = template!.Transform.ChildCount > 0 ? template.Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
            if (Child(CreatedCardObj, CardItemScr.PictureChild)?.GetComponent<Image>() is { } image && picture is not null) image.Sprite = picture.Sprite;
            MenuWeaponsScr.SetLabel(Child(CreatedCardObj, CardItemScr.TitleChild), _GeneralScr.GetText(card.LangValNumber1) ?? "");
            made.Add(CreatedCardObj);
        }
        CardsTr = made.ToArray();
    }

    /// <summary>The marks of every card, then the chosen card's description and buy button.</summary>
    public void Refresh()
    {
        if (_GeneralScr is null) return;
        // Cleared first so that a selection matching no entry leaves null here, not the card
        // chosen before.
        _CardItemScr = null;
        SelectedCard = null;
        foreach (var entry in CardsTr)
        {
            var item = entry.GetComponent<CardItemScr>();
            if (item is null) continue;
            Child(entry, CardItemScr.FrameChild)?.SetActive(item.Index == SelectedIndex);
            var owned = _GeneralScr.IsCardOwned(item.Index);
            // The store badge gives way to the owned mark once the card is owned.
            Child(entry, CardItemScr.StoreChild)?.SetActive(item.IsIap && !owned);
            Child(entry, CardItemScr.OwnedChild)?.SetActive(owned);
            if (item.Index != SelectedIndex) continue;
            _CardItemScr = item;
            SelectedCard = entry;
        }
        if (_CardItemScr is null)
        {
            BuyBt?.SetActive(false);
            return;
        }
        var card = _CardItemScr;
        if (_GeneralScr.IsCardOwned(card.Index))
        {
            BuyBt?.SetActive(false);
        }
        else
        {
            BuyBt?.SetActive(true);
            // A store card ignores the diamond balance; another needs at least its cost, so at
            // cost 50 a balance of 50 enables the button and 49 disables it.
            var affordable = card.IsIap || _GeneralScr.Almazes >= card.Cost;
            MenuWeaponsScr.SetLabel(Child(BuyBt, 0), card.IsIap ? StorePriceLabel : card.Cost.ToString(CultureInfo.InvariantCulture) + "<sprite=5>");
            MenuWeaponsScr.SetInteractable(BuyBt, affordable);
        }
        MenuWeaponsScr.SetLabel(DescrObj, "<color=orange>" + _GeneralScr.GetText(card.TitleTextNumber) + ".</color> <br>" + _GeneralScr.GetText(card.DescrTextNumber));
    }

    public void SelectCard(int index)
    {
        SelectedIndex = index;
        Refresh();
    }

    /// <summary>The buy button: a store card goes to the store; another is paid in diamonds when it is not owned and affordable.</summary>
    public void BuyCard()
    {
        var card = _CardItemScr;
        // SelectedIndex can be set without a Refresh; the comparison then stops the previously
        // shown card from being bought.
        if (_GeneralScr is null || card is null || card.Index != SelectedIndex) return;
        if (card.IsIap)
        {
            _GeneralScr.BuyIap(card.IapNameId);
            return;
        }
        // The manager checks ownership and balance itself; when it refuses, no effect or sound
        // plays.
        if (!_GeneralScr.BuyCard(card.Index, card.Cost)) return;
        ShowDiamondsSpent();
        _GeneralScr.PlaySound(SoundSlot.DiamondsCredited, true);
        Refresh();
    }

    public void ClickMenuMain()
    {
        MenuMainObj?.SetActive(true);
        MenuCards?.SetActive(false);
    }

    private void ShowDiamondsSpent()
    {
        // The catalogue may be too short or its slot empty; the purchase is already stored by now,
        // so only the effect is skipped.
        var effect = _GeneralScr!.Particles.Length > ParticleSlot.Diamonds ? _GeneralScr.Particles[ParticleSlot.Diamonds] : null;
        if (effect is null || AlmazeValueTr is null) return;
        var fx = Runtime.Instantiate(effect, AlmazeValueTr.Transform.Position, Quaternion.Identity, Find(ObjectNames.Canvas)?.Transform);
        fx.Transform.LocalScale = new Vector3(SpendEffectScale);
    }

    /// <summary>
    /// Null for a missing object or too few children, so an entry lacking a mark simply goes
    /// without it.
    /// </summary>
    private static GameObject? Child(GameObject? obj, int index) =>
        obj is not null && index < obj.Transform.ChildCount ? obj.Transform.GetChild(index).GameObject : null;

    /// <summary>
    /// Titles are written only when entries are created, so they are set again here; Refresh
    /// rewrites the chosen card's description.
    /// </summary>
    public void Relocalize()
    {
        foreach (var entry in CardsTr)
            if (entry.GetComponent<CardItemScr>() is { } item)
                MenuWeaponsScr.SetLabel(Child(entry, CardItemScr.TitleChild), _GeneralScr?.GetText(item.TitleTextNumber) ?? "");
        Refresh();
    }
}

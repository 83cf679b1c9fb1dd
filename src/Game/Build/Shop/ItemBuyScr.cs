using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// One entry of the in-level shop: an item to place, a factory or a weapon, with its cost row
/// (amounts green while affordable, red while not) and its selection mark. Card templates carry
/// it too, with their diamond price and store product for the cards menu.
/// </summary>
public class ItemBuyScr : Component, ICardEntry
{
    public int ItemIndex;
    public int LangValNumber1 = 1;
    public int LangValNumber2 = 2;
    public int[] CostArray = new int[Resource.Count];
    public GameObject? CostTrans;
    public GameObject? SelectObj;
    public GameObject? ShopObj;
    public GameObject? WeapBuyedObj;
    public bool IsWeapon;
    public bool IsWeaponBuyed;
    public bool IsFactory;
    public int CostShop;
    public bool IsIap;
    public string IapName = "";
    public string Text1 = "";
    public string Text2 = "";
    public Color GreenCol = new(0.05f, 0.7f, 0.2f, 1f);
    public Color RedCol = new(0.88f, 0.18f, 0.16f, 1f);

    /// <summary>Where the entry shows its title under its icon; none leaves the title to the description.</summary>
    public GameObject? TitleTx;

    private ICombatGame _game = null!;

    int ICardEntry.CostShop => CostShop;
    bool ICardEntry.IsIap => IsIap;
    string ICardEntry.IapName => IapName;
    int ICardEntry.LangValNumber1 => LangValNumber1;
    int ICardEntry.LangValNumber2 => LangValNumber2;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        ShopObj ??= GetComponentInParent<ShopScr>()?.GameObject;
        ShowCosts();
        if (!IsWeapon) Text1 = _game.GetText(LangValNumber1);
        Text2 = _game.GetText(LangValNumber2);
    }

    public override void Update()
    {
        ColourCosts();
        // A weapon the hero carries already (slot 0's, or one a restored save unlocked) shows as bought.
        if (IsWeapon && !IsWeaponBuyed && _game.HeroObj.Exists() && _game.HeroObj!.GetComponent<HeroScr>() is { } hero
            && ItemIndex >= 0 && ItemIndex < hero._WeaponScr.Length && hero._WeaponScr[ItemIndex] is { IsBuyed: true }) IsWeaponBuyed = true;
        if (IsWeapon && WeapBuyedObj.Exists() && WeapBuyedObj!.ActiveSelf != IsWeaponBuyed) WeapBuyedObj.SetActive(IsWeaponBuyed);
        if (TitleTx.Exists() && TitleTx!.GetComponent<Text>() is { } title && title.Content != Text1) title.Content = Text1;
    }

    /// <summary>The entry's click: selects it in its tab, by its place among its siblings.</summary>
    public void SelectItem()
    {
        var shop = ShopObj.Exists() ? ShopObj!.GetComponent<ShopScr>() : GetComponentInParent<ShopScr>();
        shop?.SelectItem(Transform.GetSiblingIndex());
    }

    /// <summary>Child i of the cost row shows resource i's amount, only where there is one.</summary>
    public void ShowCosts()
    {
        if (!CostTrans.Exists()) return;
        var row = CostTrans!.Transform;
        for (var i = 0; i < row.ChildCount && i < CostArray.Length; i++)
        {
            var cell = row.GetChild(i);
            cell.GameObject.SetActive(CostArray[i] > 0);
            if (CostArray[i] > 0 && cell.ChildCount > 0 && cell.GetChild(0).GetComponent<Text>() is { } t)
                t.Content = CostArray[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ColourCosts()
    {
        if (!CostTrans.Exists()) return;
        var row = CostTrans!.Transform;
        var money = _game.Money;
        for (var i = 0; i < row.ChildCount && i < CostArray.Length && i < money.Length; i++)
        {
            if (CostArray[i] <= 0) continue;
            var cell = row.GetChild(i);
            if (cell.ChildCount == 0 || cell.GetChild(0).GetComponent<Text>() is not { } t) continue;
            var colour = money[i] < CostArray[i] ? RedCol : GreenCol;
            if (t.Color != colour) t.Color = colour;
        }
    }
}

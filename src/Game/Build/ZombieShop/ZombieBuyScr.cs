using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build.ZombieShop;

/// <summary>One entry of the zombie-side shop: a zombie kind, its price in Gold and level diamonds, and the first wave it may rise in.</summary>
public class ZombieBuyScr : Component
{
    public const int GoldPrice = 0;
    public const int DiamondPrice = 1;
    public const int WavePrice = 2;

    public int ItemIndex;
    public int LangValNumber1 = 1;
    public int LangValNumber2 = 2;

    /// <summary>[0] Gold, [1] level diamonds, [2] the first wave in which the zombie may be bought.</summary>
    public int[] CostArray = new int[3];

    /// <summary>The cost row: child i shows <see cref="CostArray"/>[i] in its first child.</summary>
    public GameObject? CostTrans;
    public GameObject? SelectObj;
    public GameObject? ShopObj;
    public GameObject? WeapBuyedObj;
    public bool IsWeapon;
    public bool IsWeaponBuyed;
    public bool IsFactory;
    public string Text1 = "";
    public string Text2 = "";
    public Color GreenCol = new(0.05f, 0.7f, 0.2f);
    public Color RedCol = new(0.88f, 0.18f, 0.16f);
    public GameObject? ZombieRespawnSystemObj;

    public override void Start()
    {
        if (CostTrans is not null)
        {
            for (var i = 0; i < CostArray.Length && i < CostTrans.Transform.ChildCount; i++)
            {
                var cell = CostTrans.Transform.GetChild(i);
                cell.GameObject.SetActive(CostArray[i] > 0);
                if (cell.ChildCount > 0 && cell.GetChild(0).GetComponent<Text>() is { } value)
                    value.Content = CostArray[i].ToString(CultureInfo.InvariantCulture);
            }
        }
        if (!IsWeapon) Text1 = this.General.GetText(LangValNumber1) ?? "";
        Text2 = this.General.GetText(LangValNumber2) ?? "";
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<Text>() is { } title) title.Content = Text1;
    }

    public override void Update()
    {
        if (CostTrans is null) return;
        var money = this.General.Money;
        Colour(GoldPrice, money[Resource.Gold]);
        Colour(DiamondPrice, money[Resource.Diamonds]);
        ZombieRespawnSystemObj ??= Runtime.Find(ObjectNames.ZombieRespawnSystem);
        if (ZombieRespawnSystemObj?.GetComponent<IWaveSpawner>() is { } spawner) Colour(WavePrice, spawner.CurrentWave);
    }

    /// <summary>A price not met shows red, a met one green; a price of 0 is not shown at all.</summary>
    private void Colour(int index, int have)
    {
        if (CostArray.Length <= index || CostArray[index] <= 0 || CostTrans!.Transform.ChildCount <= index) return;
        var cell = CostTrans.Transform.GetChild(index);
        if (cell.ChildCount > 0 && cell.GetChild(0).GetComponent<Text>() is { } value) value.Color = have < CostArray[index] ? RedCol : GreenCol;
    }

    /// <summary>The entry's click: the shop selects it by its place among its siblings.</summary>
    public void SelectItem()
    {
        var shop = ShopObj?.GetComponent<ZombiesShopScr>();
        shop?.SelectItem(Transform.GetSiblingIndex());
    }
}

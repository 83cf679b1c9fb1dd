using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build.ZombieShop;

/// <summary>
/// The zombie side's shop: tabs of zombie kinds, the description of the selected one, and a buy
/// button shown while a wave runs. A purchase raises the zombie at a random spawn point as the
/// player's own and closes the window.
/// </summary>
public class ZombiesShopScr : Component
{
    /// <summary>Tab pages; each page's children are its entries (<see cref="ZombieBuyScr"/>).</summary>
    public GameObject?[] ViewTabs = [];

    /// <summary>The description's text.</summary>
    public GameObject? Description;

    /// <summary>The tab buttons, one per page.</summary>
    public GameObject?[] Buttons = [];
    public int SelectedTabIndex;
    public GameObject? OkObj;
    public GameObject? ViewTabsObj;
    public GameObject? ButtonsObj;

    /// <summary>The selected entry of each tab, −1 for none.</summary>
    public int[] SelelectedItemsIndexes = [];
    public Color DefaultColor = Color.White;
    public Color SelectColor = new(0.5f, 0.5f, 0.5f);
    public Transform? ResourcesTr;
    public GameObject? ItemObj;
    public bool IsHasMoney;
    public string FactoryDescr = "";
    public GeneralScr? _GeneralScr;
    public Transform? ItemTr;
    public GameObject? ZombieRespawnSystemObj;
    public GameObject? GotZomb;
    public GameObject? CreatedZombie;
    public Vector3 PosToCreate;

    /// <summary>What closes with a purchase; the shop itself when empty.</summary>
    public GameObject? WindowObj;

    /// <summary>How far from its spawn point a bought zombie rises, in x and in z.</summary>
    public float Spread = 5f;

    /// <summary>The zombie kind of entry number <paramref name="arrayIndex"/>: a slot of the manager's DopObjects; any unknown number is the default kind.</summary>
    public static int GetDopZombieIndex(int arrayIndex) => arrayIndex switch
    {
        0 => DopSlot.ZombieShopDefault,
        _ when DopSlot.ZombieKind(arrayIndex) is var slot and >= 0 => slot,
        _ => DopSlot.ZombieShopDefault,
    };

    public override void Start()
    {
        _GeneralScr = Runtime.Find(ObjectNames.General)?.GetComponent<GeneralScr>();
        if (SelelectedItemsIndexes.Length != ViewTabs.Length) SelelectedItemsIndexes = [.. Enumerable.Repeat(-1, ViewTabs.Length)];
        ResourcesTr ??= Runtime.Find(ObjectNames.Resources)?.Transform;
        WindowObj ??= GameObject;
    }

    public void SelectTab(string index)
    {
        if (int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < ViewTabs.Length) SelectedTabIndex = i;
    }

    public void SelectItem(int index)
    {
        if (SelectedTabIndex < SelelectedItemsIndexes.Length) SelelectedItemsIndexes[SelectedTabIndex] = index;
    }

    public void DisableSelf() => (WindowObj ?? GameObject).SetActive(false);

    public override void Update()
    {
        ShowTabs();
        var entry = Selected();
        var page = Page();
        if (page is not null)
            for (var i = 0; i < page.Transform.ChildCount; i++)
                if (page.Transform.GetChild(i).GetComponent<ZombieBuyScr>()?.SelectObj is { } mark) CanvasScr.SetActive(mark, entry is not null && i == SelelectedItemsIndexes[SelectedTabIndex]);
        if (entry is null)
        {
            UiText.Set(Description, "");
            CanvasScr.SetActive(OkObj, false);
            return;
        }
        GotZomb = _GeneralScr?.DopObjects is { } dop && GetDopZombieIndex(entry.ItemIndex) < dop.Length ? dop[GetDopZombieIndex(entry.ItemIndex)] : null;
        if (GotZomb?.GetComponent<ZombiesScr>() is { } kind)
        {
            FactoryDescr = "<color=orange>" + entry.Text1 + ".</color> <br><br>" + entry.Text2 + " <br><br>" +
                kind.MaxHp.ToString(CultureInfo.InvariantCulture) + " <sprite=12>   " + kind.Dmg.ToString(CultureInfo.InvariantCulture) +
                " <sprite=10><br><br>+" + kind.DieIamZombieReward.ToString(CultureInfo.InvariantCulture) + " <sprite=0>";
            UiText.Set(Description, FactoryDescr);
        }
        IsHasMoney = CanBuy(entry);
        if (OkObj?.GetComponent<Button>() is { } ok) ok.Interactable = IsHasMoney;
        ZombieRespawnSystemObj ??= Runtime.Find(ObjectNames.ZombieRespawnSystem);
        // Shown once a wave runs; left as it is between waves.
        if (ZombieRespawnSystemObj?.GetComponent<IWaveSpawner>() is { TimeToWave: <= 0f }) CanvasScr.SetActive(OkObj, true);
    }

    /// <summary>What enables the buy button for <paramref name="entry"/>: its prices paid for and its wave reached.</summary>
    public bool CanBuy(ZombieBuyScr entry)
    {
        var money = this.General.Money;
        if (money[Resource.Gold] < Cost(entry, ZombieBuyScr.GoldPrice) || money[Resource.Diamonds] < Cost(entry, ZombieBuyScr.DiamondPrice)) return false;
        if (Runtime.Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<IWaveSpawner>() is { } spawner && spawner.CurrentWave < Cost(entry, ZombieBuyScr.WavePrice)) return false;
        return !(entry.IsWeapon && entry.IsWeaponBuyed);
    }

    private static int Cost(ZombieBuyScr entry, int index) => index < entry.CostArray.Length ? entry.CostArray[index] : 0;

    private void ShowTabs()
    {
        for (var i = 0; i < ViewTabs.Length; i++)
        {
            CanvasScr.SetActive(ViewTabs[i], i == SelectedTabIndex);
            if (i < Buttons.Length && Buttons[i]?.GetComponent<Image>() is { } image)
            {
                var want = i == SelectedTabIndex ? SelectColor : DefaultColor;
                if (image.Color != want) image.Color = want;
            }
        }
    }

    private GameObject? Page() => SelectedTabIndex >= 0 && SelectedTabIndex < ViewTabs.Length ? ViewTabs[SelectedTabIndex] : null;

    private ZombieBuyScr? Selected()
    {
        var page = Page();
        if (page is null || SelectedTabIndex >= SelelectedItemsIndexes.Length) return null;
        var index = SelelectedItemsIndexes[SelectedTabIndex];
        return index >= 0 && index < page.Transform.ChildCount ? page.Transform.GetChild(index).GetComponent<ZombieBuyScr>() : null;
    }

    /// <summary>The buy button: the prices are paid and the zombie rises as the player's own. The button's state guards the rest.</summary>
    public void Buy()
    {
        var manager = _GeneralScr;
        if (manager is null || manager.IsVictory || manager.IsDefeat || Selected() is not { } entry) return;
        var canvas = Runtime.Find(ObjectNames.Canvas)?.Transform;
        if (Cost(entry, ZombieBuyScr.GoldPrice) > 0) SpendEffect(manager, ParticleSlot.GoldSpent, 0, canvas);
        if (Cost(entry, ZombieBuyScr.DiamondPrice) > 0) SpendEffect(manager, ParticleSlot.Diamonds, 1, canvas);
        var money = this.General.Money;
        money[Resource.Gold] -= Cost(entry, ZombieBuyScr.GoldPrice);
        money[Resource.Diamonds] -= Cost(entry, ZombieBuyScr.DiamondPrice);
        var template = GetDopZombieIndex(entry.ItemIndex) is var slot && slot < manager.DopObjects.Length ? manager.DopObjects[slot] : null;
        if (template is not null && manager.RiseOwnZombie(template, Spread) is { } created)
        {
            CreatedZombie = created;
            PosToCreate = created.Transform.Position;
        }
        DisableSelf();
    }

    private void SpendEffect(GeneralScr manager, int particle, int counter, Transform? canvas)
    {
        if (ResourcesTr is null || ResourcesTr.ChildCount <= counter || particle >= manager.Particles.Length || manager.Particles[particle] is not { } effect) return;
        var fx = Runtime.Instantiate(effect, ResourcesTr.GetChild(counter).Position, Quaternion.Identity, canvas);
        fx.Transform.LocalScale = new Vector3(0.05f);
    }
}

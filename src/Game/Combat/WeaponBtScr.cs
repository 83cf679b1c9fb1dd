using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>The in-level weapon button: steps to the next owned weapon, shows the clip and reserve, and sells
/// ammunition for Gold when the reserve runs low.</summary>
public class WeaponBtScr : Component
{
    public Transform? WeaponImg;
    public Transform? AmmoTx;
    public Transform? AmmoBt;
    public Sprite[] AmmoSprites = [];
    public Transform? Resources;
    public HeroScr? _HeroScr;
    public Color GreenCol = new(0.05f, 0.7f, 0.2f, 1f);
    public Color RedCol = new(0.88f, 0.18f, 0.16f, 1f);
    public int WeaponIndex;
    public bool IsTrue;
    public int NumberOfTry;

    /// <summary>Steps in the search for an owned weapon before it gives up.</summary>
    public const int MaxTries = 102;

    /// <summary>The child of the ammunition button that shows the price.</summary>
    public const int AmmoPriceChild = 1;

    /// <summary>The child of the resource panel that counts Gold, where the spent-Gold effect pops.</summary>
    public const int GoldCounterChild = 0;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        Invoke(nameof(ChangeWeapon), 0.1f);
    }

    public override void Update()
    {
        var hero = Hero();
        if (hero?.ActiveWeapon is not { } w) return;
        WeaponIndex = hero.WeaponIndex;
        if (AmmoTx.Exists() && AmmoTx!.GetComponent<Text>() is { } t)
            t.Content = AmmoText(t, w.ClipAmmo, w.Ammo);
        if (WeaponImg.Exists() && WeaponImg!.GetComponent<Image>() is { } img) img.Sprite = w.WeaponIcon;
        if (!AmmoBt.Exists()) return;
        var bt = AmmoBt!.GameObject;
        if (w.Ammo < w.MaxAmmo / 3 && hero.WeaponIndex != 0) bt.SetActive(true);
        if (hero.WeaponIndex == 0 || w.Ammo >= w.MaxAmmo) bt.SetActive(false);
        if (bt.ActiveSelf) ShowPrice(w);
    }

    // The counters are drawn every frame and change now and then: their text is built again only
    // when a number changed or the label no longer shows the text built last.
    private string? _ammoText, _priceText;
    private int _ammoClip, _ammoLeft, _price;

    private string AmmoText(Text label, int clip, int ammo)
    {
        if (_ammoText is null || !ReferenceEquals(label.Content, _ammoText) || clip != _ammoClip || ammo != _ammoLeft)
        {
            _ammoText = clip.ToString(CultureInfo.InvariantCulture) + "/" + ammo.ToString(CultureInfo.InvariantCulture);
            _ammoClip = clip;
            _ammoLeft = ammo;
        }
        return _ammoText;
    }

    private string PriceText(Text label, int price)
    {
        if (_priceText is null || !ReferenceEquals(label.Content, _priceText) || price != _price)
        {
            _priceText = price.ToString(CultureInfo.InvariantCulture) + "<sprite=0>";
            _price = price;
        }
        return _priceText;
    }

    private void ShowPrice(WeaponScr w)
    {
        var affordable = _game.Money[Resource.Gold] >= w.AmmoCost;
        var bt = AmmoBt!;
        if (bt.GetComponent<Button>() is { } button) button.Interactable = affordable;
        if (bt.GetComponent<Image>() is { } img && AmmoSprites.Length > 1) img.Sprite = AmmoSprites[affordable ? 1 : 0];
        if (bt.ChildCount > AmmoPriceChild && bt.GetChild(AmmoPriceChild).GetComponent<Text>() is { } t)
        {
            t.Content = PriceText(t, w.AmmoCost);
            t.Color = affordable ? GreenCol : RedCol;
        }
    }

    /// <summary>The next owned weapon after the current one, wrapping; with none owned the weapon stays.</summary>
    public void ChangeWeapon()
    {
        var hero = Hero();
        if (hero is null || hero._WeaponScr.Length == 0) return;
        var n = hero._WeaponScr.Length;
        var i = hero.WeaponIndex;
        for (NumberOfTry = 0; NumberOfTry < MaxTries; NumberOfTry++)
        {
            i = (i + 1) % n;
            if (hero._WeaponScr[i] is { IsBuyed: true } w)
            {
                hero.WeaponIndex = i;
                w.IsShooting = false;
                return;
            }
        }
    }

    /// <summary>One purchase: <c>AmmoAdd</c> rounds for <c>AmmoCost</c> Gold, when the Gold is there.</summary>
    public void BuyAmmo()
    {
        var w = Hero()?.ActiveWeapon;
        if (w is null) return;
        if (AmmoBt.Exists()) ShowPrice(w);
        if (_game.Money[Resource.Gold] < w.AmmoCost) return;
        w.Ammo += w.AmmoAdd;
        _game.Money[Resource.Gold] -= w.AmmoCost;
        var fx = _game.Particle(ParticleSlot.GoldSpent);
        if (fx is not null && Resources.Exists() && Resources!.ChildCount > GoldCounterChild)
        {
            var at = Resources.GetChild(GoldCounterChild).Position;
            UniScrs.CreateUIObject2(fx, at.X + 0.2f, at.Y, at.Z, 0f, 0.05f, 0.05f, 0.05f);
        }
    }

    private HeroScr? Hero()
    {
        _game ??= CombatGame.For(Runtime);
        if (!_HeroScr.Exists()) _HeroScr = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        return _HeroScr;
    }
}

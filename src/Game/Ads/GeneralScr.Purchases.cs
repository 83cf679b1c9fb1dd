using System.Numerics;
using Deadwave.Game.Ads;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The manager's side of store purchases: starting one, and granting what a confirmed one buys.
public sealed partial class GeneralScr
{
    public const int NoAdsAlmazes = 500;

    public int IndexBuyedCard;
    public string StrIndexBuyedCard = "";

    /// <summary>The no-ads button.</summary>
    public void BuyIap() => BuyIap(PurchaseScr.NoAdsId);

    /// <summary>The cards menu passes a card's product id; a button that passes nothing means the no-ads product.</summary>
    public void BuyIap(string nameId)
    {
        if (string.IsNullOrEmpty(nameId)) nameId = PurchaseScr.NoAdsId;
        (_controller as PurchaseScr)?.BuyProductID(nameId);
    }

    /// <summary>Grants a confirmed purchase by product id; an id that is neither no-ads nor a card grants nothing.</summary>
    public void GrantPurchase(string productId)
    {
        if (string.Equals(productId, PurchaseScr.NoAdsId, StringComparison.Ordinal))
        {
            GrantNoAds();
            return;
        }
        if (productId.Contains("card", StringComparison.Ordinal)) GrantCard(productId);
    }

    private void GrantNoAds()
    {
        IsAdsOn = false;
        Almazes = UniScrs.SaturatingAdd(Almazes, NoAdsAlmazes);
        PlaySound(SoundSlot.DiamondsCredited, true);
        Profile.SetInt("Almazes", Almazes);
        UniScrs.ProfileBoolSet(Profile, "IsAdsOn", false);
        var button = Find(ObjectNames.DiamondsButton);
        var effect = At(Particles, ParticleSlot.Diamonds);
        if (button is null || effect is null) return;
        var canvas = Find(ObjectNames.Canvas);
        var fx = Runtime.Instantiate(effect, button.Transform.Position, Quaternion.Identity, canvas?.Transform);
        fx.Transform.LocalScale = new Vector3(0.05f);
    }

    private void GrantCard(string productId)
    {
        if (PurchaseScr.CardNumber(productId) is not { } n || n >= ProfileArraySize)
        {
            Log.LogError("Purchase {Product} names no card number from 0 to {Max}; nothing granted", productId, ProfileArraySize - 1);
            return;
        }
        StrIndexBuyedCard = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        IndexBuyedCard = n;
        // A stored array may be shorter than the card number: it grows rather than losing the purchase.
        if (n >= IsCardBuyed.Length) Array.Resize(ref IsCardBuyed, ProfileArraySize);
        IsCardBuyed[n] = 1;
        UniScrs.ProfileIntArraySet(Profile, "IsCardBuyed", IsCardBuyed);
        PlaySound(SoundSlot.DiamondsCredited, false);
        Find(ObjectNames.CardsMenu)?.SendMessage("Refresh");
    }
}

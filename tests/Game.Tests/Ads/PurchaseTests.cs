/*
 * Runs purchases through the game's manager and the store's confirmation dialog, then checks the
 * balance, the owned cards and the saved profile. Several tests start a second world on the same
 * data folder to see what survives a restart. The folder is the shared state: the first world is
 * disposed before the second one opens it. A purchase takes effect when the dialog is confirmed,
 * not when it is requested.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Ads;

public sealed class PurchaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name keeps their
    /// saved files apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deadwave-purchase-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been created, which is not an error during clean-up.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private AdsWorld Started(string scene = "Main1Menu")
    {
        var w = new AdsWorld(dataFolder: _dir);
        w.Load(scene);
        // Buying needs the store controller, so a start that has not produced one stops the test
        // here.
        Assert.NotNull(w.Purchases.Controller);
        return w;
    }

    private static void Buy(AdsWorld w, string productId)
    {
        w.Manager.BuyIap(productId);
        // A refused request opens no dialog, so this catches it before Confirm is called.
        Assert.NotNull(w.Purchases.Controller!.Dialog);
        w.Purchases.Controller.Confirm();
    }

    [Fact]
    public void ACardBoughtInTheStoreComesBackOnANewProfile()
    {
        using (var w = Started())
        {
            Buy(w, "card9_id");
            var owned = w.Manager.IsCardBuyed;
            Assert.Equal(1, owned[9]);
            // With entry 9 equal to 1, a sum of 1 means that no other card was granted.
            Assert.Equal(1, owned.Sum());
            Assert.Equal((9, "9"), (w.Manager.IndexBuyedCard, w.Manager.StrIndexBuyedCard));
            Assert.Equal(1, UniScrs.ProfileIntArrayGet(w.Runtime.Profile, "IsCardBuyed", 50)[9]);
        }
        // Only the profile goes; whatever else the store saved in the folder stays, and the card
        // has to be restored from that.
        File.Delete(Path.Combine(_dir, ProfileStore.FileName));
        using var again = Started();
        Assert.Equal(1, again.Manager.IsCardBuyed[9]);
        Assert.Equal(1, again.Manager.IsCardBuyed.Sum());
        Assert.Equal(1, UniScrs.ProfileIntArrayGet(again.Runtime.Profile, "IsCardBuyed", 50)[9]);
    }

    [Theory]
    [InlineData("Main1Menu")]
    [InlineData("Main2Menu")]
    public void NoAdsTurnsAdvertsOffForGoodAndEachPurchasePaysFiveHundred(string scene)
    {
        using (var w = Started(scene))
        {
            var before = w.Manager.Almazes;
            // Called without a product, this buys the same thing as the explicit identifier below:
            // both pay, for 2 x 500 = 1000 in total.
            w.Manager.BuyIap();
            w.Purchases.Controller!.Confirm();
            Buy(w, "no_ads_id");
            Assert.Equal(before + 2 * GeneralScr.NoAdsAlmazes, w.Manager.Almazes);
            Assert.False(w.Manager.IsAdsOn);
            // The fallback is 1, so reading 0 proves that the switch was really saved.
            Assert.Equal(0, w.Runtime.Profile.GetInt("IsAdsOn", 1));
            Assert.Equal(before + 1000, w.Runtime.Profile.GetInt("Almazes"));
            Assert.Equal(0, w.Runtime.ErrorCount);
        }
        // A consumable is not delivered again at the next start.
        using var again = Started(scene);
        Assert.False(again.Manager.IsAdsOn);
        Assert.Equal(1000, again.Manager.Almazes);
    }

    [Fact]
    public void CancelledRefusedAndEarlyPurchasesChangeNothing()
    {
        using var w = new AdsWorld(dataFolder: _dir);
        w.Runtime.Scenes.LoadScene("Main1Menu");
        w.Step(1);
        // The store reports ready at the end of its first frame; a request before then does nothing.
        w.Manager.BuyIap("card0_id");
        w.Step(1);
        Assert.Null(w.Purchases.Controller!.Dialog);

        w.Manager.BuyIap("card1_id");
        // Cancelling closes the dialog without a purchase. The request that follows opens none, so
        // the dialog is still null.
        w.Purchases.Controller.Dialog!.Transform.Find("Panel/CancelBt")!.GameObject.GetComponent<Button>()!.Click();
        w.Manager.BuyIap("card5_id");
        Assert.Null(w.Purchases.Controller.Dialog);
        w.Step(2);

        Assert.Equal(0, w.Manager.IsCardBuyed.Sum());
        Assert.Equal(0, w.Manager.Almazes);
        Assert.True(w.Manager.IsAdsOn);
        // A missing key is stricter than a list of zeros: nothing may have been written at all.
        Assert.False(w.Runtime.Profile.HasKey("IsCardBuyed"));
        Assert.Empty(w.Purchases.Controller.Receipts.Receipts);
    }

    [Fact]
    public void AShortStoredCardListGrowsToTakeTheCard()
    {
        using var w = Started();
        // Entry 9 lies beyond this three-entry list, so it must be lengthened with zeros while the
        // card already owned at 0 is kept.
        w.Manager.IsCardBuyed = [1, 0, 0];
        Buy(w, "card9_id");
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 0, 1], w.Manager.IsCardBuyed.Take(10));
    }
}

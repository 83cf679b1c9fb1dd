using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Ads;

/// <summary>
/// Advert unit and store identifiers: the template data holds the defaults, and the remote
/// configuration may replace them ("ads:rewarded:units" as a comma-separated list, and so on).
/// Also the overlay and dialog texts, from the text table.
/// </summary>
public static class AdSettings
{
    public static string Text(RemoteConfig config, string key, string current) => config.GetString(key) ?? current;

    public static string[] List(RemoteConfig config, string key, string[] current)
    {
        var text = config.GetString(key);
        return text is null ? current : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The unit ids of one advert kind ("rewarded", "interstitial") from the settings, the configured ones kept as defaults.</summary>
    public static (string[] Units, string Default, string Second) Units(RemoteConfig config, string kind, string[] units, string defaultUnit, string secondUnit) =>
        (List(config, $"ads:{kind}:units", units), Text(config, $"ads:{kind}:default", defaultUnit), Text(config, $"ads:{kind}:second", secondUnit));

    /// <summary>Gives both networks the overlay's texts and starts the primary one; each mediator calls it and a second call changes nothing.</summary>
    public static void PrepareNetworks(HouseAdNetwork primary, HouseAdNetwork second)
    {
        var texts = OverlayTexts();
        primary.Texts = texts;
        second.Texts = texts;
        primary.Initialize();
    }

    public static bool IsRussian(Runtime runtime) => GameLanguage.Resolve(runtime.Device.SystemLanguage) == "Ru";

    public static AdOverlayTexts OverlayTexts()
    {
        var t = new AdOverlayTexts();
        t.Title = GeneralScr.GetText(600) ?? t.Title;
        t.Body = GeneralScr.GetText(601) ?? t.Body;
        t.RewardIn = GeneralScr.GetText(602) ?? t.RewardIn;
        t.CloseIn = GeneralScr.GetText(603) ?? t.CloseIn;
        t.RewardEarned = GeneralScr.GetText(604) ?? t.RewardEarned;
        t.Close = GeneralScr.GetText(605) ?? t.Close;
        t.Skip = GeneralScr.GetText(606) ?? t.Skip;
        return t;
    }

    public static StoreTexts StoreTexts()
    {
        var t = new StoreTexts();
        t.Title = GeneralScr.GetText(607) ?? t.Title;
        t.Note = GeneralScr.GetText(608) ?? t.Note;
        t.Buy = GeneralScr.GetText(609) ?? t.Buy;
        t.Cancel = GeneralScr.GetText(610) ?? t.Cancel;
        t.ProductTitle = ProductTitle;
        return t;
    }

    private static string ProductTitle(string productId)
    {
        if (productId == PurchaseScr.NoAdsId) return GeneralScr.GetText(611) ?? productId;
        var n = PurchaseScr.CardNumber(productId);
        var template = GeneralScr.GetText(612);
        return n is null || template is null ? productId : template.Replace("{0}", n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

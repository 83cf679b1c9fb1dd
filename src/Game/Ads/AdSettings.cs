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
    public static void PrepareNetworks(GeneralState state, HouseAdNetwork primary, HouseAdNetwork second)
    {
        var texts = OverlayTexts(state);
        primary.Texts = texts;
        second.Texts = texts;
        primary.Initialize();
    }

    public static bool IsRussian(Runtime runtime) => GameLanguage.Resolve(runtime.Device.SystemLanguage) == "Ru";

    public static AdOverlayTexts OverlayTexts(GeneralState state)
    {
        var t = new AdOverlayTexts();
        t.Title = state.GetText(600) ?? t.Title;
        t.Body = state.GetText(601) ?? t.Body;
        t.RewardIn = state.GetText(602) ?? t.RewardIn;
        t.CloseIn = state.GetText(603) ?? t.CloseIn;
        t.RewardEarned = state.GetText(604) ?? t.RewardEarned;
        t.Close = state.GetText(605) ?? t.Close;
        t.Skip = state.GetText(606) ?? t.Skip;
        return t;
    }

    public static StoreTexts StoreTexts(GeneralState state)
    {
        var t = new StoreTexts();
        t.Title = state.GetText(607) ?? t.Title;
        t.Note = state.GetText(608) ?? t.Note;
        t.Buy = state.GetText(609) ?? t.Buy;
        t.Cancel = state.GetText(610) ?? t.Cancel;
        t.ProductTitle = id => ProductTitle(state, id);
        return t;
    }

    private static string ProductTitle(GeneralState state, string productId)
    {
        if (productId == PurchaseScr.NoAdsId) return state.GetText(611) ?? productId;
        var n = PurchaseScr.CardNumber(productId);
        var template = state.GetText(612);
        return n is null || template is null ? productId : template.Replace("{0}", n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

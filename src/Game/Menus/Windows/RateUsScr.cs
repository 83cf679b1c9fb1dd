using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The rating prompt of the fourth start: the stars light up to the one chosen, and a second after
/// the last choice the prompt answers for itself; five stars open the game's store page, which is a
/// setting ("rate:url", "rate:urlIos") with the content's link as its default.
/// </summary>
public sealed class RateUsScr : Component
{
    /// <summary>Frames after the last star chosen before the prompt confirms itself.</summary>
    public const int ConfirmFrames = 60;

    public GameObject?[] Stars = [];
    public int Number;
    public string UrlToOpen = "";
    public string UrlToOpenIOS = "";

    /// <summary>0 a star not chosen, 1 a chosen one.</summary>
    public Sprite?[] StarImgs = [];
    public GeneralScr? _GeneralScr;
    public int Counter = -1;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        UrlToOpen = Runtime.RemoteConfig.GetString("rate:url") ?? UrlToOpen;
        UrlToOpenIOS = Runtime.RemoteConfig.GetString("rate:urlIos") ?? UrlToOpenIOS;
    }

    public void ClickStar(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Runtime.Log.LogWarning("ClickStar: '{Text}' is not a number of stars", text);
            return;
        }
        Number = n;
        for (var i = 0; i < Stars.Length; i++)
            if (Stars[i]?.GetComponent<Image>() is { } image && StarImgs.Length > 1) image.Sprite = StarImgs[i < Number ? 1 : 0];
        _GeneralScr?.PlaySound(SoundSlot.MenuClick, false);
        Counter = 0;
    }

    // Counted in frames, as tuned at 60 frames a second.
    public override void Update()
    {
        if (Counter >= ConfirmFrames)
        {
            Counter = -1;
            ClickOk();
        }
        else if (Counter >= 0)
        {
            Counter++;
        }
    }

    public void ClickOk()
    {
        if (Number == 5)
        {
            var url = Runtime.Device.IsIOS ? UrlToOpenIOS : UrlToOpen;
            if (string.IsNullOrWhiteSpace(url)) Runtime.Log.LogWarning("Five stars, but no store page is set to open");
            else Runtime.Options.OpenUrl?.Invoke(url);
        }
        Destroy(GameObject);
    }
}

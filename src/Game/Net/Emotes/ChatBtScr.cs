using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net.Emotes;

/// <summary>The chat button of an online level: opens the emote panel (its first child), whose buttons send an emote.</summary>
public class ChatBtScr : Component
{
    public GeneralScr? _GeneralScr;

    public override void Start()
    {
        _GeneralScr = Runtime.Find(ObjectNames.General)?.GetComponent<GeneralScr>();
        if (!this.General.IsMultiplayer) GameObject.SetActive(false);
    }

    private GameObject? Panel => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    public void Click()
    {
        if (Panel is { } panel) panel.SetActive(!panel.ActiveSelf);
    }

    /// <summary>An emote button: shown over the own character at once, and sent to the room.</summary>
    public void ClickSmile(string indexStr)
    {
        if (!byte.TryParse(indexStr, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            Runtime.Log.LogWarning("ClickSmile: '{Text}' is not an emote number", indexStr);
            return;
        }
        var state = this.General;
        var own = state.HeroObj.Exists() ? state.HeroObj : state.HeroZombObj.Exists() ? state.HeroZombObj : null;
        if (own is null || _GeneralScr is null) return;
        Panel?.SetActive(false);
        _GeneralScr.SendSmile(index);
        _GeneralScr.CreateSmile(own, index);
    }
}

using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus.Online;

/// <summary>
/// The online entry: the game mode and visibility of the room to create (the chosen button of
/// each pair stands out), and the create button.
/// </summary>
public class OnlineMenuScr : Component
{
    /// <summary>Mode 0 (cooperative) and mode 1 (with the zombie side), by mode.</summary>
    public GameObject?[] ModeButtons = [];

    /// <summary>Public and private, in that order.</summary>
    public GameObject?[] VisibilityButtons = [];

    public bool IsVisibleRoom = true;
    public Color ChosenColor = new(0.18f, 0.54f, 0.23f);
    public Color OtherColor = new(0.23f, 0.25f, 0.31f);

    public override void Update()
    {
        var mode = this.General.GameMode;
        for (var i = 0; i < ModeButtons.Length; i++) Mark(ModeButtons[i], i == mode);
        for (var i = 0; i < VisibilityButtons.Length; i++) Mark(VisibilityButtons[i], (i == 0) == IsVisibleRoom);
    }

    private void Mark(GameObject? button, bool chosen)
    {
        if (button?.GetComponent<Image>() is { } image) image.Color = chosen ? ChosenColor : OtherColor;
    }

    /// <summary>"0" or "1": the room's game mode, kept in the profile like the level choice's switch.</summary>
    public void SetMode(string text)
    {
        if (text is not ("0" or "1"))
        {
            Runtime.Log.LogWarning("SetMode: '{Text}' is not a game mode", text);
            return;
        }
        var manager = this.General.Scr;
        if (manager is null) return;
        if (this.General.GameMode != (text == "1" ? 1 : 0)) manager.ToggleGameMode();
    }

    /// <summary>"1" lists the room, "0" keeps it private (joined by typing its name).</summary>
    public void SetVisibility(string text) => IsVisibleRoom = text != "0";

    public void Create()
    {
        var manager = this.General.Scr;
        var net = manager?.GetComponent<LobbyNetwork>();
        if (manager is null || net is null) return;
        manager.OpenNetWindow();
        if (IsVisibleRoom) net.CreateMatch();
        else net.CreatePrivateMatch();
    }
}

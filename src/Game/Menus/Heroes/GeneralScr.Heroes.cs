using Deadwave.Game.Menus;

namespace Deadwave.Game.Core;

// The hero choice and the player's name, written to the profile as they happen.
public sealed partial class GeneralScr
{
    /// <summary>The hero the next level starts with, stored at once.</summary>
    public void SetSelectedHero(int index)
    {
        SelectedHeroIdx = index;
        Profile.SetInt("SelectedHeroIdx", SelectedHeroIdx);
        Profile.Save();
    }

    /// <summary>The player's name, cleaned as the name field keeps it, stored at once.</summary>
    public void SetNickName(string? typed)
    {
        NickName = NameFieldScr.Clean(typed, Log);
        Profile.SetString("NickName", NickName);
        Profile.Save();
    }
}

using Microsoft.Extensions.Logging;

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

    /// <summary>The longest name kept: what the 64-byte hero state carries after its fixed fields, 30.</summary>
    public const int NickNameMaxLength = Net.NetCapacity.HeroState - HeroStateFixedBytes;

    /// <summary>
    /// The player's name as both name fields (the first menu's and the online entry's) store it,
    /// at once: cut by <see cref="CutNickName"/>, and a single space for nothing, so the name over
    /// the hero is blank rather than the default again.
    /// </summary>
    public void SetNickName(string? typed)
    {
        var name = CutNickName(typed);
        if (name.Length < (typed ?? "").Trim().Length)
            Log.LogInformation("The name '{Name}' is {Length} characters long; it is kept as its first {Max}", typed, typed!.Trim().Length, NickNameMaxLength);
        NickName = name.Length == 0 ? " " : name;
        Profile.SetString("NickName", NickName);
        Profile.Save();
    }

    /// <summary>
    /// A name as it is kept and sent: without spaces around it, and at most
    /// <see cref="NickNameMaxLength"/> characters, never ending in half a character.
    /// </summary>
    public static string CutNickName(string? text)
    {
        var name = (text ?? "").Trim();
        var n = Math.Min(name.Length, NickNameMaxLength);
        // A field's own limit may have cut between the two halves already.
        if (n > 0 && char.IsHighSurrogate(name[n - 1])) n--;
        return n == name.Length ? name : name[..n];
    }
}

using System.Globalization;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game;

// Profile values: int arrays kept as decimal numbers joined by "|", flags kept as the ints 1
// and 0. Writers save the store by themselves.
public static partial class UniScrs
{
    /// <summary>Suffix of the key under which a damaged array text is kept once it has been read as absent.</summary>
    public const string DamagedSuffix = ".damaged";

    public static void ProfileIntArraySet(ProfileStore profile, string key, int[] array)
    {
        profile.SetString(key, string.Join('|', array.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        profile.Save();
    }

    /// <summary>
    /// The stored array at its stored length, or <paramref name="size"/> zeros when nothing is
    /// stored. A text that is not a list of decimal integers is logged and read as absent; it stays
    /// under its key and is also copied to the key with <see cref="DamagedSuffix"/>, so the next
    /// write of the array (the game writes the first spells back at every start) loses nothing.
    /// </summary>
    public static int[] ProfileIntArrayGet(ProfileStore profile, string key, int size, ILogger? log = null)
    {
        var text = profile.GetString(key, "");
        if (text.Length == 0) return new int[size];
        var parts = text.Split('|');
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
            {
                // A copy already kept is the older damage, and the first text is the one worth recovering.
                var aside = key + DamagedSuffix;
                if (!profile.HasKey(aside)) profile.SetString(aside, text);
                log?.LogError("Profile key {Key} holds '{Text}', which is not a list of integers joined by '|'; using {Size} zeros (the text is kept under {Aside})", key, text, size, aside);
                return new int[size];
            }
        }
        return result;
    }

    public static void ProfileBoolSet(ProfileStore profile, string key, bool value)
    {
        profile.SetInt(key, value ? 1 : 0);
        profile.Save();
    }

    public static bool ProfileBoolGet(ProfileStore profile, string key, bool defaultValue) =>
        profile.GetInt(key, defaultValue ? 1 : 0) == 1;
}

/*
 * Holds the fixed table that decides which case numbers count as game messages. The dispatcher and
 * the statistics both query it through Find: without a row, a case cannot get a reader, and its
 * traffic is counted under one shared key.
 */
namespace Deadwave.Game.Net;

/// <summary>Every game message the clients of a room exchange, by case number.</summary>
public static class NetCatalogue
{
    /// <summary>
    /// Built once. A new case needs a row here besides its constant, or NetDispatcher.Register
    /// throws for it.
    /// </summary>
    public static IReadOnlyList<NetMessageKind> All { get; } =
    [
        new(NetCases.SceneChange, "scene change", FromAuthority: true, LevelOnly: false),
        new(NetCases.HeroState, "hero state", FromAuthority: false, LevelOnly: true),
        new(NetCases.ZombieStates, "zombie states", FromAuthority: true, LevelOnly: true),
        new(NetCases.Shot, "shot", FromAuthority: false, LevelOnly: true),
        new(NetCases.ItemStates, "item states", FromAuthority: true, LevelOnly: true),
        new(NetCases.ItemPlaceRequest, "item placement request", FromAuthority: false, LevelOnly: true),
        new(NetCases.WaveTimer, "wave timer", FromAuthority: true, LevelOnly: true),
        new(NetCases.Emote, "emote", FromAuthority: false, LevelOnly: true),
        new(NetCases.SpellCast, "spell cast", FromAuthority: false, LevelOnly: true),
        new(NetCases.Settings, "settings", FromAuthority: true, LevelOnly: false),
        new(NetCases.BeZombie, "join the zombie side", FromAuthority: true, LevelOnly: false),
        new(NetCases.HeroHit, "hit on a hero", FromAuthority: false, LevelOnly: true),
        new(NetCases.AuthorityAnnouncement, "authority announcement", FromAuthority: false, LevelOnly: false),
    ];

    /// <summary>
    /// The row type is a struct, so the nullable result keeps "no such case" apart from a default
    /// row.
    /// </summary>
    public static NetMessageKind? Find(int caseNumber)
    {
        // The first match wins, so a second row with the same number would never be found.
        foreach (var kind in All)
            if (kind.Case == caseNumber) return kind;
        // Case 13, for example, matches no row, so IsFromAuthority(13) is false.
        return null;
    }

    /// <summary>True for the cases only the authority sends.</summary>
    public static bool IsFromAuthority(int caseNumber) => Find(caseNumber) is { FromAuthority: true };

    /// <summary>The cases that reach the game manager's readers (all but the announcement).</summary>
    public static IEnumerable<NetMessageKind> Dispatched => All.Where(k => k.Case != NetCases.AuthorityAnnouncement);
}

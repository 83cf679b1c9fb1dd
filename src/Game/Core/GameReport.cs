using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// What a scripted run reports about the game: the level outcome, the last payout and the
/// diamond balance in memory and in the profile store. Written into <see cref="Runtime.Report"/>
/// whenever one of them changes.
/// </summary>
public sealed record GameReport(string Outcome, int Payout, int Almazes, int StoredAlmazes, string Level, int Wave)
{
    public const string OutcomeKey = "outcome";
    public const string PayoutKey = "payout";
    public const string AlmazesKey = "almazes";
    public const string StoredAlmazesKey = "storedAlmazes";
    public const string LevelKey = "level";

    /// <summary>The wave the level's spawner had reached, 0 before any level.</summary>
    public const string WaveKey = "wave";

    public static string OutcomeOf(GeneralScr manager) => (manager.IsVictory, manager.IsDefeat) switch
    {
        (true, true) => "victory and defeat",
        (true, false) => "victory",
        (false, true) => "defeat",
        _ => "none",
    };

    public static GameReport Of(GeneralScr manager)
    {
        return new GameReport(OutcomeOf(manager), manager.LastPayout, manager.Almazes, manager.Runtime.Profile.GetInt("Almazes"), manager.CurrentLevel,
            manager._ZombieRespawnSystemScr?.CurrentWave ?? 0);
    }

    public void WriteTo(Runtime runtime)
    {
        runtime.Report[OutcomeKey] = Outcome;
        runtime.Report[PayoutKey] = Payout;
        runtime.Report[AlmazesKey] = Almazes;
        runtime.Report[StoredAlmazesKey] = StoredAlmazes;
        runtime.Report[LevelKey] = Level;
        runtime.Report[WaveKey] = Wave;
    }
}

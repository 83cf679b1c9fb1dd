namespace Deadwave.Game.Tests.Core;

/// <summary>Tests that touch the game manager's shared static state run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game manager shared state";
}

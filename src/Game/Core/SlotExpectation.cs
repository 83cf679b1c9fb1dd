using System.Collections.Immutable;

namespace Deadwave.Game.Core;

/// <summary>What one fixed slot of a catalogue on the game manager must hold for the code that reads it.</summary>
/// <param name="Catalogue">The manager's field, as the content names it.</param>
/// <param name="Meaning">What the slot is, for the error message.</param>
public sealed record SlotExpectation(string Catalogue, int Slot, string Meaning)
{
    /// <summary>Components the template must carry, every one of them.</summary>
    public ImmutableArray<Type> Needs { get; init; } = [];

    /// <summary>Components of which the template must carry at least one.</summary>
    public ImmutableArray<Type> NeedsOneOf { get; init; } = [];

    /// <summary>A component every child must carry, for a list kept as the template's children.</summary>
    public Type? EachChildNeeds { get; init; }

    /// <summary>A child the code reads by index, and the component it must carry there.</summary>
    public (int Index, Type Component)? ChildNeeds { get; init; }

    /// <summary>A field of one of the template's components that must hold the slot's own number (a kind that knows its kind).</summary>
    public (Type Component, string Field)? NumberedBy { get; init; }

    /// <summary>The code cannot do without the slot: leaving it empty is a fault too.</summary>
    public bool Required { get; init; }
}

namespace Deadwave.Game.Core;

/// <summary>A (section, key) pair of the text table, compared by value.</summary>
public readonly record struct SectionPair(string Section, string Key);

using System.Collections.Immutable;

namespace Deadwave.Game.Core;

/// <summary>Objects that the code finds by name in the scenes this entry applies to.</summary>
/// <param name="Scenes">Which scenes, for the error message.</param>
/// <param name="Applies">Whether a scene of this name, at this index of the scene list (-1 when not in it), is one of them.</param>
/// <param name="Within">
/// A panel that the code finds them in only once it is shown: they must lie in the panel and be
/// active whenever it is, while the panel itself may start hidden. Null: anywhere in the scene,
/// active when it loads.
/// </param>
public sealed record SceneExpectation(string Scenes, Func<string, int, bool> Applies, ImmutableArray<string> Names, string? Within = null);

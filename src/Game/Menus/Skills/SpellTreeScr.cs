using Deadwave.Engine;

namespace Deadwave.Game.Menus;

/// <summary>Marks one hero's spell tree, a child of "SpellTrees" whose children are its three branches.</summary>
public sealed class SpellTreeScr : Component
{
}

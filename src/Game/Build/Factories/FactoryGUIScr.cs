using Deadwave.Engine;

namespace Deadwave.Game.Build;

/// <summary>Marks the interface container ("FactoryGUI") that holds the factories' status labels.</summary>
public class FactoryGUIScr : Component
{
}

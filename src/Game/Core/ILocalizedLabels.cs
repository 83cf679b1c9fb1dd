namespace Deadwave.Game.Core;

/// <summary>A component whose labels come from the text table, and writes them again when the player changes the language.</summary>
public interface ILocalizedLabels
{
    void Relocalize();
}

namespace Deadwave.Game;

/// <summary>Anchor for the game's assembly, so hosts load it before content is scanned for component types.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}

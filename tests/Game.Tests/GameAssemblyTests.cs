/*
 * Pins the simple name of the assembly that GameAssembly.Assembly returns.
 */
namespace Deadwave.Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void GameAssemblyIsNamedForTheGame() => Assert.Equal("Deadwave.Game", GameAssembly.Assembly.GetName().Name);
}

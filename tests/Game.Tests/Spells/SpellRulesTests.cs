using Deadwave.Game.Core;
using Deadwave.Game.Spells;

namespace Deadwave.Game.Tests.Spells;

public sealed class SpellRulesTests
{
    public static TheoryData<int, int[], int[]> Gifts => new()
    {
        // level, the resources held (Gold, Wood, Stone, Steel, Titan, diamonds), what the gift may be
        { 1, [0, 0, 9, 9, 9, 9], [Resource.Wood] },
        { 5, [99, 0, 0, 0, 0, 0], [Resource.Wood] },
        // Level 3 reaches stone and steel only: the titan held does not count.
        { 3, [0, 0, 4, 0, 7, 0], [Resource.Wood, Resource.Stone] },
        { 5, [0, 0, 0, 0, 0, 2], [Resource.Wood, Resource.Diamonds] },
        { 9, [0, 5, 1, 1, 1, 1], [Resource.Wood, Resource.Stone, Resource.Steel, Resource.Titan, Resource.Diamonds] },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void AResourceGiftIsWoodOrAResourceWithinTheLevelThePlayerHolds(int level, int[] money, int[] possible)
    {
        var random = new Random(7);
        var seen = Enumerable.Range(0, 400).Select(_ => SpellObjectScr.ChooseResource(random, money, level)).ToHashSet();
        Assert.Equal(possible.Order(), seen.Order());
    }
}

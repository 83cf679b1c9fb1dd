using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class ComponentCacheTests
{
    private sealed class Mark : Component
    {
        public int N;
    }

    [Fact]
    public void TheCacheFollowsTheRosterAndComponentsThatGo()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        GameObject Make(int n)
        {
            var o = rt.CreateObject("M" + n);
            o.AddComponent<Mark>().N = n;
            return o;
        }
        var roster = new List<GameObject> { Make(1), Make(2), Make(3) };
        var cache = new ComponentCache<Mark>();
        Assert.Equal([1, 2, 3], cache.Of(roster).Select(m => m!.N));

        // A member swapped for another of the same count is noticed.
        roster[1] = Make(4);
        Assert.Equal([1, 4, 3], cache.Of(roster).Select(m => m!.N));

        // A removed component reads as none; a removed member drops out.
        rt.Destroy(roster[0].GetComponent<Mark>());
        rt.Step(1 / 60f);
        Assert.Null(cache.Of(roster)[0]);
        roster.RemoveAt(0);
        Assert.Equal([4, 3], cache.Of(roster).Select(m => m!.N));
        Assert.Empty(cache.Of([]));
    }
}

/*
 * Builds a game world whose adverts come from two in-process networks with short, fixed timings,
 * so tests can step through loading, showing and closing by the clock. The constructor attaches
 * the advert and purchase components while the core world is being configured, then sets the
 * device language and network settings. Tests adjust failures or switches next and call Load to
 * enter a scene. Dispose ends the underlying world.
 */
using Deadwave.Engine;
using Deadwave.Game.Ads;
using Deadwave.Game.Core;
using Deadwave.Game.Tests.Core;

namespace Deadwave.Game.Tests.Ads;

/// <summary>The core test world with the real advert and purchase components on "GeneralObj" and a quick house network.</summary>
internal sealed class AdsWorld : IDisposable
{
    /// <summary>
    /// Tests compute their waits from these two values, so changing either moves the expected
    /// moments with it.
    /// </summary>
    public const float LoadDelay = 0.1f;
    public const float Countdown = 2f;

    private readonly CoreWorld _world;

    public AdsWorld(string[]? units = null, string language = "English", string? dataFolder = null, bool onDisk = false, Action<GeneralScr>? configure = null)
    {
        _world = new CoreWorld(onDisk: onDisk, dataFolder: dataFolder, configure: m =>
        {
            var rewarded = m.GameObject.AddComponent<AdsMediator>();
            // Null means the usual two units, whereas an empty array is kept and leaves the
            // rotation with its default alone.
            rewarded.AdsId = units ?? ["r1", "r2"];
            rewarded.DefaultAdId = "r-default";
            rewarded.SecondAdId = "r-second";
            rewarded.Config = NoOverrides;
            var interst = m.GameObject.AddComponent<AdsMediatorInterst>();
            interst.AdsId = ["i1"];
            interst.DefaultAdId = "i-default";
            interst.SecondAdId = "i-second";
            interst.Config = NoOverrides;
            m.GameObject.AddComponent<AdsBanner>().Config = NoOverrides;
            m.GameObject.AddComponent<PurchaseScr>().Config = NoOverrides;
            m.BannerAdId = "banner";
            // Runs last so that a test can replace any value set above.
            configure?.Invoke(m);
        });
        Runtime.Device.SystemLanguage = language;
        // Assigned through a lookup by runtime and name, so later lookups must yield the same
        // network for these settings to count.
        Primary.Settings = new HouseAdSettings { LoadDelay = LoadDelay, Countdown = Countdown };
        Second.Settings = new HouseAdSettings { LoadDelay = LoadDelay, Countdown = Countdown };
    }

    public static readonly RemoteConfig NoOverrides = RemoteConfig.FromValues([]);

    public CoreWorld World => _world;
    public Runtime Runtime => _world.Runtime;
    public GeneralScr Manager => _world.Manager;
    public HouseAdNetwork Primary => HouseAdNetwork.Get(Runtime, HouseAdNetwork.PrimaryName);
    public HouseAdNetwork Second => HouseAdNetwork.Get(Runtime, HouseAdNetwork.SecondName);
    public AdsMediator Rewarded => Manager.GetComponent<AdsMediator>()!;
    public AdsMediatorInterst Interstitial => Manager.GetComponent<AdsMediatorInterst>()!;
    public PurchaseScr Purchases => Manager.GetComponent<PurchaseScr>()!;

    public void Load(string scene) => _world.Load(scene);
    public void Step(int frames = 1) => _world.Step(frames);
    public void Seconds(float s) => _world.StepSeconds(s);

    /// <summary>
    /// Sums over both networks, so the result is the same whichever one loaded the unit; an unknown
    /// unit gives 0.
    /// </summary>
    public int Loads(string unit) => Primary.Ads.Concat(Second.Ads).Where(a => a.UnitId == unit).Sum(a => a.LoadCount);

    public void Dispose() => _world.Dispose();
}

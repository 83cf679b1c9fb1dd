using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// The desktop's advertising network: house adverts for the game itself, in place of the phone's
/// SDKs. The game asks for a network by name ("primary", "second"); both are this class, one
/// instance per name and runtime. Loads complete after <see cref="HouseAdSettings.LoadDelay"/>
/// and fail at <see cref="HouseAdSettings.FailureRate"/>; every event is raised on the main
/// thread, after the frame's Update, as the phone networks' callbacks are once marshalled.
/// </summary>
public sealed class HouseAdNetwork
{
    public const string PrimaryName = "primary";
    public const string SecondName = "second";

    /// <summary>Above every game canvas, so an advert covers the whole window and takes every click.</summary>
    public const int OverlaySortOrder = 1000;

    private readonly List<HouseAd> _ads = new();
    private readonly List<HouseBanner> _banners = new();
    private readonly List<Action> _initCallbacks = new();
    private Random _random;
    private bool _initPending;

    private HouseAdNetwork(Runtime runtime, string name, HouseAdSettings settings)
    {
        Runtime = runtime;
        Name = name;
        Settings = settings;
        _random = settings.Seed is { } seed ? new Random(seed) : Runtime.Random;
        Log = runtime.LoggerFactory.CreateLogger("Deadwave.Adverts");
        runtime.AfterUpdate += Tick;
    }

    /// <summary>The network of that name for this runtime, made on first use with the settings of the runtime's remote configuration.</summary>
    public static HouseAdNetwork Get(Runtime runtime, string name)
    {
        var byName = runtime.State(static _ => new Networks());
        if (!byName.TryGetValue(name, out var network))
        {
            var log = runtime.LoggerFactory.CreateLogger("Deadwave.Adverts");
            network = new HouseAdNetwork(runtime, name, HouseAdSettings.From(runtime.RemoteConfig, log));
            byName.Add(name, network);
        }
        return network;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    internal ILogger Log { get; }

    private HouseAdSettings _settings = null!;

    public HouseAdSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _random = value.Seed is { } seed ? new Random(seed) : Runtime.Random;
        }
    }

    public AdOverlayTexts Texts { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Loads asked of this network since it was made, over all its adverts and banners.</summary>
    public int LoadRequests { get; internal set; }

    public IReadOnlyList<HouseAd> Ads => _ads;
    public IReadOnlyList<HouseBanner> Banners => _banners;

    /// <summary>The advert on screen, if any.</summary>
    public HouseAd? Showing { get; internal set; }

    /// <summary>Readies the network; <paramref name="completed"/> runs at the next tick.</summary>
    public void Initialize(Action? completed = null)
    {
        if (completed is not null) _initCallbacks.Add(completed);
        _initPending = true;
    }

    public HouseAd CreateAd(HouseAdKind kind, string unitId)
    {
        var ad = new HouseAd(this, kind, unitId ?? "");
        _ads.Add(ad);
        return ad;
    }

    public HouseBanner CreateBanner(string unitId)
    {
        var banner = new HouseBanner(this, unitId ?? "");
        _banners.Add(banner);
        return banner;
    }

    internal bool DrawFailure(string unitId) =>
        Settings.FailingUnits.Contains(unitId) || (Settings.FailureRate > 0 && _random.NextDouble() < Settings.FailureRate);

    private void Tick(float _)
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (_initPending)
        {
            _initPending = false;
            IsInitialized = true;
            var callbacks = _initCallbacks.ToArray();
            _initCallbacks.Clear();
            foreach (var c in callbacks) Raise(c, "initialized");
        }
        // Handlers load other units and create nothing, so counting once is enough.
        var n = _ads.Count;
        for (var i = 0; i < n; i++) _ads[i].Tick(dt);
        n = _banners.Count;
        for (var i = 0; i < n; i++) _banners[i].Tick(dt);
    }

    /// <summary>A handler that throws is logged like any component error; the network goes on.</summary>
    internal void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { Runtime.ReportError(ex, $"advert network {Name}: {what}"); }
    }

    /// <summary>The runtime's networks by name; every caller is on the main thread.</summary>
    private sealed class Networks() : Dictionary<string, HouseAdNetwork>(StringComparer.Ordinal);
}

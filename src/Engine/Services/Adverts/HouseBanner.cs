/*
 * Runs a banner's load as a countdown: Load arms it, the network's Tick runs it down, and the
 * outcome is raised through the network. Load state and visibility are kept apart, and Refresh
 * builds or destroys the strip to match the two together.
 */
using System.Numerics;

namespace Deadwave.Engine;

/// <summary>The house network's banner: a strip along the bottom of the window while it is loaded and shown.</summary>
public sealed class HouseBanner
{
    private readonly HouseAdNetwork _network;
    private float _loadLeft;
    private GameObject? _strip;

    internal HouseBanner(HouseAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; } = true;
    public int LoadCount { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    /// <summary>
    /// A call during a load restarts the delay and counts again. IsLoaded is left alone, so a strip
    /// already up stays through a reload, even a failed one.
    /// </summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCount++;
        _network.LoadRequests++;
        IsLoading = true;
        _loadLeft = _network.Settings.LoadDelay;
    }

    public void Show()
    {
        IsVisible = true;
        Refresh();
    }

    public void Hide()
    {
        IsVisible = false;
        Refresh();
    }

    internal void Tick(float dt)
    {
        if (!IsLoading) return;
        _loadLeft -= dt;
        // A delay of 0.5 with ticks of 0.2 ends on the third; a delay of 0 still waits for the
        // next tick.
        if (_loadLeft > 0f) return;
        // Cleared before the events, so a handler may call Load again and its new countdown
        // stands.
        IsLoading = false;
        if (_network.DrawFailure(UnitId))
        {
            _network.Raise(() => FailedToLoad?.Invoke(HouseAd.NoFill), "banner failed to load");
            return;
        }
        IsLoaded = true;
        Refresh();
        _network.Raise(Loaded, "banner loaded");
    }

    private void Refresh()
    {
        var want = IsVisible && IsLoaded;
        if (want && !_strip.Exists())
        {
            // One below the overlay order, 999 against 1000.
            var root = StandInUi.Canvas(_network.Runtime, "HouseBanner", HouseAdNetwork.OverlaySortOrder - 1);
            var bar = StandInUi.Box(root, "Strip", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(728f, 90f));
            StandInUi.Image(bar, "#141a26");
            StandInUi.Label(bar, "Tx", Vector2.Zero, new Vector2(700f, 80f), _network.Texts.Title, 30f, "#e8d9b0");
            _strip = root;
        }
        else if (!want && _strip.Exists())
        {
            _network.Runtime.Destroy(_strip);
            _strip = null;
        }
    }
}

using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// One full-window advert unit of the house network, rewarded or interstitial. Load it, wait for
/// <see cref="Loaded"/>, then <see cref="Show"/>: the overlay counts down, a rewarded advert pays
/// <see cref="Rewarded"/> when the count ends, and the close button raises <see cref="Closed"/>.
/// A rewarded advert may be skipped before the end, for no reward; an interstitial can be closed
/// only once its count has run out.
/// </summary>
public sealed class HouseAd
{
    public const string NoFill = "No advert to show (stand-in network)";

    private readonly HouseAdNetwork _network;
    private float _loadLeft;
    private bool _rewardDue;
    private GameObject? _overlay;
    private Text? _countTx;
    private Button? _closeBt;

    internal HouseAd(HouseAdNetwork network, HouseAdKind kind, string unitId)
    {
        _network = network;
        Kind = kind;
        UnitId = unitId;
    }

    public HouseAdKind Kind { get; }
    public string UnitId { get; }
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsShowing { get; private set; }

    /// <summary>Seconds left on the overlay's count.</summary>
    public float Remaining { get; private set; }

    public int LoadCount { get; private set; }

    /// <summary>The overlay's root while the advert shows.</summary>
    public GameObject? Overlay => _overlay;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Rewarded;
    public event Action? Closed;

    /// <summary>Asks for a fill; a load already under way starts again. Allowed while showing: the next fill is fetched behind the overlay.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCount++;
        _network.LoadRequests++;
        IsLoaded = false;
        IsLoading = true;
        _loadLeft = _network.Settings.LoadDelay;
    }

    /// <summary>Puts the overlay up. False, after a log line, when nothing is loaded or another advert is on screen.</summary>
    public bool Show()
    {
        if (!IsLoaded || IsShowing)
        {
            _network.Log.LogWarning("Advert unit {Unit} was asked to show with nothing loaded", UnitId);
            return false;
        }
        if (_network.Showing is not null)
        {
            _network.Log.LogWarning("Advert unit {Unit} was asked to show while {Other} is on screen", UnitId, _network.Showing.UnitId);
            return false;
        }
        IsLoaded = false;
        IsShowing = true;
        _network.Showing = this;
        Remaining = _network.Settings.Countdown;
        _rewardDue = Kind == HouseAdKind.Rewarded;
        BuildOverlay();
        RefreshOverlay();
        _network.Raise(Opened, "opened");
        return true;
    }

    /// <summary>What the close button does. An interstitial refuses before its count ends.</summary>
    public bool Close()
    {
        if (!IsShowing) return false;
        if (Kind == HouseAdKind.Interstitial && Remaining > 0f) return false;
        IsShowing = false;
        _rewardDue = false;
        if (ReferenceEquals(_network.Showing, this)) _network.Showing = null;
        if (_overlay.Exists()) _network.Runtime.Destroy(_overlay);
        _overlay = null;
        _countTx = null;
        _closeBt = null;
        _network.Raise(Closed, "closed");
        return true;
    }

    internal void Tick(float dt)
    {
        if (IsLoading)
        {
            _loadLeft -= dt;
            if (_loadLeft <= 0f)
            {
                IsLoading = false;
                if (_network.DrawFailure(UnitId)) _network.Raise(() => FailedToLoad?.Invoke(NoFill), "failed to load");
                else
                {
                    IsLoaded = true;
                    _network.Raise(Loaded, "loaded");
                }
            }
        }
        if (!IsShowing) return;
        if (!_overlay.Exists())
        {
            // Something removed the overlay from under us: treat it as closed, so the game reloads.
            _overlay = null;
            Remaining = 0f;
            Close();
            return;
        }
        if (Remaining > 0f) Remaining = MathF.Max(0f, Remaining - dt);
        if (Remaining <= 0f && _rewardDue)
        {
            _rewardDue = false;
            _network.Raise(Rewarded, "rewarded");
        }
        RefreshOverlay();
    }

    private void BuildOverlay()
    {
        var t = _network.Texts;
        var root = StandInUi.Canvas(_network.Runtime, "HouseAdOverlay", HouseAdNetwork.OverlaySortOrder);
        StandInUi.Image(StandInUi.Fill(root, "Shade"), "#05070ce8");
        var panel = StandInUi.Centered(root, "Panel", Vector2.Zero, new Vector2(780f, 470f));
        StandInUi.Image(panel, "#141a26");
        StandInUi.Label(panel, "TitleTx", new Vector2(0f, 180f), new Vector2(720f, 60f), t.Title, 44f, "#e8d9b0");
        var poster = StandInUi.Centered(panel, "Poster", new Vector2(0f, 40f), new Vector2(700f, 170f));
        StandInUi.Image(poster, Kind == HouseAdKind.Rewarded ? "#2f6b3a" : "#283a66");
        StandInUi.Label(poster, "BodyTx", Vector2.Zero, new Vector2(660f, 150f), t.Body, 28f, "#ffffff");
        _countTx = StandInUi.Label(panel, "CountTx", new Vector2(0f, -90f), new Vector2(720f, 44f), "", 30f, "#bfe3ff");
        _closeBt = StandInUi.Button(panel, "CloseBt", new Vector2(0f, -175f), new Vector2(420f, 64f), t.Close, "#3a4150", () => Close());
        _overlay = root;
    }

    private void RefreshOverlay()
    {
        if (_countTx is null || _closeBt is null) return;
        var t = _network.Texts;
        var secs = (int)MathF.Ceiling(Remaining);
        var counting = Remaining > 0f;
        if (Kind == HouseAdKind.Rewarded)
        {
            _countTx.Content = counting ? StandInUi.Count(t.RewardIn, secs) : t.RewardEarned;
            StandInUi.SetCaption(_closeBt, counting ? t.Skip : t.Close);
        }
        else
        {
            _countTx.Content = counting ? StandInUi.Count(t.CloseIn, secs) : "";
            _closeBt.Interactable = !counting;
        }
    }
}

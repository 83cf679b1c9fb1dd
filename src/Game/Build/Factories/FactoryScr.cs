using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Build;

/// <summary>
/// A factory: on a fixed cycle it turns the resources it needs into the resources it makes, on
/// every client of the human side. A cycle whose inputs are missing, or whose output the player
/// has stopped, runs its time and pays nothing. Its status label over it shows which.
/// </summary>
public class FactoryScr : Component
{
    public int[] ResourcesToNeed = new int[Resource.Count];
    public int[] ResourcesToMake = new int[Resource.Count];
    public float TimeMaxSec = 5f;
    public int TimeMax = 300;
    public GameObject? ObjectWithAnimator;
    // The data names the countdown "Time"; the frame clock stays reachable as base.Time.
    public new float Time = 300f;
    public GameObject? FactoryGUI;
    public GameObject? FactoryHeader;
    public GeneralScr? _GeneralScr;
    public int TotalTimeMax;
    public int IndexResourceToMake;
    public bool IsHasResources = true;

    /// <summary>The status label's mark that says the output is stopped.</summary>
    public const int StoppedMark = 6;

    private ICombatGame _game = null!;
    private FactoryHeaderScr? _header;
    private Animator? _animator;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
        if (TimeMaxSec * 60f < 1f || !float.IsFinite(TimeMaxSec))
            Runtime.Log.LogError("Factory {Factory} has a cycle of {Seconds} s; it runs one tick a cycle", Name, TimeMaxSec);
        TimeMax = BuildRules.CycleTicks(TimeMaxSec);
        FactoryGUI = Runtime.Find(ObjectNames.FactoryHeaders);
        if (_game.DopObject(DopSlot.FactoryHeader) is { } template)
        {
            FactoryHeader = Runtime.Instantiate(template);
            if (FactoryGUI is not null) FactoryHeader.Transform.SetParent(FactoryGUI.Transform, false);
            _header = FactoryHeader.GetComponent<FactoryHeaderScr>();
            if (_header is not null) _header.Factory = this;
        }
        if (_header is not null) Array.Clear(_header.ResourcesNeed);
        IndexResourceToMake = Math.Max(0, Purse.HighestIndex(ResourcesToMake));
        _animator = ObjectWithAnimator.Exists() ? ObjectWithAnimator!.GetComponent<Animator>() : null;
        TotalTimeMax = TimeMax * Factor();
        Time = TotalTimeMax;
    }

    public override void Update()
    {
        CheckInputs();
        if (_animator is not null)
        {
            var run = IsHasResources && _game.IsIamHuman;
            if (_animator.Enabled != run) _animator.Enabled = run;
        }
        Time -= base.Time.DeltaTime * 60f;
        if (Time > 0f) return;
        TotalTimeMax = TimeMax * Factor();
        Time = TotalTimeMax;
        if (!_game.IsIamHuman || !IsHasResources) return;
        var money = _game.Money;
        // Checked earlier this frame; taken in one step all the same, so the counters stay at zero or above.
        if (!Purse.TrySpend(money, ResourcesToNeed)) return;
        Purse.Give(money, ResourcesToMake);
        BuildTally.Of(Runtime).FactoryPayout();
    }

    /// <summary>Whether this cycle can pay, and the status label's marks: a missing input each, or the stopped output.</summary>
    private void CheckInputs()
    {
        var marks = _header?.ResourcesNeed;
        if (IsStopped)
        {
            IsHasResources = false;
            if (marks is null) return;
            for (var i = 0; i < StoppedMark && i < marks.Length; i++) marks[i] = false;
            if (marks.Length > StoppedMark) marks[StoppedMark] = true;
            return;
        }
        IsHasResources = true;
        var money = _game.Money;
        for (var i = 0; i < ResourcesToNeed.Length && i < money.Length; i++)
        {
            var missing = money[i] < ResourcesToNeed[i];
            if (missing) IsHasResources = false;
            if (marks is not null && i < marks.Length) marks[i] = missing;
        }
        if (marks is not null && marks.Length > StoppedMark) marks[StoppedMark] = false;
    }

    /// <summary>The player has stopped the resource this factory makes.</summary>
    public bool IsStopped
    {
        get
        {
            var stopped = this.General.IsResourceStopped;
            return IndexResourceToMake >= 0 && IndexResourceToMake < stopped.Length && stopped[IndexResourceToMake];
        }
    }

    private int Factor() => BuildRules.FactoryFactor(_game.HeroesCount, ResourcesToMake.Length > Resource.Diamonds && ResourcesToMake[Resource.Diamonds] > 0);

    public override void OnDestroy()
    {
        if (FactoryHeader.Exists()) Runtime.Destroy(FactoryHeader);
    }
}

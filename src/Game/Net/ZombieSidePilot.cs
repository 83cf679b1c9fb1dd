using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build.ZombieShop;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// Plays the zombie side of a mode-1 room for scripted runs, as a player would through the
/// interface: with no zombie of its own it picks the dearest zombie it can pay for in the zombie
/// shop and presses the buy button once the shop shows it; with one, it walks it at the nearest
/// standing hero, round obstacles, and presses attack once in reach. A zombie held up by a wall or
/// barricade strikes it, which earns Gold for the next zombie.
/// Writes what it bought and how often it struck into the report.
/// </summary>
public sealed class ZombieSidePilot : Component
{
    public const string ReportKey = "zombieSide";

    /// <summary>Seconds without getting <see cref="StuckDistance"/> (squared) nearer to the hero before the zombie searches for a way round.</summary>
    public float StuckSeconds = 1f;
    public float StuckDistance = 4f;

    /// <summary>
    /// Seconds a held-up zombie first walks at right angles to its way, then twice as long to the
    /// other side, and so on: a fence or a corner its rays pass over or miss holds it up as well.
    /// </summary>
    public float TurnAsideSeconds = 1.5f;
    public int MaxTurnAsideDoublings = 3;

    private readonly SortedDictionary<string, int> _bought = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, object?> _table = new(StringComparer.Ordinal);
    private int _attacks;
    private GameObject? _steered;
    private float _closest = float.MaxValue;
    private float _noCloserFor;
    private int _anglesAdd;
    private bool _plusMove;
    private float _roundFor;
    private bool _roundPlus;
    private int _holdUps;

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        var state = this.General;
        var manager = state.Scr;
        if (manager is null || !state.IsMultiplayer || state.IsIamHuman || manager.IsVictory || manager.IsDefeat) return;
        if (!SceneNames.IsLevel(Runtime.Scenes.ActiveScene?.Name ?? "")) return;
        if (state.HeroZombObj.Exists() && state.HeroZombObj!.GetComponent<ZombiesScr>() is { } own) Steer(manager, own);
        else Shop();
    }

    /// <summary>With the shop open: the dearest entry it can pay for selected, then bought once the button shows.</summary>
    private void Shop()
    {
        _steered = null;
        var canvas = Find(ObjectNames.Canvas)?.GetComponent<CanvasScr>();
        if (canvas?.ZombiesWindowObj is not { ActiveInHierarchy: true } window) return;
        var shop = window.GetComponentInChildren<ZombiesShopScr>();
        if (shop is null) return;
        ZombieBuyScr? best = null;
        var tab = -1;
        for (var t = 0; t < shop.ViewTabs.Length; t++)
        {
            if (shop.ViewTabs[t] is not { } page) continue;
            foreach (var child in page.Transform.Children)
                if (child.GetComponent<ZombieBuyScr>() is { } entry && shop.CanBuy(entry) && (best is null || Price(entry) > Price(best)))
                    (best, tab) = (entry, t);
        }
        if (best is null) return;
        if (shop.SelectedTabIndex != tab) shop.SelectTab(tab.ToString(System.Globalization.CultureInfo.InvariantCulture));
        best.SelectItem();
        if (shop.OkObj is not { ActiveInHierarchy: true } ok || ok.GetComponent<Button>() is not { Interactable: true } buy) return;
        buy.Click();
        if (!this.General.HeroZombObj.Exists()) return;
        var key = "entry" + best.ItemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _bought[key] = _bought.GetValueOrDefault(key) + 1;
        Runtime.Log.LogInformation("Zombie side: bought zombie-shop entry {Entry}", best.ItemIndex);
        Publish();
    }

    // Gold and level diamonds weigh alike: the shop's dearer zombies cost more of both.
    private static int Price(ZombieBuyScr entry) =>
        entry.CostArray.Length > ZombieBuyScr.DiamondPrice ? entry.CostArray[ZombieBuyScr.GoldPrice] + entry.CostArray[ZombieBuyScr.DiamondPrice] : 0;

    private void Steer(GeneralScr manager, ZombiesScr zombie)
    {
        if (_steered != zombie.GameObject)
        {
            (_steered, _closest, _noCloserFor, _roundFor, _holdUps) = (zombie.GameObject, float.MaxValue, 0f, 0f, 0);
        }
        var input = Runtime.Input;
        var at = zombie.Transform.Position;
        Transform? nearest = null;
        var best = float.MaxValue;
        foreach (var t in this.General.HeroesArray)
        {
            if (!t.Exists() || t.GetComponent<HeroScr>() is not { IsDie: false }) continue;
            var d = UniScrs.SqrtDistance3(t.Position, at);
            if (d < best) (best, nearest) = (d, t);
        }
        if (nearest is null)
        {
            input.SetAxis("Horizontal1", 0f);
            input.SetAxis("Vertical1", 0f);
            return;
        }
        if (best <= zombie.DistToAttack)
        {
            input.SetAxis("Horizontal1", 0f);
            input.SetAxis("Vertical1", 0f);
            Attack(manager);
            return;
        }
        var way = Mathf.NormalizedOrZero(new Vector3(nearest.Position.X - at.X, 0f, nearest.Position.Z - at.Z));
        if (best < _closest - StuckDistance) (_closest, _noCloserFor, _holdUps) = (best, 0f, 0);
        else if (_roundFor <= 0f && (_noCloserFor += Time.DeltaTime) > StuckSeconds)
        {
            // Held up: strike a barricade in the way (it breaks, and pays), and search along what
            // holds it up, to either side in turn and twice as far each time, for a way through.
            _noCloserFor = 0f;
            _roundPlus = !_roundPlus;
            _roundFor = TurnAsideSeconds * (1 << Math.Min(_holdUps++, MaxTurnAsideDoublings));
            if (ItemInReach(zombie)) Attack(manager);
        }
        Vector3 dir;
        if (_roundFor > 0f)
        {
            _roundFor -= Time.DeltaTime;
            dir = ZombieSteering.Candidate(way, 90, _roundPlus);
        }
        else
        {
            dir = Detour(zombie, nearest.Position);
        }
        input.SetAxis("Horizontal1", dir.X);
        input.SetAxis("Vertical1", dir.Z);
    }

    /// <summary>Whether a placed item is as near as the zombie's blow reaches one.</summary>
    private bool ItemInReach(ZombiesScr zombie)
    {
        foreach (var t in this.General.ItemsArray)
        {
            if (!t.Exists() || t.GetComponent<ICombatItem>() is not { } item) continue;
            var size = zombie.ItemReachKoef * item.BoxWidth;
            if (UniScrs.SqrtDistance3(t.Position, zombie.Transform.Position) <= zombie.DistToAttack + size * size) return true;
        }
        return false;
    }

    /// <summary>
    /// The way to <paramref name="target"/>, round what the zombie's rays meet: the fan of directions
    /// its kind walks as an AI zombie, widened while the way it tries is blocked.
    /// </summary>
    private Vector3 Detour(ZombiesScr zombie, Vector3 target)
    {
        var at = zombie.Transform.Position;
        var straight = Mathf.NormalizedOrZero(new Vector3(target.X - at.X, 0f, target.Z - at.Z));
        var origin = at + new Vector3(0f, 2f, 0f);
        var physics = Runtime.Physics;
        if (!physics.Raycast(origin, straight, out var hit, zombie.MoveRayLenght, zombie.CollideLayer))
        {
            _anglesAdd = 0;
            return straight;
        }
        if (_anglesAdd > 0 && ZombieSteering.Candidate(straight, _anglesAdd, _plusMove) is var kept &&
            !physics.Raycast(origin, kept, out _, zombie.MoveRayLenght, zombie.CollideLayer)) return kept;
        for (var tries = 0; tries < 180 / ZombieSteering.DetourStep; tries++)
        {
            if (_anglesAdd == 0) _plusMove = ZombieSteering.ChooseSide(at, hit.Collider.Bounds.Center, target);
            _anglesAdd = ZombieSteering.NextDetourAngle(_anglesAdd);
            var d = ZombieSteering.Candidate(straight, _anglesAdd, _plusMove);
            if (!physics.Raycast(origin, d, out hit, zombie.MoveRayLenght, zombie.CollideLayer)) return d;
        }
        return straight;
    }

    /// <summary>The attack button, counted when it starts a blow (a press during one does nothing).</summary>
    private void Attack(GeneralScr manager)
    {
        var button = Find(ObjectNames.Canvas)?.GetComponent<CanvasScr>()?.AttackBtObj?.GetComponent<Button>();
        var zombie = this.General.HeroZombObj!.GetComponent<ZombiesScr>();
        var before = IsStriking(zombie);
        // The button shows on the zombie side; a canvas without one leaves only the manager's action.
        if (button is { Interactable: true } && button.GameObject.ActiveInHierarchy) button.Click();
        else manager.ZombAttack();
        if (!before && IsStriking(zombie))
        {
            _attacks++;
            Publish();
        }
    }

    private static bool IsStriking(ZombiesScr? zombie) => zombie is not null && UniScrs.IsCurrAnimU(zombie.ModelAnimator, zombie.AttackAnim);

    private void Publish()
    {
        _table["bought"] = _bought;
        _table["attacks"] = _attacks;
        Runtime.Report[ReportKey] = _table;
    }
}

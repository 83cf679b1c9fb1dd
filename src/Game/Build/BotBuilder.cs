using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Build;

/// <summary>
/// The headless player's building: while no zombie is near it buys, through the shop's own
/// operations, a factory chain behind its post, barricades across the zombies' ways from the
/// spawn points, mines in front of them, turrets beside its post and, at night, the lamp, and once
/// those stand the weapons of its slots; it walks each ghost to its place and presses the build
/// button, and rebuilds what falls. The cautious pilot lends it the stick while it is on its way.
/// </summary>
public class BotBuilder : Component
{
    /// <summary>Off, the bot plays without buildings (--bot-build off).</summary>
    public bool IsOn = true;

    /// <summary>
    /// A spell on either button at this level or above makes the bot lean on its spells: its plan
    /// keeps the economy, the barricades and the mines but builds no turrets, so the hero stays in
    /// the fight its spells are for (healing needs wounds, ammunition a spent reserve, repair a
    /// battered barricade). 0 never leans.
    /// </summary>
    public int SpellLedLevel = 3;

    /// <summary>Squared distance within which a visible zombie stops the building.</summary>
    public float QuietDistance = 1100f;

    /// <summary>Distance from the post of the barricade arc, of the mines and of the factories behind.</summary>
    public float BarricadeRange = 22f;
    public float MineRange = 31f;
    public float FactoryRange = 15f;

    /// <summary>Centre to centre along the factories' row: a multiple of their 5-unit grid, with room for the hero between.</summary>
    public float FactorySpacing = 15f;

    /// <summary>Seconds a placement may take before it is given up and its cost taken back.</summary>
    public float GiveUpSeconds = 12f;

    /// <summary>Where the hero holds out: where it first stood in the level.</summary>
    public Vector3 Home;

    /// <summary>While true the pilot steers by <see cref="Stick"/>.</summary>
    public bool Steering { get; private set; }
    public Vector3 Stick { get; private set; }

    private enum Step { Idle, Walk, Face, Check, Place }

    private sealed class Site
    {
        /// <summary>The item to place, or <see cref="NoItem"/> for a weapon bought in <see cref="WeaponSlot"/>.</summary>
        public required int Item;
        public int WeaponSlot = -1;
        public required Vector3[] Places;
        public required float Yaw;
        public GameObject? Built;
        public float RetryAt;
    }

    private readonly List<Site> _plan = [];
    private string? _planFor;
    private Site? _site;
    private int _place;
    private Step _step;
    private float _stepTime;
    private float _closest;
    private float _lastProgress;
    private bool _redNoted;
    private ICombatGame _game = null!;

    // The items of the plan, by their index in the game manager's ItemsToPlace.
    private const int NoItem = -1;
    private const int Barricade = 0, Mine = 4, Lamp = 11, Turret = 12, GoldMine = 14, Sawmill = 15, Quarry = 16, Foundry = 17;

    // Where in the shop each item is sold: tab and entry, found when the shop first opens.
    private readonly Dictionary<int, (int Tab, int Entry)> _entries = [];

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        _game = CombatGame.For(Runtime);
        var scene = Runtime.Scenes.ActiveScene?.Name ?? "";
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>();
        if (!IsOn || !SceneNames.IsLevel(scene) || hero is null || spawner is null || _game.IsVictory || _game.IsDefeat)
        {
            Release();
            return;
        }
        if (_planFor != scene)
        {
            _planFor = scene;
            MakePlan(hero, spawner);
        }
        _stepTime += Time.DeltaTime;
        if (hero.IsDie || !Quiet(hero))
        {
            Abort();
            return;
        }
        switch (_step)
        {
            case Step.Idle: Choose(hero); break;
            case Step.Walk: WalkTo(hero); break;
            case Step.Face: Face(); break;
            case Step.Check: CheckGhost(); break;
            case Step.Place: Place(); break;
        }
        if (_step != Step.Idle && _stepTime > GiveUpSeconds) Abort();
    }

    // ---- the plan ------------------------------------------------------------------------------

    private void MakePlan(HeroScr hero, ZombieRespawnSystemScr spawner)
    {
        _plan.Clear();
        _entries.Clear();
        var p = hero.Transform.Position;
        Home = new Vector3(p.X, 0f, p.Z);
        var angles = new List<float>();
        foreach (var child in spawner.Transform.Children)
        {
            var d = child.Position - Home;
            if (d.X * d.X + d.Z * d.Z > 1f) angles.Add(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg);
        }
        if (angles.Count == 0) angles.Add(0f);
        var mean = MathF.Atan2(angles.Sum(a => MathF.Sin(a * Mathf.Deg2Rad)), angles.Sum(a => MathF.Cos(a * Mathf.Deg2Rad))) * Mathf.Rad2Deg;
        var from = angles.Min() - 12f;
        var to = angles.Max() + 12f;

        // The economy first, behind the post: Gold, then Wood from it, Stone from Wood, Steel from
        // Stone; a row on the factories' grid, a factory and a hero's width apart.
        var back = mean + 180f;
        var yard = new List<Vector3>();
        foreach (var depth in new[] { 0f, 5f, -5f, 10f })
            foreach (var k in new[] { 0, 1, -1, 2, -2, 3, -3 })
                yard.Add(OnGrid(Ring(back, FactoryRange + depth, k * FactorySpacing, [0f])[0]));
        // The hero carries a factory ghost facing away from its post, so it stands between the two
        // (a factory keeps its own orientation whichever way the hero faces).
        foreach (var item in new[] { GoldMine, Sawmill, Quarry, Foundry }) Add(item, [.. yard.Distinct()], back);
        // The post keeps a clear way forward: the lamp and the turrets stand beside it.
        if (_game.IsNight) Add(Lamp, Ring(mean, 2f, 7f, [0f, 2f, -2f, 4f]), mean);
        // Barricades across the ways from the spawn points, an arc of them a barricade's width
        // apart, the middle ones first; turrets either side of the post; mines out on the ways.
        var step = 9f / BarricadeRange * Mathf.Rad2Deg;
        var arc = new List<float>();
        for (var a = mean; a <= to; a += step) arc.Add(a);
        for (var a = mean - step; a >= from; a -= step) arc.Add(a);
        var barricades = arc.OrderBy(a => MathF.Abs(Mathf.DeltaAngle(a, mean))).ToList();
        var ways = angles.Distinct().OrderBy(a => MathF.Abs(Mathf.DeltaAngle(a, mean))).ToList();
        var turrets = !LeansOnSpells();
        foreach (var a in barricades.Take(2)) Add(Barricade, Arc(a, BarricadeRange, [0f, 2f, -2f]), a);
        if (turrets)
        {
            Add(Turret, Ring(mean, 0f, -7f, [0f, -2f, 2f]), mean);
            Add(Turret, Ring(mean, 0f, 12f, [0f, 2f, -2f]), mean);
        }
        // The first bought weapon once the post has its first turrets, the later slots' once all stands.
        AddWeapon(1);
        foreach (var a in ways.Take(2)) Add(Mine, Arc(a, MineRange, [0f, 3f, -3f]), a);
        foreach (var a in barricades.Skip(2)) Add(Barricade, Arc(a, BarricadeRange, [0f, 2f, -2f]), a);
        if (turrets)
        {
            Add(Turret, Ring(mean, 4f, -13f, [0f, -2f, 2f]), mean);
            Add(Turret, Ring(mean, 4f, 17f, [0f, 2f, -2f]), mean);
        }
        foreach (var a in ways.Skip(2)) Add(Mine, Arc(a, MineRange, [0f, 3f, -3f]), a);
        for (var slot = 2; slot < _game.WeaponSlots.Length; slot++) AddWeapon(slot);
    }

    private bool LeansOnSpells()
    {
        var manager = this.General.Scr;
        var bar = Find(ObjectNames.Spells)?.GetComponent<Spells.SpellsScr>();
        if (SpellLedLevel <= 0 || manager is null || bar is null) return false;
        foreach (var kind in new[] { bar.Spell1Index, bar.Spell2Index })
        {
            if (!Spells.SpellKinds.IsKind(kind) || kind >= manager.SpellsUpgr.Length || manager.SpellsUpgr[kind] < SpellLedLevel) continue;
            Runtime.Log.LogInformation("Bot: spell {Kind} at level {Level} on a button, so no turrets this level", kind, manager.SpellsUpgr[kind]);
            return true;
        }
        return false;
    }

    private void AddWeapon(int slot) => _plan.Add(new Site { Item = NoItem, WeaponSlot = slot, Places = [], Yaw = 0f });

    private void Add(int item, Vector3[] places, float yaw) => _plan.Add(new Site { Item = item, Places = places, Yaw = yaw });

    /// <summary>Points at <paramref name="range"/> from the post along bearing <paramref name="yaw"/>, shifted sideways by each offset.</summary>
    private Vector3[] Ring(float yaw, float range, float side, float[] offsets)
    {
        var f = Dir(yaw);
        var r = new Vector3(f.Z, 0f, -f.X);
        return offsets.Select(o => Home + f * range + r * (side + o)).ToArray();
    }

    /// <summary>Points on the arc of <paramref name="range"/> round the post, nudged along it by each offset.</summary>
    private Vector3[] Arc(float yaw, float range, float[] nudges) =>
        nudges.Select(n => Home + Dir(yaw + n / range * Mathf.Rad2Deg) * range).ToArray();

    /// <summary>The grid point nearest a point, where a factory ghost held there would snap to.</summary>
    private static Vector3 OnGrid(Vector3 p) => new(MathF.Round(p.X / BuildRules.SnapStep) * BuildRules.SnapStep, 0f, MathF.Round(p.Z / BuildRules.SnapStep) * BuildRules.SnapStep);

    private static float CellMiddle(float gridPoint) => MathF.Sign(gridPoint) * BuildRules.SnapStep / 2f;

    private static Vector3 Dir(float yawDegrees) => new(MathF.Sin(yawDegrees * Mathf.Deg2Rad), 0f, MathF.Cos(yawDegrees * Mathf.Deg2Rad));

    // ---- the steps -----------------------------------------------------------------------------

    /// <summary>The first site, in the plan's order, that is not standing and can be paid for now.</summary>
    private void Choose(HeroScr hero)
    {
        Release();
        var shop = Shop();
        if (shop is null) return;
        var money = _game.Money;
        if (!KnowsEntries(shop)) return;
        foreach (var site in _plan)
        {
            if (site.WeaponSlot >= 0)
            {
                if (WeaponChoice.SlotWeapon(hero, _game.WeaponSlots, site.WeaponSlot) is not { IsBuyed: false }) continue;
                BuyWeapon(shop, site.WeaponSlot);
                return;
            }
            if (site.Built.Exists() || Runtime.Time.Time < site.RetryAt) continue;
            if (!_entries.TryGetValue(site.Item, out var at)) continue;
            var entry = shop.Entries(at.Tab) is { } list && at.Entry < list.ChildCount ? list.GetChild(at.Entry).GetComponent<ItemBuyScr>() : null;
            if (entry is null) continue;
            // Strictly in order, so the savings go to the first site still missing.
            if (!Purse.CanAfford(money, entry.CostArray)) return;
            Buy(shop, at, site);
            return;
        }
    }

    /// <summary>
    /// Buys the weapon of a slot on the shop's weapons page when it can be paid for, through the
    /// page's own entry; the page fills its entries the first time it shows, so the first call may
    /// only open it.
    /// </summary>
    private void BuyWeapon(ShopScr shop, int slot)
    {
        var tab = WeaponsTab(shop);
        if (tab < 0 || shop.Entries(tab) is not { } entries || slot >= entries.ChildCount) return;
        if (entries.GetChild(slot).GetComponent<ItemBuyScr>() is not { } entry || !Purse.CanAfford(_game.Money, entry.CostArray)) return;
        Controls()?.SetActive();
        shop.SelectTab(tab.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (entry.IsWeapon && entry.ItemIndex == _game.WeaponSlots[slot])
        {
            shop.SelectItem(slot);
            shop.Buy();
            Runtime.Log.LogInformation("Bot: bought the weapon of slot {Slot} at {Seconds:0.00} s", slot, Runtime.Time.Time);
            shop.DisableSelf();
        }
    }

    /// <summary>The shop tab whose page lists the player's weapons; −1 for none.</summary>
    private static int WeaponsTab(ShopScr shop)
    {
        for (var t = 0; t < shop.ViewTabsObj.Length; t++)
            if (shop.Entries(t)?.GetComponent<InGameWeaponsShopScr>() is not null) return t;
        return -1;
    }

    private void Buy(ShopScr shop, (int Tab, int Entry) at, Site site)
    {
        var controls = Controls();
        if (controls is null) return;
        controls.SetActive();
        shop.SelectTab(at.Tab.ToString(System.Globalization.CultureInfo.InvariantCulture));
        shop.SelectItem(at.Entry);
        shop.Buy();
        if (Ghost() is null)
        {
            shop.DisableSelf();
            site.RetryAt = Runtime.Time.Time + 5f;
            return;
        }
        _site = site;
        _place = -1;
        NextPlace();
    }

    /// <summary>On to the site's next spot whose standing point is clear; none left gives the site up for a while.</summary>
    private void NextPlace()
    {
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        while (hero is not null && ++_place < _site!.Places.Length)
        {
            if (!StandsClear(Stand(hero, _site, _place)) || !SpotClear(_site.Item, _site.Places[_place])) continue;
            _lastProgress = 0f;
            _closest = float.MaxValue;
            _redNoted = false;
            Go(Step.Walk);
            return;
        }
        if (_site is not null) _site.RetryAt = Runtime.Time.Time + 30f;
        Abort();
    }

    private bool StandsClear(Vector3 stand) =>
        !Runtime.Physics.CheckSphere(stand + new Vector3(0f, 4.3f, 0f), HeroHalfWidth, Runtime.Layers.GetMask("Obstacles", "Items"), false);

    /// <summary>Nothing stands where the item would: scenery, or an item placed before (a spot of the factory yard taken).</summary>
    private bool SpotClear(int item, Vector3 spot)
    {
        var radius = item >= GoldMine ? 4.4f : item == Turret ? 2.2f : item == Barricade ? 2.4f : 1.4f;
        return !Runtime.Physics.CheckSphere(spot + new Vector3(0f, radius + 0.2f, 0f), radius, Runtime.Layers.GetMask("Obstacles", "Items"), true);
    }

    private Vector3 Stand(HeroScr hero, Site site, int place)
    {
        var target = site.Places[place];
        // A factory ghost stands on the grid cell its pivot cuts toward zero into: aim for the cell's middle.
        if (site.Item >= GoldMine) target += new Vector3(CellMiddle(target.X), 0f, CellMiddle(target.Z));
        return target - Dir(site.Yaw) * PivotDistance(hero);
    }

    private void WalkTo(HeroScr hero)
    {
        if (!_redNoted && Ghost() is { IsCollide: true } red)
        {
            _redNoted = true;
            Runtime.Log.LogInformation("Bot: the ghost of item {Item} touches something on the way, at {Position} at {Seconds:0.00} s", _site!.Item, red.Transform.Position, Runtime.Time.Time);
        }
        var d = Stand(hero, _site!, _place) - hero.Transform.Position;
        d.Y = 0f;
        // Held up on the way (the crowd of buildings, a corner): try the next spot.
        if (d.LengthSquared() < _closest - 0.5f)
        {
            _closest = d.LengthSquared();
            _lastProgress = _stepTime;
        }
        else if (_stepTime - _lastProgress > 2.5f)
        {
            NextPlace();
            return;
        }
        if (d.LengthSquared() > 0.8f)
        {
            Drive(AroundObstacles(hero.Transform.Position, Mathf.NormalizedOrZero(d), MathF.Sqrt(d.LengthSquared())));
            return;
        }
        Go(Step.Face);
    }

    private void Face()
    {
        // One frame of the stick turns the hero to face the site; then it stands.
        Drive(_stepTime < 0.02f ? Dir(_site!.Yaw) : Vector3.Zero);
        if (_stepTime >= 0.1f) Go(Step.Check);
    }

    private void CheckGhost()
    {
        Drive(Vector3.Zero);
        if (_stepTime < 0.15f) return;
        if (Ghost() is not { } ghost)
        {
            Go(Step.Idle);
            return;
        }
        if (!ghost.IsCollide)
        {
            Go(Step.Place);
            return;
        }
        // Red: the next spot of the site, or give it up for a while with the cost back.
        Runtime.Log.LogInformation("Bot: the ghost of item {Item} touches something at {Position} at {Seconds:0.00} s; trying another spot", _site!.Item, ghost.Transform.Position, Runtime.Time.Time);
        NextPlace();
    }

    private void Place()
    {
        var controls = Controls();
        controls?.PlaceItem();
        if (controls?.IsCreated == true)
        {
            _site!.Built = controls.CreatedObj;
            Runtime.Log.LogInformation("Bot: placed {Item} at {Position} at {Seconds:0.00} s", controls.CreatedObj?.Name, controls.CreatedObj?.Transform.Position, Runtime.Time.Time);
        }
        _site = null;
        Go(Step.Idle);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void Go(Step next)
    {
        _step = next;
        _stepTime = 0f;
    }

    /// <summary>Gives up the current placement: a carried ghost goes back for its cost.</summary>
    private void Abort()
    {
        if (_step != Step.Idle) Runtime.Log.LogDebug("Bot: gave up placing item {Item} ({Step}) at {Seconds:0} s", _site?.Item, _step, Runtime.Time.Time);
        if (_step != Step.Idle || Ghost() is not null) Controls()?.CancelPlaceItem();
        if (_site is not null && _step != Step.Idle) _site.RetryAt = MathF.Max(_site.RetryAt, Runtime.Time.Time + 3f);
        _site = null;
        Go(Step.Idle);
        Release();
    }

    private void Release()
    {
        Steering = false;
        Stick = Vector3.Zero;
    }

    private void Drive(Vector3 stick)
    {
        Steering = true;
        Stick = stick;
    }

    private readonly List<RaycastHit> _hits = [];

    /// <summary>Turns the way aside, an eighth of a turn at a time either side, while scenery or an item stands in it across the hero's width.</summary>
    private Vector3 AroundObstacles(Vector3 pos, Vector3 dir, float distance)
    {
        var mask = Runtime.Layers.GetMask("Obstacles", "Items");
        var reach = MathF.Min(5f, distance);
        var turned = dir;
        for (var turn = 0; turn < 8; turn++)
        {
            if (IsFree(pos, turned, reach, mask)) return turned;
            turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f * ((turn + 2) / 2) * (turn % 2 == 0 ? 1 : -1)));
        }
        return dir;
    }

    /// <summary>Rays along the hero's middle and both its sides meet nothing within <paramref name="reach"/>.</summary>
    private bool IsFree(Vector3 pos, Vector3 dir, float reach, int mask)
    {
        var side = new Vector3(dir.Z, 0f, -dir.X) * HeroHalfWidth;
        var origin = pos + new Vector3(0f, 2f, 0f);
        foreach (var o in (ReadOnlySpan<Vector3>)[origin, origin + side, origin - side])
            if (Runtime.Physics.RaycastAll(o, dir, _hits, reach, mask, false) > 0) return false;
        return true;
    }

    /// <summary>Half the hero's width and a little room, for the side rays of the way.</summary>
    public const float HeroHalfWidth = 1.6f;

    private bool Quiet(HeroScr hero)
    {
        var pos = hero.Transform.Position;
        foreach (var z in _game.ZombiesArray)
            if (z.Exists() && z.GetComponent<ZombiesScr>() is { IsVisible: true } && UniScrs.SqrtDistance3(pos, z.Transform.Position) < QuietDistance) return false;
        return true;
    }

    private static float PivotDistance(HeroScr hero) => hero.ItemsChild?.Parent is { } pivot ? pivot.LocalPosition.Z : 0f;

    private OpenShopScr? Controls() => Find("BuildControls")?.GetComponent<OpenShopScr>() ?? Runtime.FindObjectOfType<OpenShopScr>();

    private ShopScr? Shop() => Controls()?.ShopObj?.GetComponent<ShopScr>();

    private readonly List<GameObject> _ghosts = [];

    private GhostItemScr? Ghost()
    {
        // Asked every frame while building: a kept list, not a new array each time.
        Runtime.FindGameObjectsWithTag("Ghosts", _ghosts);
        foreach (var g in _ghosts)
            if (!g.IsDestroying && g.GetComponent<GhostItemScr>() is { } ghost) return ghost;
        return null;
    }

    /// <summary>Learns which tab and entry sell each item; the shop fills its tabs the first time it opens.</summary>
    private bool KnowsEntries(ShopScr shop)
    {
        if (_entries.Count > 0) return true;
        if (shop.ViewTabsObj.Length == 0)
        {
            Controls()?.SetActive();
            return false;
        }
        for (var t = 0; t < shop.ViewTabsObj.Length; t++)
        {
            var entries = shop.Entries(t);
            for (var e = 0; entries is not null && e < entries.ChildCount; e++)
                if (entries.GetChild(e).GetComponent<ItemBuyScr>() is { IsWeapon: false } buy) _entries.TryAdd(buy.ItemIndex, (t, e));
        }
        shop.DisableSelf();
        return _entries.Count > 0;
    }
}

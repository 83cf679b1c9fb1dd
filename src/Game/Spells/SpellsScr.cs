using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Spells;

/// <summary>
/// The spell bar on the level interface ("Spells"): the two spell buttons with the kinds the
/// player put on them, their reload countdowns, and the cast itself, which starts the reload,
/// creates the kind's objects near the hero and, online, tells the room. A button's first child
/// is its icon, its second the reload label. The spell keys press the buttons.
/// </summary>
public sealed class SpellsScr : Component, ISpellBar
{
    public GameObject? Spell1;
    public GameObject? Spell2;

    /// <summary>Reload of button 1 and button 2 in 1/60 s ticks; <see cref="SpellReload.Ready"/> when ready.</summary>
    public float[] Timers = [SpellReload.Ready, SpellReload.Ready];

    /// <summary>The kinds on the buttons; <see cref="SpellKinds.None"/> for a button without one.</summary>
    public int Spell1Index = SpellKinds.None;
    public int Spell2Index = SpellKinds.None;

    /// <summary>The selected hero, whose three kinds the buttons may hold.</summary>
    public int HeroIndex;
    public NetWritePackage BufferWrite = new();

    // The last cast: its button, the object created last, its kind, level and button number.
    public GameObject? SpellObj;
    public GameObject? SpellCreatedObj;
    public int SpellIndex = SpellKinds.None;
    public int SpellLevel;
    public int SpellNumbInt;

    /// <summary>Launch offset of a kind cast behind the hero, launch direction of one cast ahead.</summary>
    public Vector3 RandomCirclePosV3;

    /// <summary>Keys (and pad buttons) that press button 1 and button 2.</summary>
    public Key[] Spell1Keys = [Key.Alpha1, Key.Q, Key.GamepadLeftShoulder];
    public Key[] Spell2Keys = [Key.Alpha2, Key.E, Key.GamepadRightShoulder];

    public const int IconChild = 0;
    public const int LabelChild = 1;

    private ICombatGame _game = null!;

    float[] ISpellBar.Timers => Timers;
    GameObject? ISpellBar.Spell1 => Spell1;
    GameObject? ISpellBar.Spell2 => Spell2;

    private GeneralScr? Manager => this.General.Scr is { } m && m.Exists() ? m : null;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        SetShown(Spell1, false);
        SetShown(Spell2, false);
        Spell1Index = Spell2Index = SpellKinds.None;
        var m = Manager;
        if (m is null)
        {
            Runtime.Log.LogWarning("The spell bar found no game manager: no spell buttons");
            return;
        }
        HeroIndex = m.SelectedHeroIdx;
        if (SpellKinds.IsHero(HeroIndex)) AssignButtons(m);
        else Runtime.Log.LogWarning("The selected hero {Hero} is none of the {Count} heroes: no spell buttons", HeroIndex, SpellKinds.Heroes);
        m.Spell1Index = Spell1Index;
        m.Spell2Index = Spell2Index;
        StartOnReload(m, 0, Spell1, Spell1Index);
        StartOnReload(m, 1, Spell2, Spell2Index);
    }

    /// <summary>Each of the hero's kinds goes on the button its number names; of two naming one button, the later wins.</summary>
    private void AssignButtons(GeneralScr m)
    {
        var first = SpellKinds.FirstOf(HeroIndex);
        for (var kind = first; kind < first + SpellKinds.PerHero; kind++)
        {
            switch (At(m.SpellsGuiNumber, kind))
            {
                case 1:
                    Spell1Index = kind;
                    ShowKind(m, Spell1, kind);
                    break;
                case 2:
                    Spell2Index = kind;
                    ShowKind(m, Spell2, kind);
                    break;
            }
        }
    }

    private static void ShowKind(GeneralScr m, GameObject? button, int kind)
    {
        SetShown(button, true);
        if (Child(button, IconChild)?.GetComponent<Image>() is { } icon) icon.Sprite = kind < m.SpellSprites.Length ? m.SpellSprites[kind] : null;
        SetLabelShown(button, false);
    }

    /// <summary>The gifts' buttons start a level on their full reload, so a level cannot open with a gift.</summary>
    private void StartOnReload(GeneralScr m, int slot, GameObject? button, int kind)
    {
        if (!SpellKinds.IsKind(kind) || Template(m, kind) is not { StartsOnReload: true }) return;
        Timers[slot] = At(m.SpellTimeReload, kind);
        SetInteractable(button, false);
        SetLabelShown(button, true);
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        CountDown(0, Spell1, dt);
        CountDown(1, Spell2, dt);
        if (AnyPressed(Spell1Keys)) PressKey(1);
        if (AnyPressed(Spell2Keys)) PressKey(2);
    }

    private void CountDown(int slot, GameObject? button, float dt)
    {
        if (!button.Exists() || !button!.ActiveSelf) return;
        if (Timers[slot] > 0f)
        {
            SpellReload.Tick(ref Timers[slot], dt);
            if (Child(button, LabelChild)?.GetComponent<Text>() is { } label)
                label.Content = SpellReload.LabelSeconds(Timers[slot]).ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (!SpellReload.Tick(ref Timers[slot], dt)) return;
        SetInteractable(button, true);
        SetLabelShown(button, false);
    }

    private bool AnyPressed(Key[] keys)
    {
        foreach (var k in keys)
            if (Runtime.Input.WasKeyPressed(k)) return true;
        return false;
    }

    /// <summary>
    /// What a spell key does, and the bot's press: the button's own click, so it is held back by
    /// what holds back a click: a hidden button, a disabled one (on reload), the pause window.
    /// </summary>
    public bool PressKey(int number)
    {
        var button = number == 1 ? Spell1 : Spell2;
        if (!button.Exists() || !button!.ActiveInHierarchy || Manager is { IsPause: true }) return false;
        if (button.GetComponent<Button>() is not { Interactable: true } b) return false;
        b.Click();
        return true;
    }

    /// <summary>The spell buttons' click: "1" casts button 1's kind, any other number button 2's.</summary>
    public void UseSpell(string spellNumbStr)
    {
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        if (hero is null || hero.IsDie) return;
        if (!int.TryParse(spellNumbStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            Runtime.Log.LogWarning("UseSpell: '{Text}' is not a button number", spellNumbStr);
            return;
        }
        var slot = number == 1 ? 0 : 1;
        var button = slot == 0 ? Spell1 : Spell2;
        var kind = slot == 0 ? Spell1Index : Spell2Index;
        // The disabled button is not the only guard: a key, the bot or a stale click may reach
        // here too, and a button without a kind or on reload casts nothing.
        if (!SpellKinds.IsKind(kind) || !SpellReload.IsReady(Timers[slot])) return;
        var m = Manager;
        if (m is null || m.SpellObjects.Length <= kind || m.SpellObjects[kind] is not { } template || template.GetComponent<SpellObjectScr>() is not { } spec)
        {
            Runtime.Log.LogError("Spell kind {Kind} has no spell object template: nothing is cast", kind);
            return;
        }
        SpellNumbInt = number;
        SpellObj = button;
        SpellIndex = kind;
        SetInteractable(button, false);
        SetLabelShown(button, true);
        SpellLevel = At(m.SpellsUpgr, kind);
        Timers[slot] = SpellReload.Shortened(At(m.SpellTimeReload, kind), spec.ReloadCuts, SpellLevel);
        Launch(template, spec, hero, SpellLevel);
        if (_game.IsMultiplayer) SendSpell(kind, SpellLevel);
        SpellReport.Cast(Runtime, kind);
    }

    // ---- the objects of a cast ------------------------------------------------------------------

    private void Launch(GameObject template, SpellObjectScr spec, HeroScr hero, int level)
    {
        var at = hero.Transform.Position;
        var facing = Mathf.NormalizedOrZero(hero.Transform.Forward);
        var yaw = Mathf.ToEuler(hero.Transform.Rotation).Y;
        var twin = spec.TwinFromLevel > 0 && level >= spec.TwinFromLevel;
        switch (spec.CastAt)
        {
            case CastPlace.Ground:
                Create(template, spec, hero, level, new Vector3(at.X, 0f, at.Z));
                break;
            case CastPlace.Hero:
                var raised = new Vector3(at.X, spec.CastHeight, at.Z);
                Throw(Create(template, spec, hero, level, raised), spec, yaw);
                // The second of a pair is thrown the other way.
                if (twin) Throw(Create(template, spec, hero, level, raised), spec, yaw + spec.TwinAngle);
                break;
            case CastPlace.Behind:
                var back = Mathf.NormalizedOrZero(Vector3.Transform(-Vector3.UnitZ, hero.Transform.Rotation)) * spec.CastDistance;
                RandomCirclePosV3 = back;
                Create(template, spec, hero, level, new Vector3(at.X + back.X, back.Y, at.Z + back.Z));
                break;
            case CastPlace.Ahead:
                RandomCirclePosV3 = facing;
                if (twin)
                {
                    var feet = new Vector3(at.X, 0f, at.Z);
                    Fly(Create(template, spec, hero, level, feet + spec.TwinDistance * Turned(hero, spec.TwinAngle)), facing);
                    Fly(Create(template, spec, hero, level, feet + spec.TwinDistance * Turned(hero, -spec.TwinAngle)), facing);
                }
                else
                {
                    var ahead = facing * spec.CastDistance;
                    Fly(Create(template, spec, hero, level, new Vector3(at.X + ahead.X, ahead.Y, at.Z + ahead.Z)), facing);
                }
                break;
        }
        if (spec.CastShakeFrames > 0) CameraMove.ShakeMain(Runtime, spec.CastShakeFrames, spec.CastShakePower);
        if (spec.CastCuresPoisonFromLevel > 0 && level >= spec.CastCuresPoisonFromLevel && hero.TimePoison > 0) hero.TimePoison = 1;
    }

    /// <summary>The hero's facing turned <paramref name="degrees"/> about the vertical axis.</summary>
    private static Vector3 Turned(HeroScr hero, float degrees) =>
        Mathf.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, hero.Transform.Rotation * Mathf.Euler(0f, degrees, 0f)));

    // The object's fields are set at once: it reads them when it starts, on its first frame.
    private SpellObjectScr? Create(GameObject template, SpellObjectScr spec, HeroScr hero, int level, Vector3 at)
    {
        var obj = Runtime.Instantiate(template, at, template.Transform.Rotation);
        SpellCreatedObj = obj;
        if (obj.GetComponent<SpellObjectScr>() is not { } spell) return null;
        spell.UpgradeIndex = level;
        if (spec.KnowsCaster) spell.HeroObj = hero.GameObject;
        return spell;
    }

    private static void Throw(SpellObjectScr? spell, SpellObjectScr spec, float angle)
    {
        if (spell is null || spec.CastThrowPower <= 0f) return;
        spell.ThrowPower = spec.CastThrowPower;
        spell.AngleThrower = angle;
    }

    private static void Fly(SpellObjectScr? spell, Vector3 direction)
    {
        if (spell is not null) spell.RotV3 = direction;
    }

    // ---- the room ------------------------------------------------------------------------------------

    /// <summary>Message 9: kind and level; a throw's power and angle, or a flight's offset, as the other clients replay them.</summary>
    private void SendSpell(int kind, int level)
    {
        var last = SpellCreatedObj.Exists() ? SpellCreatedObj!.GetComponent<SpellObjectScr>() : null;
        var cast = new SpellCastMessage(kind, level, last?.ThrowPower ?? 0f, last?.AngleThrower ?? 0f, new Vector2(RandomCirclePosV3.X, RandomCirclePosV3.Z));
        BufferWrite.StartPackage(NetCapacity.SpellCast);
        cast.Write(BufferWrite);
        BufferWrite.EndPackage();
        _game.Net.SendSpell(BufferWrite.newarr);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    private static SpellObjectScr? Template(GeneralScr m, int kind) =>
        kind < m.SpellObjects.Length ? m.SpellObjects[kind]?.GetComponent<SpellObjectScr>() : null;

    private static int At(int[] list, int index) => index >= 0 && index < list.Length ? list[index] : 0;

    private static GameObject? Child(GameObject? button, int index) =>
        button.Exists() && button!.Transform.ChildCount > index ? button.Transform.GetChild(index).GameObject : null;

    private static void SetShown(GameObject? obj, bool on)
    {
        if (obj.Exists() && obj!.ActiveSelf != on) obj.SetActive(on);
    }

    private static void SetLabelShown(GameObject? button, bool on) => SetShown(Child(button, LabelChild), on);

    private static void SetInteractable(GameObject? button, bool on)
    {
        if (button.Exists() && button!.GetComponent<Button>() is { } b) b.Interactable = on;
    }
}

/*
 * Exercises the spell bar from the profile that fills its two buttons to the objects and the
 * network message a cast produces. Each test builds a SpellLevel from a hero and a list of kind,
 * level and button, then casts through w.Cast or a key and reads the bar's Timers, its buttons,
 * the spell objects or the fake network's sent messages. Timers count in ticks, 60 to the second,
 * with index 0 for button 1 and index 1 for button 2. SpellReload.Ready marks a button that may
 * cast, and a timer at zero has not reached that state yet.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Spells;
using Deadwave.Game.Tests.Core;

namespace Deadwave.Game.Tests.Spells;

/// <summary>The spell bar on a headless level: which buttons show, the reloads, what guards a cast, the objects a cast makes and the message it sends.</summary>
public sealed class SpellBarTests
{
    private static Button Button(GameObject? b) => b!.GetComponent<Button>()!;

    private static Text Label(GameObject? b) => b!.Transform.GetChild(SpellsScr.LabelChild).GetComponent<Text>()!;

    private static bool LabelShown(GameObject? b) => b!.Transform.GetChild(SpellsScr.LabelChild).GameObject.ActiveSelf;

    [Fact]
    public void TheHerosKindsGoOnTheButtonsTheProfileNamesWithTheirIcons()
    {
        // Hero 2 owns kinds 6, 7 and 8; kind 8 comes after kind 6 and takes button 2 from it.
        var w = new SpellLevel(2, [(6, 3, 2), (7, 2, 1), (8, 1, 2)]);
        Assert.Equal((7, 8), (w.Bar.Spell1Index, w.Bar.Spell2Index));
        // The manager holds the same pair as the bar, and the two must agree.
        Assert.Equal((7, 8), (w.Manager.Spell1Index, w.Manager.Spell2Index));
        Assert.True(w.Bar.Spell1!.ActiveSelf && w.Bar.Spell2!.ActiveSelf);
        var icon = w.Bar.Spell1.Transform.GetChild(SpellsScr.IconChild).GetComponent<Image>()!;
        Assert.Same(w.Manager.SpellSprites[7], icon.Sprite);
    }

    /// <summary>
    /// Heroes run from 0 to 5 with three kinds each, as hero 2 owns 6 to 8. By that count hero 6
    /// would begin at kind 18, while 0 and 17 are the first and last real kinds.
    /// </summary>
    public static TheoryData<int, int> SelectedHeroes => new()
    {
        // the selected hero as stored, a kind the profile puts on button 1 for it
        { 6, 18 },
        { -1, 0 },
        { 99, 17 },
    };

    /// <summary>
    /// The stored hero is written before the level loads, so that the bar already meets the bad
    /// number when it sets up its buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectedHeroes))]
    public void AHeroOutsideTheSixShowsNoButtonsAndCastsNothing(int hero, int kind)
    {
        var w = new SpellLevel(0, [(kind, 5, 1)], beforeLoad: rt => rt.Profile.SetInt("SelectedHeroIdx", hero));
        Assert.Equal((SpellKinds.None, SpellKinds.None), (w.Bar.Spell1Index, w.Bar.Spell2Index));
        Assert.False(w.Bar.Spell1!.ActiveSelf || w.Bar.Spell2!.ActiveSelf);
        Assert.Equal(0, w.Rt.ErrorCount);
    }

    /// <summary>
    /// Zero is a real kind, so an empty button needs a value of its own. If it were read as 0, this
    /// cast would set off the stun the hero owns.
    /// </summary>
    [Fact]
    public void AButtonWithoutAKindIsNotKindZero()
    {
        // Kind 0 (the stun) is owned but on no button; button 1 holds nothing.
        var w = new SpellLevel(0, [(0, 5, 0), (1, 5, 2)]);
        Assert.Equal(SpellKinds.None, w.Bar.Spell1Index);
        w.Cast(1);
        w.Step();
        Assert.Empty(w.SpellObjects(SpellKinds.StunBlast));
        // A refused cast must not start a reload either.
        Assert.Equal(SpellReload.Ready, w.Bar.Timers[0]);
        Assert.Equal(0, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
    }

    /// <summary>
    /// The same button is tried with the hero at 0 hit points, after it is back at 50, and again
    /// during the reload; only the middle cast may count.
    /// </summary>
    [Fact]
    public void NeitherAFallenHeroNorAButtonOnReloadCasts()
    {
        var w = new SpellLevel(0, [(0, 1, 1)]);
        w.Hero.Hp = 0f;
        w.Step();
        w.Cast(1);
        Assert.Equal(SpellReload.Ready, w.Bar.Timers[0]);
        w.Hero.Hp = 50f;
        w.Step();
        w.Cast(1);
        var reload = w.Bar.Timers[0];
        Assert.True(reload > 0f);
        w.Step();
        // Called straight, as a key or a stale click would: the timer, not only the disabled button, holds it back.
        w.Cast(1);
        w.Step();
        Assert.Single(w.SpellObjects(SpellKinds.StunBlast));
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
        // The timer kept running down, so the refused cast did not start the reload afresh.
        Assert.True(w.Bar.Timers[0] < reload);
    }

    [Fact]
    public void AKeyPressIsTheButtonsClickWithItsGuards()
    {
        var w = new SpellLevel(0, [(0, 1, 1), (1, 1, 2)]);
        w.Rt.Input.SetKey(Key.Q, true);
        w.Step();
        // The host ends the key's frame, as the window does after each step.
        w.Rt.Input.SetKey(Key.Q, false);
        w.Rt.Input.EndFrame();
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
        Assert.False(Button(w.Bar.Spell1).Interactable);
        // On reload the key does nothing; the second button's key casts its own kind.
        Assert.False(w.Bar.PressKey(1));
        Assert.True(w.Bar.PressKey(2));
        Assert.Equal((1, 1), (SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast), SpellReport.CastsOf(w.Rt, SpellKinds.AmmoSupply)));
        // A paused game takes no spell keys.
        w.Bar.Timers[0] = 0f;
        // One step takes the timer from 0 to ready, so from here only the pause can refuse the
        // key.
        w.Step();
        w.Manager.IsPause = true;
        Assert.False(w.Bar.PressKey(1));
        w.Manager.IsPause = false;
        Assert.True(w.Bar.PressKey(1));
    }

    /// <summary>
    /// The gift sits on button 2 and the other kind on button 1, which serves as the comparison
    /// that starts ready.
    /// </summary>
    public static TheoryData<int, int, int> GiftButtons => new()
    {
        // kind, its hero, the other button's kind
        { SpellKinds.CoinGift, 3, 10 },
        { SpellKinds.ResourceGift, 4, 13 },
        { SpellKinds.ReloadReset, 5, 17 },
    };

    [Theory]
    [MemberData(nameof(GiftButtons))]
    public void AGiftsButtonStartsTheLevelOnItsFullReload(int kind, int hero, int other)
    {
        var w = new SpellLevel(hero, [(kind, 5, 2), (other, 5, 1)]);
        var full = w.Manager.SpellTimeReload[kind];
        Assert.True(full > 0);
        Assert.False(Button(w.Bar.Spell2).Interactable);
        Assert.True(LabelShown(w.Bar.Spell2));
        // The reload has already run for the few frames the level took to start: up to five are
        // allowed for, each taking 60 times the frame's seconds in ticks.
        Assert.InRange(w.Bar.Timers[1], full - 5 * 60f * SpellLevel.Frame - 0.01f, full);
        Assert.Equal(SpellReload.Ready, w.Bar.Timers[0]);
        Assert.True(Button(w.Bar.Spell1).Interactable);
    }

    /// <summary>
    /// The label shows whole seconds, rounded down: 61 ticks less one frame still reads 1, and 30
    /// reads 0.
    /// </summary>
    [Fact]
    public void TheLabelReadsZeroInTheLastSecondAndTheButtonReturnsAFrameAfterTheEnd()
    {
        var w = new SpellLevel(0, [(0, 1, 1)]);
        w.Cast(1);
        w.Bar.Timers[0] = 61f;
        w.Step();
        Assert.Equal("1", Label(w.Bar.Spell1).Content);
        w.Bar.Timers[0] = 30f;
        w.Step();
        Assert.Equal("0", Label(w.Bar.Spell1).Content);
        w.Bar.Timers[0] = 0.5f;
        w.Step();
        // Half a tick is less than a frame takes off, so the timer stops at zero instead of going
        // negative. The button stays off for this frame and returns in the next.
        Assert.Equal(0f, w.Bar.Timers[0]);
        Assert.False(Button(w.Bar.Spell1).Interactable);
        Assert.True(LabelShown(w.Bar.Spell1));
        w.Step();
        Assert.Equal(SpellReload.Ready, w.Bar.Timers[0]);
        Assert.True(Button(w.Bar.Spell1).Interactable);
        Assert.False(LabelShown(w.Bar.Spell1));
    }

    /// <summary>
    /// Cuts open up with the level and multiply. Kind 9 takes a fifth off at level 4, 600 to 480,
    /// and another fifth of the rest at level 5, giving 384 and not 360. Kind 16 goes from 100 to
    /// 90 and then to 72.
    /// </summary>
    public static TheoryData<int, int, int, int> Reloads => new()
    {
        // kind, level, reload in ticks, what is left after the kind's cuts
        { 9, 5, 600, 384 },
        { 9, 4, 600, 480 },
        { 9, 3, 600, 600 },
        { 16, 4, 100, 72 },
        { 16, 5, 100, 72 },
        { 16, 2, 100, 90 },
        { 12, 5, 600, 600 },
        { 12, 1, 600, 600 },
        { 14, 3, 1000, 490 },
        { 15, 3, 1000, 600 },
        { 15, 2, 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void ACastStartsTheReloadShortenedByTheKindsCuts(int kind, int level, int ticks, int left)
    {
        var w = new SpellLevel(SpellKinds.HeroOf(kind), [(kind, level, 1)]);
        // Some kinds start the level on reload, and the cast would then be refused.
        w.Bar.Timers[0] = SpellReload.Ready;
        w.Manager.SpellTimeReload[kind] = ticks;
        w.Cast(1);
        Assert.Equal(left, w.Bar.Timers[0]);
        // The same figure must come from the calculation alone, fed with the cuts stored on the
        // kind's spell object.
        Assert.Equal(left, SpellReload.Shortened(ticks, w.Manager.SpellObjects[kind]!.GetComponent<SpellObjectScr>()!.ReloadCuts, level));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(4, 1)]
    public void TheGrenadeIsThrownAlongTheFacingAndAtLevelFiveASecondGoesBack(int level, int grenades)
    {
        var w = new SpellLevel(0, [(2, level, 1)]);
        w.Hero.Transform.Rotation = Mathf.Euler(0f, 90f, 0f);
        w.Cast(1);
        var made = w.SpellObjects(SpellKinds.Grenade).ToList();
        Assert.Equal(grenades, made.Count);
        Assert.Equal(90f, made[0].AngleThrower, 2);
        // The second angle is the first plus half a turn: 90 + 180 = 270.
        if (grenades == 2) Assert.Equal(270f, made[1].AngleThrower, 2);
        Assert.All(made, g => Assert.Equal((15f, 10f), (g.ThrowPower, g.Transform.Position.Y)));
        w.Step(60);
        // Facing +X: the first lands ahead of the hero, the second behind.
        Assert.True(made[0].Transform.Position.X > 5f, $"the grenade is at {made[0].Transform.Position}");
        if (grenades == 2) Assert.True(made[1].Transform.Position.X < -5f, $"the second grenade is at {made[1].Transform.Position}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void BoltsFlyAlongTheFacingAndAtLevelFiveOnlyTheTwoSideBoltsStart(int level)
    {
        var w = new SpellLevel(5, [(15, level, 1)]);
        w.Hero.Transform.Rotation = Mathf.Euler(0f, 90f, 0f);
        w.Cast(1);
        var made = w.SpellObjects(SpellKinds.BlastBolt).ToList();
        // All the bolts share the hero's direction, so the side bolts fly parallel to each other
        // and do not fan out.
        Assert.All(made, b => Assert.Equal(Vector3.UnitX, b.RotV3, new Vector3Within(1e-4f)));
        var starts = made.Select(b => b.Transform.Position).ToList();
        if (level == 5)
        {
            // Two units from the hero's feet, 30 degrees to either side of its facing.
            Assert.Equal(2, starts.Count);
            // With the facing along +X, the angle of Z over X is the angle off the facing. Sorting
            // makes the check independent of which bolt was created first.
            var sides = starts.Select(p => MathF.Atan2(p.Z, p.X) * 180f / MathF.PI).Order().ToList();
            Assert.Equal(-30f, sides[0], 2);
            Assert.Equal(30f, sides[1], 2);
            Assert.All(starts, p => Assert.Equal(2f, new Vector2(p.X, p.Z).Length(), 3));
        }
        else
        {
            // Below level 5 a single bolt starts one unit ahead of the hero.
            Assert.Equal(new Vector3(1f, 0f, 0f), Assert.Single(starts), new Vector3Within(1e-3f));
        }
        w.Step(30);
        // A side bolt starts 2 * sin 30 = 1 unit off the axis and must keep that offset, hence the
        // limit of 1.1.
        Assert.All(made, b => Assert.True(b.Transform.Position.X > 40f && MathF.Abs(b.Transform.Position.Z) < 1.1f));
    }

    private sealed class Vector3Within(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// For the grenade at level 5 the angle is 270, that of the one thrown back, because the last
    /// object made supplies the values.
    /// </summary>
    public static TheoryData<int, int, float[], bool> Messages => new()
    {
        // kind, level, the floats after the kind and level bytes (throw power and angle of the last
        // object, or the launch offset), and whether the second-grenade mark ends it; facing +X
        { 0, 3, [], false },
        { 2, 4, [15f, 90f], false },
        { 2, 5, [15f, 270f], true },
        { 11, 5, [15f, 90f], false },
        { 13, 2, [-100f, 0f], false },
        { 15, 5, [1f, 0f], false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void OnlineACastTellsTheRoomItsKindLevelAndLaunch(int kind, int level, float[] floats, bool mark)
    {
        var w = new SpellLevel(SpellKinds.HeroOf(kind), [(kind, level, 1)]);
        var facade = w.Manager.GameObject.AddComponent<FakeNetwork>();
        w.Manager.LobbyComponent = facade;
        (w.General.IsMultiplayer, w.General.IsServer) = (true, true);
        w.Hero.Transform.Rotation = Mathf.Euler(0f, 90f, 0f);
        w.Cast(1);
        var (_, bytes, to) = Assert.Single(facade.Sent, s => s.Case == NetCases.SpellCast);
        // No addressee: the message goes to the whole room.
        Assert.Null(to);
        // Two bytes for kind and level, four for each float and one for the mark: the level 5
        // grenade takes 2 + 8 + 1 = 11, the stun just 2.
        Assert.Equal(2 + 4 * floats.Length + (mark ? 1 : 0), bytes.Length);
        Assert.Equal((kind, level), (bytes[0], bytes[1]));
        for (var i = 0; i < floats.Length; i++) Assert.Equal(floats[i], BitConverter.ToSingle(bytes, 2 + 4 * i), 3);
        if (mark) Assert.Equal(1, bytes[^1]);
    }

    [Fact]
    public void OfflineACastSendsNothing()
    {
        var w = new SpellLevel(0, [(0, 1, 1)]);
        var facade = w.Manager.GameObject.AddComponent<FakeNetwork>();
        w.Manager.LobbyComponent = facade;
        w.Cast(1);
        // The cast did go through, so the empty list below comes from being offline and not from a
        // refused cast.
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
        Assert.Empty(facade.Sent);
    }
}

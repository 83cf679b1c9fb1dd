/*
 * Exercises the ways to change the weapon in hand during a level: number keys, wheel, d-pad and
 * slot buttons, and also the pilot's own pick. Level marks extra slots as owned on top of slot 0,
 * which the hero starts with. Input is then fed in frame by frame, and InHandSlot translates the
 * hero's weapon index back into a slot for the assertions.
 */
using Deadwave.Engine;
using Deadwave.Game.Build;

namespace Deadwave.Game.Tests.Build;

/// <summary>The level's weapon choice: slot buttons and keys 3 to 8 take an owned slot's weapon, the wheel and d-pad step between them.</summary>
public class WeaponChoiceTests
{
    private static BuildWorld Level(params int[] ownedSlots)
    {
        var w = new BuildWorld();
        foreach (var s in ownedSlots) w.Hero._WeaponScr[w.Manager.WeaponSlots[s]].IsBuyed = true;
        return w;
    }

    // As the host does: the key held for a frame, the frame's presses cleared after it.
    private static void Press(BuildWorld w, Key key)
    {
        w.Rt.Input.SetKey(key, true);
        w.Step();
        w.Rt.Input.EndFrame();
        // The release gets a frame of its own, so a later Press starts with no key held.
        w.Rt.Input.SetKey(key, false);
        w.Step();
        w.Rt.Input.EndFrame();
    }

    /// <summary>
    /// Gives -1 when the weapon in hand belongs to no slot.
    /// </summary>
    private static int InHandSlot(BuildWorld w) => Array.IndexOf(w.Manager.WeaponSlots, w.Hero.WeaponIndex);

    [Theory]
    [InlineData(Key.Alpha5, 2, 2)]
    [InlineData(Key.Alpha8, 5, 5)]
    [InlineData(Key.Alpha4, 1, 0)]
    [InlineData(Key.Alpha3, 0, 0)]
    public void KeysThreeToEightTakeTheirSlotsWeaponWhenItIsOwned(Key key, int slot, int inHand)
    {
        var w = Level(2, 5);
        Assert.Equal(0, InHandSlot(w));
        Press(w, key);
        Assert.Equal(inHand, InHandSlot(w));
        // The key's digit minus 3 is the slot. Alpha4 asks for slot 1, which is not owned, so slot
        // 0 stays in hand and the request must not mark the weapon as bought.
        Assert.Equal(slot == inHand, w.Hero._WeaponScr[w.Manager.WeaponSlots[slot]].IsBuyed);
    }

    // The bot's choice: a bought weapon while the fight presses, the endless pistol otherwise and
    // whenever the bought ones are dry ("empty" slots have neither clip nor reserve left).
    [Theory]
    [InlineData(new[] { 0, 1 }, new int[0], true, 1)]
    [InlineData(new[] { 0, 1 }, new int[0], false, 0)]
    [InlineData(new[] { 0, 1 }, new[] { 1 }, true, 0)]
    [InlineData(new[] { 0, 1, 2 }, new int[0], true, 2)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 2 }, true, 1)]
    [InlineData(new[] { 1 }, new int[0], false, 1)]
    public void TheBotHoldsABoughtWeaponWhilePressedAndFallsBackToTheEndlessOne(int[] owned, int[] empty, bool pressed, int slot)
    {
        var w = Level(owned);
        // The hero owns slot 0 from the start, so a case without it has to take it away. Then
        // there is nothing endless to fall back to, and slot 1 is held even when the fight is not
        // pressing.
        if (!owned.Contains(0)) w.Hero._WeaponScr[w.Manager.WeaponSlots[0]].IsBuyed = false;
        foreach (var s in empty)
        {
            var weapon = w.Hero._WeaponScr[w.Manager.WeaponSlots[s]];
            // An endless weapon would not count as dry at zero, so the case would prove nothing.
            Assert.False(weapon.IsInfinitely);
            weapon.ClipAmmo = 0;
            weapon.Ammo = 0;
        }
        // With several bought weapons loaded the highest slot wins, and emptying slot 2 moves the
        // choice down to slot 1.
        Assert.Equal(slot, Deadwave.Game.Combat.CautiousPilot.WeaponSlotFor(w.Hero, w.Manager.WeaponSlots, pressed));
    }

    [Fact]
    public void TheWheelAndTheDPadStepToTheNextOwnedWeaponEitherWayAndWrap()
    {
        var w = Level(2, 4);
        var seen = new List<int>();
        foreach (var step in new[] { 1f, 1f, 1f, -1f })
        {
            w.Rt.Input.ScrollDelta = step;
            w.Step();
            // Ends the frame's input so that one notch moves one slot.
            w.Rt.Input.EndFrame();
            seen.Add(InHandSlot(w));
        }
        Press(w, Key.PadLeft);
        seen.Add(InHandSlot(w));
        Press(w, Key.PadRight);
        seen.Add(InHandSlot(w));
        // With slots 0, 2 and 4 owned, three steps up give 2, 4 and, by wrapping, 0. One step down
        // wraps back to 4, then left gives 2 and right gives 4.
        Assert.Equal([2, 4, 0, 4, 2, 4], seen);
    }

    [Fact]
    public void TheSlotButtonsShowTheirWeaponsAndTakeOnlyAnOwnedOne()
    {
        var w = Level(3);
        w.Step(2);
        var buttons = Enumerable.Range(0, 6).Select(s => w.Rt.Find("WeaponSlot" + s)!.GetComponent<WeaponChoiceScr>()!).ToArray();
        Assert.Equal([true, false, false, true, false, false], buttons.Select(b => b.GetComponent<Button>()!.Interactable));
        var icon = buttons[3].Transform.GetChild(WeaponChoiceScr.IconChild).GetComponent<Image>()!;
        Assert.Same(w.Hero._WeaponScr[w.Manager.WeaponSlots[3]].WeaponIcon, icon.Sprite);
        // Choose is called directly, past the disabled button, so the refusal must come from
        // Choose itself.
        buttons[1].Choose();
        Assert.Equal(0, InHandSlot(w));
        buttons[3].GetComponent<Button>()!.Click();
        w.Step();
        Assert.Equal(3, InHandSlot(w));
        Assert.Equal(buttons[3].InHandColor, buttons[3].GetComponent<Image>()!.Color);
    }
}

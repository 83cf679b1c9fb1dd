using System.Numerics;
using Deadwave.Game.Spells;

namespace Deadwave.Game.Tests.Spells;

/// <summary>The bot's spells: a ready button is pressed when the moment fits its kind, through the key, so a button on reload is left alone.</summary>
public sealed class SpellPilotTests
{
    [Fact]
    public void AStunWaitsForAZombieInItsReach()
    {
        var w = new SpellLevel(0, [(SpellKinds.StunBlast, 5, 1)]);
        w.Rt.CreateObject("Bot").AddComponent<SpellPilot>();
        // Level 5 reaches a squared distance of 300: 20 units is too far, 15 is inside.
        var z = w.Zombie(new Vector3(20, 0, 0));
        w.Step(10);
        Assert.Equal(0, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
        z.Transform.Position = new Vector3(15, 0, 0);
        w.Step(10);
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.StunBlast));
        Assert.True(z.TimeOglushen > 0);
    }

    [Fact]
    public void HealingWaitsForHitPointsWorthHealingAndNotAgainDuringItsReload()
    {
        var w = new SpellLevel(1, [(SpellKinds.Healing, 5, 2)]);
        w.Rt.CreateObject("Bot").AddComponent<SpellPilot>();
        w.Hero.Hp = w.Hero.MaxHp - 5f;
        w.Step(10);
        Assert.Equal(0, SpellReport.CastsOf(w.Rt, SpellKinds.Healing));
        w.Hero.Hp = w.Hero.MaxHp - 30f;
        w.Step(10);
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.Healing));
        w.Hero.Hp = w.Hero.MaxHp - 30f;
        w.Step(10);
        Assert.Equal(1, SpellReport.CastsOf(w.Rt, SpellKinds.Healing));
    }
}

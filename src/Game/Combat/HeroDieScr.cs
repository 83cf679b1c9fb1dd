/*
 * Swaps a hero between animation and physics by switching the limb bodies and the hero's own body
 * in opposite directions. Start collects the limb bodies and holds them kinematic; Die releases
 * them, freezes the hero's own body, stops the animator and hides the weapons. StandUp reverses
 * this and sets the hero at height 0. Both work from the list that Start built, so limb bodies
 * added later are not switched.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>Switches a hero between its animated body and the ragdoll of its limb bodies.</summary>
public class HeroDieScr : Component
{
    public Transform[] allChildren = [];
    public List<Rigidbody> RigidbodyList = [];
    public GameObject? AnimationObj;
    public GameObject? WeaponsObj;
    public Transform[] KostilTr = [];

    // What a player on the zombie side earns when a hero goes down.
    public int DeathDiamondsReward = 5;
    public int DeathGoldReward = 1;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        var all = GetComponentsInChildren<Transform>(true);
        // The hero's own transform is left out, so its body stays off the limb list and can be
        // switched the opposite way.
        allChildren = all.Where(t => t != Transform).ToArray();
        RigidbodyList.Clear();
        foreach (var t in allChildren)
        {
            if (t.GetComponent<Rigidbody>() is not { } b) continue;
            b.IsKinematic = true;
            b.UseGravity = false;
            RigidbodyList.Add(b);
        }
        var hero = GetComponent<HeroScr>();
        WeaponsObj = hero?.HandsWeapons?.GameObject;
        AnimationObj = hero?.HeroRoot;
    }

    public void Die()
    {
        // Covers a call made before Start has set the field.
        _game ??= CombatGame.For(Runtime);
        // The reward depends on this client's side; the hero falls either way.
        if (!_game.IsIamHuman)
        {
            var fx = _game.Particle(ParticleSlot.DiamondReward);
            if (fx is not null) Runtime.Instantiate(fx, Transform.Position, fx.Transform.Rotation);
            _game.Money[Resource.Diamonds] = UniScrs.SaturatingAdd(_game.Money[Resource.Diamonds], DeathDiamondsReward);
            _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], DeathGoldReward);
        }
        foreach (var b in RigidbodyList)
        {
            b.IsKinematic = false;
            b.UseGravity = true;
        }
        if (GetComponent<Rigidbody>() is { } own)
        {
            own.IsKinematic = true;
            own.UseGravity = false;
        }
        // A running animator would keep posing the limbs that physics now moves.
        var anim = CombatAnimation.Of(AnimationObj);
        if (anim is not null) anim.Enabled = false;
        if (WeaponsObj.Exists()) WeaponsObj!.SetActive(false);
    }

    public void StandUp()
    {
        foreach (var b in RigidbodyList)
        {
            b.IsKinematic = true;
            b.UseGravity = false;
            // Clears the speed left from the fall, so the next release starts from rest.
            b.Velocity = Vector3.Zero;
        }
        if (GetComponent<Rigidbody>() is { } own)
        {
            own.IsKinematic = false;
            own.UseGravity = true;
        }
        var anim = CombatAnimation.Of(AnimationObj);
        if (anim is not null) anim.Enabled = true;
        if (WeaponsObj.Exists()) WeaponsObj!.SetActive(true);
        var p = Transform.Position;
        // Keeps x and z, so the hero rises where its own object stands, not where the limbs ended
        // up.
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        foreach (var t in KostilTr)
            if (t.Exists()) t.LocalRotation = Quaternion.Identity;
    }
}

using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Build;

/// <summary>
/// A level of the shipped content, headless, with its manager, canvas, shop and hero, and its
/// wave spawner taken away so that only the zombies a test makes come.
/// </summary>
public sealed class BuildWorld
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Rt;

    /// <summary>An open stretch of the yard, clear of its one crate.</summary>
    public static readonly Vector3 OpenGround = new(-3.8f, 0f, -28f);

    /// <param name="armed">Whether the hero keeps its weapons; unarmed, it cannot shoot the zombies a test sets up.</param>
    public BuildWorld(string level = "Level1", Action<GeneralScr>? profile = null, bool armed = false)
    {
        Rt = Content.GameContent.NewRuntime();
        Rt.Scenes.LoadScene(level);
        Rt.Step(Frame);
        if (Rt.Find(ObjectNames.ZombieRespawnSystem) is { } spawner) Rt.DestroyImmediate(spawner);
        // The tests' own yard: the farm's scenery goes, and one crate stands where the tests expect it,
        // so a new layout of the map never moves what a test measures against.
        foreach (var name in (string[])["Outskirts", "Grounds", "Fields", "Obstacles", "Beyond"])
            if (Rt.Find(name) is { } scenery) Rt.DestroyImmediate(scenery);
        var crate = Rt.Instantiate(Rt.Templates.Get("Crate"), new Vector3(-10f, 2f, -4f), Quaternion.Identity);
        crate.Transform.LocalScale = new Vector3(4f);
        // No Gold for the time that passes: a test counts only what the buildings do.
        Manager.MaxTimer1 = float.MaxValue;
        Step(2);
        // After the manager has read the profile: what a test gives the player stays.
        profile?.Invoke(Manager);
        if (!armed)
            foreach (var weapon in Hero._WeaponScr)
                if (weapon is not null) weapon.Enabled = false;
        HeroAt(OpenGround);
        // The weapon button steps to the next owned weapon once, 0.1 s after it starts.
        StepSeconds(0.2f);
    }

    public GeneralState General => GeneralState.Of(Rt);
    public GeneralScr Manager => General.Scr!;
    public HeroScr Hero => General.HeroObj!.GetComponent<HeroScr>()!;
    public int[] Money => General.Money;
    public OpenShopScr Controls => Rt.Find("BuildControls")!.GetComponent<OpenShopScr>()!;
    public ShopScr Shop => Controls.ShopObj!.GetComponent<ShopScr>()!;
    public GameObject BuildBar => Shop.BuildButtons!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    public void SetMoney(params int[] money)
    {
        Array.Clear(Money);
        money.CopyTo(Money, 0);
    }

    /// <summary>Puts the hero at <paramref name="at"/>, facing +z, at rest.</summary>
    public void HeroAt(Vector3 at, float yaw = 0f)
    {
        var t = Hero.Transform;
        t.Position = at;
        t.Rotation = Mathf.Euler(0f, yaw, 0f);
        if (Hero.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        Step(2);
    }

    /// <summary>Opens the shop and buys entry <paramref name="entry"/> of tab <paramref name="tab"/> through its buttons' operations.</summary>
    public void Buy(int tab, int entry)
    {
        Controls.SetActive();
        Step();
        Shop.SelectTab(tab.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Step();
        Shop.SelectItem(entry);
        Step();
        Shop.Buy();
        Step();
    }

    public IEnumerable<GameObject> Tagged(string tag) => Rt.FindGameObjectsWithTag(tag);

    public GhostItemScr? Ghost => Tagged("Ghosts").Select(g => g.GetComponent<GhostItemScr>()).FirstOrDefault(g => g is not null);

    /// <summary>A placed item of the shipped templates at <paramref name="at"/>, settled.</summary>
    public ItemScr Item(string template, Vector3 at)
    {
        var obj = Rt.Instantiate(Rt.Templates.Get(template), at, Quaternion.Identity);
        Step(10);
        return obj.GetComponent<ItemScr>()!;
    }

    /// <summary>A zombie without a model or a brain of its own to speak of: a body, its bullet trigger and the component.</summary>
    public ZombiesScr Zombie(Vector3 at, Action<ZombiesScr>? setup = null)
    {
        var obj = Rt.CreateObject("Zombie");
        obj.Tag = "Zombies";
        obj.Layer = Rt.Layers.NameToLayer("Zombies");
        obj.Transform.Position = at;
        var col = obj.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 2.2f;
        col.Center = new Vector3(0, 4.6f, 0);
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var z = obj.AddComponent<ZombiesScr>();
        z.MaxHp = 100f;
        setup?.Invoke(z);
        Step();
        return z;
    }
}

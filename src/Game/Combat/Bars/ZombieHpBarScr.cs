using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>
/// A hit-point bar over a zombie, made from <see cref="BarTemplate"/> under the zombie headers.
/// The bar keeps its own rule (hidden at full health and at none), follows the zombie on screen
/// and goes with it; it is also hidden while the zombie is unseen, so it never gives a hidden
/// zombie away.
/// </summary>
public class ZombieHpBarScr : Component
{
    /// <summary>The bar: a <see cref="HpRectangleScr"/> with a <see cref="HeroNickHeaderScr"/> to follow the unit.</summary>
    public GameObject? BarTemplate;

    /// <summary>Where over the zombie's feet the bar sits, in world units (above the head).</summary>
    public Vector3 DeltaVector3 = new(0f, 10f, 0f);

    public GameObject? BarObj;

    private long _barSerial;
    private ZombiesScr? _zombie;
    private HpRectangleScr? _bar;

    public override void Start()
    {
        _zombie = GetComponent<ZombiesScr>();
        if (BarTemplate is null || _zombie is null) return;
        BarObj = Runtime.Instantiate(BarTemplate, Runtime.Find(ObjectNames.ZombieHeaders)?.Transform);
        _barSerial = BarObj.Serial;
        if (BarObj.GetComponent<HeroNickHeaderScr>() is { } follow)
        {
            follow.HeroTr = Transform;
            follow.DeltaVector3 = DeltaVector3;
        }
        _bar = BarObj.GetComponent<HpRectangleScr>();
        if (_bar is not null)
        {
            _bar.parent = GameObject;
            _bar.IsDestroyable = true;
        }
        Refresh();
    }

    public override void Update() => Refresh();

    public override void OnDestroy()
    {
        // Bars are reused: only the one made for this zombie is its to remove.
        if (BarObj.Exists(_barSerial)) Runtime.Destroy(BarObj);
    }

    private void Refresh()
    {
        if (_zombie is null || _bar is null || !BarObj.Exists(_barSerial)) return;
        _bar.MaxHp = _zombie.MaxHp;
        _bar.Hp = _zombie.Hp;
        if (BarObj!.ActiveSelf != _zombie.IsVisible) BarObj.SetActive(_zombie.IsVisible);
    }
}

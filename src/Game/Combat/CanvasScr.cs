using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>The level canvas: human or zombie-side controls, and for a zombie-side player the window for the
/// next zombie with the wave countdown.</summary>
public class CanvasScr : Component
{
    public GameObject? WeaponsBtObj;
    public GameObject? ShopBtObj;
    public GameObject? SpellsObj;
    public GameObject? AttackBtObj;
    public GameObject? ZombiesWindowObj;
    public GameObject? HealthBarObj;
    public GameObject? ZombieRespawnSystemObj;
    public float _Timer = 1f;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        CheckGui();
        ZombieRespawnSystemObj = Runtime.Find("ZombieRespawnSystem");
    }

    public void CheckGui()
    {
        _game ??= CombatGame.For(Runtime);
        var human = _game.IsIamHuman;
        SetActive(WeaponsBtObj, human);
        SetActive(ShopBtObj, human);
        SetActive(SpellsObj, human);
        SetActive(AttackBtObj, !human);
    }

    public static void SetActive(GameObject? obj, bool on)
    {
        if (obj.Exists() && obj!.ActiveSelf != on) obj.SetActive(on);
    }

    public override void Update()
    {
        if (_game.IsIamHuman) return;
        var own = _game.HeroZombObj.Exists() && _game.HeroZombObj!.GetComponent<ZombiesScr>() is { IsHero: true, IsClient: false };
        if (own)
        {
            _Timer = 1f;
        }
        else if (!(ZombiesWindowObj.Exists() && ZombiesWindowObj!.ActiveSelf))
        {
            _Timer -= Time.DeltaTime;
            if (_Timer <= 0f)
            {
                ShowZombieWindow();
                _Timer = 1f;
            }
        }
        ShowCountdown();
    }

    public void ShowZombieWindow()
    {
        if (_game.HeroZombObj.Exists() || _game.HeroObj.Exists()) return;
        SetActive(ZombiesWindowObj, true);
    }

    private void ShowCountdown()
    {
        if (!ZombiesWindowObj.Exists() || !ZombieRespawnSystemObj.Exists()) return;
        var spawner = ZombieRespawnSystemObj!.GetComponent<ZombieRespawnSystemScr>();
        var w = ZombiesWindowObj!.Transform;
        if (spawner is null || w.ChildCount < 7) return;
        var pause = spawner.TimeToWave > 0f;
        SetActive(w.GetChild(4).GameObject, !pause);
        SetActive(w.GetChild(6).GameObject, pause);
        if (pause && w.GetChild(6).ChildCount > 0 && w.GetChild(6).GetChild(0).GetComponent<Text>() is { } t)
            t.Content = ZombieRespawnSystemScr.FormatSeconds(spawner.TimeToWave);
    }
}

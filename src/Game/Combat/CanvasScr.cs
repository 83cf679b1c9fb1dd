using Deadwave.Engine;
using Deadwave.Game.Core;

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

    // Children of the next-zombie window: the choice shown while a wave runs, and the countdown
    // (its first child the text) shown in the pause between waves.
    public const int ChooseZombieChild = 4;
    public const int CountdownChild = 6;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        CheckGui();
        ZombieRespawnSystemObj = Runtime.Find(ObjectNames.ZombieRespawnSystem);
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
        // The manager may switch sides in the frame the level loads, before this starts.
        _game ??= CombatGame.For(Runtime);
        if (_game.HeroZombObj.Exists() || _game.HeroObj.Exists()) return;
        SetActive(ZombiesWindowObj, true);
    }

    private void ShowCountdown()
    {
        if (!ZombiesWindowObj.Exists() || !ZombieRespawnSystemObj.Exists()) return;
        var spawner = ZombieRespawnSystemObj!.GetComponent<ZombieRespawnSystemScr>();
        var w = ZombiesWindowObj!.Transform;
        if (spawner is null || w.ChildCount <= CountdownChild) return;
        var pause = spawner.TimeToWave > 0f;
        SetActive(w.GetChild(ChooseZombieChild).GameObject, !pause);
        var countdown = w.GetChild(CountdownChild);
        SetActive(countdown.GameObject, pause);
        if (pause && countdown.ChildCount > 0 && countdown.GetChild(0).GetComponent<Text>() is { } t)
            t.Content = ZombieRespawnSystemScr.FormatSeconds(spawner.TimeToWave);
    }
}

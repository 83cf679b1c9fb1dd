using System.Globalization;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The zombie side of game mode 1: the switch from the human side, and the player's own zombie.
public sealed partial class GeneralScr
{
    /// <summary>How far from its spawn point a player's zombie rises, in x and in z.</summary>
    public const float ZombieRiseSpread = 5f;

    // The human side's resource counters on the level's "Resources" panel; the first (Gold) stays.
    private const int FirstHumanCounter = 1;
    private const int HumanCounters = 4;

    /// <summary>Case 11: the authority sends a newcomer to the zombie side; the switch follows 2 s later.</summary>
    public void ReadBeZombie(byte[] bytes)
    {
        BufferRead.StartRead(bytes);
        BufferRead.ReadByte();
        Invoke(nameof(BeZombie), 2f);
    }

    /// <summary>Turns the player to the zombie side for the rest of the level; there is no way back.</summary>
    public void BeZombie()
    {
        if (!SceneNames.IsLevel(SceneName)) return;
        CollectObjects();
        Find(ObjectNames.DeathMessage)?.SetActive(false);
        if (Find(ObjectNames.Resources) is { } resources)
            for (var i = FirstHumanCounter; i < FirstHumanCounter + HumanCounters && i < resources.Transform.ChildCount; i++)
                resources.Transform.GetChild(i).GameObject.SetActive(false);
        General.Money[Resource.Gold] = 0;
        General.IsIamHuman = false;
        if (Find(ObjectNames.ZombieRespawnSystem) is not null)
        {
            if (General.HeroObj.Exists()) Destroy(General.HeroObj!);
            General.HeroObj = null;
            General._HeroScr = null;
            if (Find(ObjectNames.Canvas)?.GetComponent<CanvasScr>() is { } canvas)
            {
                canvas.ShowZombieWindow();
                canvas.CheckGui();
            }
        }
        foreach (var t in General.HeroesArray)
            if (t.Exists() && t.GetComponent<HeroScr>() is { } hero && hero.GameObject != General.HeroObj) hero.CreatedItemHeadMethod();
        Log.LogInformation("This player is on the zombie side now");
    }

    /// <summary>
    /// Raises the zombie kind of zombie-shop entry <paramref name="entryText"/> as the player's own,
    /// without a price: for scripted play. Only while the player has neither hero nor zombie.
    /// </summary>
    public void TakeZombie(string entryText)
    {
        if (IsVictory || IsDefeat || General.IsIamHuman || General.HeroObj.Exists() || General.HeroZombObj.Exists()) return;
        if (!int.TryParse(entryText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entry)) entry = 0;
        var template = ZombieTemplateAt(Build.ZombieShop.ZombiesShopScr.GetDopZombieIndex(entry));
        if (template is null)
        {
            Log.LogWarning("No zombie kind for zombie-shop entry {Entry}", entry);
            return;
        }
        if (RiseOwnZombie(template, ZombieRiseSpread) is not null &&
            Find(ObjectNames.Canvas)?.GetComponent<CanvasScr>() is { ZombiesWindowObj: { } window }) window.SetActive(false);
    }

    /// <summary>The player's own zombie rises from <paramref name="template"/> at a random spawn point, moved up to <paramref name="spread"/> in x and in z.</summary>
    public GameObject? RiseOwnZombie(GameObject template, float spread)
    {
        var spawner = Find(ObjectNames.ZombieRespawnSystem);
        if (spawner is null)
        {
            Log.LogWarning("No zombie can rise: the level has no wave spawner");
            return null;
        }
        var points = spawner.Transform;
        var at = points.ChildCount > 0 ? points.GetChild(UniScrs.Range(Runtime.Random, 0, points.ChildCount)).Position : points.Position;
        at += new Vector3(UniScrs.Range(Runtime.Random, -spread, spread), 0f, UniScrs.Range(Runtime.Random, -spread, spread));
        var obj = Runtime.Instantiate(template, at, Quaternion.Identity);
        if (obj.GetComponent<ZombiesScr>() is { } zombie) zombie.IsHero = true;
        General.HeroZombObj = obj;
        return obj;
    }
}

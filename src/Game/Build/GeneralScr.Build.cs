using Deadwave.Engine;
using Deadwave.Game.Build;

namespace Deadwave.Game.Core;

// The buildings' part of the game manager: the card entries the shop offers, the emote the
// alarm shows, and the watch on the resources that the run report keeps.
public sealed partial class GeneralScr
{
    /// <summary>Card templates by card number; each carries the shop entry (<see cref="ItemBuyScr"/>) that describes it.</summary>
    public GameObject?[] CardsObjs = [];

    /// <summary>The emote shown last.</summary>
    public GameObject? SmileObj;

    /// <summary>Shows emote <paramref name="idx"/> over <paramref name="heroObj"/> under "HeroGUI", in a level only.</summary>
    public void CreateSmile(GameObject heroObj, int idx)
    {
        var gui = Find(ObjectNames.HeroHeaders);
        if (!SceneNames.IsLevel(SceneName) || gui is null || At(DopObjects, DopSlot.Emote) is not { } template) return;
        SmileObj = Runtime.Instantiate(template, template.Transform.Position, System.Numerics.Quaternion.Identity);
        SmileObj.Transform.SetParent(gui.Transform, false);
        if (SmileObj.GetComponent<SmileScr>() is { } smile)
        {
            smile.ParentObj = heroObj;
            smile.Show(idx);
        }
        PlaySound(SoundSlot.Emote, true);
    }

    /// <summary>Once a frame in a level: the run report's lowest value of each resource.</summary>
    private void WatchMoney() => BuildTally.Of(Runtime).WatchMoney(General.Money);
}

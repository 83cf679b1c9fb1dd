using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Deadwave.Game.Net.Emotes;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// Emotes: shown over the sender's character to the players of its side.
public sealed partial class GeneralScr
{
    /// <summary>The emote icon created last.</summary>
    public GameObject? SmileObj;

    /// <summary>The interface object the emote icons go under ("HeroGUI").</summary>
    public GameObject? HeroGUIObj;

    public void SendSmile(byte ind) => SendMessageToAll(NetCases.Emote, [ind]);

    /// <summary>Shows emote <paramref name="idx"/> over <paramref name="heroObj"/>; the alarm item uses it with its own emote.</summary>
    public void CreateSmile(GameObject heroObj, int idx)
    {
        HeroGUIObj = Find(ObjectNames.HeroHeaders);
        if (!SceneNames.IsLevel(SceneName) || HeroGUIObj is null) return;
        var template = At(DopObjects, DopSlot.Emote);
        if (template?.GetComponent<SmileScr>() is not { } kind || idx < 0 || idx >= kind.Smiles.Length || kind.Smiles[idx] is null) return;
        SmileObj = Runtime.Instantiate(template, HeroGUIObj.Transform);
        var smile = SmileObj.GetComponent<SmileScr>()!;
        smile.ParentObj = heroObj;
        smile.SetSmile(idx);
        PlaySound(SoundSlot.Emote, true);
    }

    /// <summary>Case 8: humans see the emotes of humans, the zombie side those of its own players.</summary>
    public void GetSmile(byte[] bytes, int userId)
    {
        BufferRead.StartRead(bytes);
        int idx = BufferRead.ReadByte();
        if (FindReplicaHero(userId) is { } hero)
        {
            if (General.IsIamHuman) CreateSmile(hero.GameObject, idx);
            return;
        }
        if (FindPlayerZombie(userId) is { } zombie && !General.IsIamHuman) CreateSmile(zombie.GameObject, idx);
    }
}

/*
 * Keeps one hero record per room name in HeroSavesQu and stores the whole list as JSON in the
 * profile under one key. LoadHero reads the list, restores the record of the current room and then
 * sets IsHeroSaveLoaded; until that flag is set SaveHero does nothing. After that each save builds
 * a record from the live hero, the shared money, the weapons and the spell timers, and replaces or
 * adds the room's entry. Ammunition is stored as a fraction of the maximum and turned back into a
 * count on restore.
 */
using System.Text.Json;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The per-room hero save: a player who drops out of a room and comes back finds the hero as it was.
public sealed partial class GeneralScr
{
    /// <summary>
    /// Profile key of the stored list; under another key, records already saved would no longer be
    /// found.
    /// </summary>
    public const string HeroSaveKey = "HeroSave";

    // The child of a spell button that shades it while the spell reloads.
    private const int SpellReloadShadeChild = 1;

    /// <summary>Every second: online, in a level not yet ended, save the hero record.</summary>
    public void SavingHero()
    {
        // Stops once the level is won or lost, so the record keeps the state from before the end.
        if (General.IsMultiplayer && SceneNames.IsLevel(SceneName) && !IsDefeat && !IsVictory) SaveHero();
    }

    public void SaveHero()
    {
        // BeginLevel creates a fresh hero and loads a moment later; saving in between would
        // overwrite the room's record with that fresh hero.
        if (!IsHeroSaveLoaded) return;
        // Without a lobby or a room name the record is filed under the empty name, and LoadHero
        // looks it up the same way.
        var roomName = LobbyComponent?.RoomName ?? "";
        if (General.HeroObj.Exists() && General._HeroScr is not null)
        {
            CurrHeroSave = BuildHeroRecord(roomName, General._HeroScr);
            IsHeroSaveExists = false;
            // A room already in the list has its record replaced in place, so repeated saves do
            // not lengthen the list.
            for (var i = 0; i < HeroSavesQu.Count; i++)
            {
                if (HeroSavesQu[i].RoomName != roomName) continue;
                HeroSavesQu[i] = CurrHeroSave;
                WriteHeroSaves();
                IsHeroSaveExists = true;
                return;
            }
            HeroSavesQu.Add(CurrHeroSave);
            // Kept as the game always did it: the sixth record flips the list and drops its last
            // entry, so the newest record comes first and the oldest goes.
            if (HeroSavesQu.Count > HeroSaveListClass.MaxRecords)
            {
                HeroSavesQu.Reverse();
                HeroSavesQu.RemoveAt(HeroSavesQu.Count - 1);
            }
            WriteHeroSaves();
            return;
        }
        // With no hero, a player on the zombie side in mode 1 has the room's record turned into a
        // dead hero without resources, spell reloads or any weapon but the one in slot 0.
        if (General.GameMode == 1 && !General.IsIamHuman)
        {
            var record = HeroSavesQu.Find(r => r.RoomName == roomName);
            if (record is null) return;
            record.Hp = 0f;
            record.Gold = record.Wood = record.Stone = record.Steel = record.Titan = 0;
            record.IsDie = true;
            for (var s = 0; s < HeroSaveClass.Slots; s++) record.IsWeaponBuyed[s] = s == 0;
            record.SpellTime1 = 0f;
            record.SpellTime2 = 0f;
        }
    }

    private HeroSaveClass BuildHeroRecord(string roomName, IHeroUnit hero)
    {
        var r = new HeroSaveClass
        {
            RoomName = roomName,
            Hp = hero.Hp,
            IsDie = hero.IsDie,
            Gold = General.Money[Resource.Gold],
            Wood = General.Money[Resource.Wood],
            Stone = General.Money[Resource.Stone],
            Steel = General.Money[Resource.Steel],
            Titan = General.Money[Resource.Titan],
        };
        // Bounded by both lengths, since the record and WeaponSlots are indexed together. A slot
        // whose weapon is missing keeps the record's default values.
        for (var s = 0; s < HeroSaveClass.Slots && s < WeaponSlots.Length; s++)
        {
            var w = hero.GetWeapon(WeaponSlots[s]);
            if (w is null) continue;
            r.IsWeaponBuyed[s] = w.IsBuyed;
            // 30 rounds of 120 are stored as 0.25.
            r.WeaponAmmoKoef[s] = Fraction(w.Ammo, w.MaxAmmo);
            r.WeaponClipAmmoKoef[s] = Fraction(w.ClipAmmo, w.ClipMaxAmmo);
        }
        var spells = Find(ObjectNames.Spells)?.GetComponent<ISpellBar>();
        // Both timers are read, so a shorter array is skipped whole. Only a running reload is
        // recorded.
        if (spells is not null && spells.Timers.Length >= 2)
        {
            if (spells.Timers[0] > 0f) r.SpellTime1 = spells.Timers[0];
            if (spells.Timers[1] > 0f) r.SpellTime2 = spells.Timers[1];
        }
        return r;
    }

    /// <summary>A weapon without a maximum counts as empty; a NaN would make the record unwritable as JSON.</summary>
    private static float Fraction(int amount, int max) => max > 0 ? (float)amount / max : 0f;

    /// <summary>
    /// Writes the complete list each time, replacing the earlier text under the key, and saves the
    /// profile at once.
    /// </summary>
    private void WriteHeroSaves()
    {
        Profile.SetString(HeroSaveKey, new HeroSaveListClass { _HeroSaveList = HeroSavesQu }.ToJson());
        Profile.Save();
    }

    /// <summary>
    /// Runs by name through a delayed Invoke shortly after an online level begins, when CreateHero
    /// has already made the hero that receives the record.
    /// </summary>
    public void LoadHero()
    {
        if (General.HeroObj.Exists() && General._HeroScr is not null)
        {
            GotHeroSaveString = Profile.GetString(HeroSaveKey, "");
            // Empty text means nothing is stored yet. In that case, or when the text is
            // unreadable, HeroSavesQu stays as it is.
            if (GotHeroSaveString.Length > 0 && TryReadHeroSaves(GotHeroSaveString, out var list))
            {
                HeroSavesQu = list._HeroSaveList;
                var roomName = LobbyComponent?.RoomName ?? "";
                var record = HeroSavesQu.Find(r => r.RoomName == roomName);
                if (record is not null) RestoreHero(record, General._HeroScr);
            }
        }
        // Set on every path that gets here, even with no hero or no record, because saving would
        // otherwise stay blocked for the level.
        IsHeroSaveLoaded = true;
    }

    /// <summary>
    /// Returns false only for malformed JSON; any other exception passes through to the caller.
    /// </summary>
    private bool TryReadHeroSaves(string text, out HeroSaveListClass list)
    {
        try
        {
            list = HeroSaveListClass.FromJson(text);
            return true;
        }
        catch (JsonException ex)
        {
            // The text stays in the store untouched; it is only replaced by the next save.
            Log.LogError("The stored hero save is not readable ({Reason}); no hero is restored", ex.Message);
            // The list is null only together with a false result, so callers must test the result
            // first.
            list = null!;
            return false;
        }
    }

    private void RestoreHero(HeroSaveClass record, IHeroUnit hero)
    {
        hero.Hp = record.Hp;
        hero.IsDie = record.IsDie;
        // Die is called only for a dead record, after Hp and IsDie are set.
        if (record.IsDie) hero.Die();
        General.Money[Resource.Gold] = record.Gold;
        General.Money[Resource.Wood] = record.Wood;
        General.Money[Resource.Stone] = record.Stone;
        General.Money[Resource.Steel] = record.Steel;
        General.Money[Resource.Titan] = record.Titan;
        for (var s = 0; s < HeroSaveClass.Slots && s < WeaponSlots.Length; s++)
        {
            var w = hero.GetWeapon(WeaponSlots[s]);
            if (w is null) continue;
            w.IsBuyed = record.IsWeaponBuyed[s];
            // The fraction is applied to the weapon's present maximum and the cast drops the
            // remainder: 0.5 of 25 gives 12. The result goes to SavedAmmo and not to Ammo.
            w.SavedAmmo = (int)(record.WeaponAmmoKoef[s] * w.MaxAmmo);
            w.SavedClipAmmo = (int)(record.WeaponClipAmmoKoef[s] * w.ClipMaxAmmo);
        }
        var spells = Find(ObjectNames.Spells)?.GetComponent<ISpellBar>();
        // The spell bar comes last, so a scene without one still gets health, money and weapons
        // back.
        if (spells is null || spells.Timers.Length < 2) return;
        RestoreSpellReload(spells, spells.Spell1, 0, record.SpellTime1);
        RestoreSpellReload(spells, spells.Spell2, 1, record.SpellTime2);
    }

    private static void RestoreSpellReload(ISpellBar spells, GameObject? button, int slot, float time)
    {
        // Zero means no reload was running, and the button stays usable.
        if (time <= 0f) return;
        if (button is not null)
        {
            UiText.DisableButton(button);
            // The shade is child 1, so the button needs at least two children; with fewer it is
            // disabled but not shaded.
            if (button.Transform.ChildCount > SpellReloadShadeChild) button.Transform.GetChild(SpellReloadShadeChild).GameObject.SetActive(true);
        }
        // Set even when the button is missing, so the remaining reload time still counts.
        spells.Timers[slot] = time;
    }
}

/*
 * Checks how the manager stores the hero in the profile's HeroSave entry, one record per room
 * name, and restores it when the player is back in that room. Tests start with OnlineLevel and
 * mostly step 0.2 seconds so that the restore runs, because SaveHero writes nothing before it.
 * They then change the hero, save, and compare the stored JSON, the manager's working list or the
 * hero after another load. Setting RoomName on the network fake is enough to move the player to
 * another room.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class HeroSaveTests
{
    /// <summary>
    /// Room name, lobby and multiplayer flag are set in the menu, before Level1 loads, so the level
    /// starts online. The caller must dispose the returned world.
    /// </summary>
    private static (CoreWorld World, FakeNetwork Net) OnlineLevel(string room)
    {
        var w = new CoreWorld(configure: m => m.GameObject.AddComponent<FakeNetwork>());
        w.Load("Main1Menu");
        var net = w.Manager.GetComponent<FakeNetwork>()!;
        net.RoomName = room;
        w.Manager.LobbyComponent = net;
        w.General.IsMultiplayer = true;
        w.Load("Level1");
        return (w, net);
    }

    /// <summary>
    /// Child order matters: Icon takes index 0 and Overlay index 1, the child the restore test
    /// looks at. Overlay starts inactive, so finding it active later shows that the restore
    /// switched it on.
    /// </summary>
    private static FakeSpellBar SpellBar(CoreWorld w)
    {
        var spells = w.Runtime.CreateObject("Spells").AddComponent<FakeSpellBar>();
        spells.Spell2 = w.Runtime.CreateObject("Spell2");
        w.Runtime.CreateObject("Icon", spells.Spell2.Transform);
        w.Runtime.CreateObject("Overlay", spells.Spell2.Transform).SetActive(false);
        return spells;
    }

    private static TestHeroScr Hero(CoreWorld w) => (TestHeroScr)w.General._HeroScr!;

    [Fact]
    public void ARejoiningPlayerGetsTheSavedHeroBack()
    {
        var (w, net) = OnlineLevel("00042");
        using (w)
        {
            w.StepSeconds(0.2f);
            Assert.True(w.Manager.IsHeroSaveLoaded);
            var spells = SpellBar(w);
            Hero(w).Hp = 37.5f;
            // The save holds ratios, not counts: clip 5 / 10 gives 0.5 and ammo 30 / 120 gives
            // 0.25, both in the third slot.
            Hero(w).Weapons[17] = new FakeWeapon { IsBuyed = true, Ammo = 30, MaxAmmo = 120, ClipAmmo = 5, ClipMaxAmmo = 10 };
            // With zero maxima a ratio such as 3 / 0 is not finite; the expected text has plain 0
            // outside the third slot.
            Hero(w).Weapons[8] = new FakeWeapon { IsBuyed = false, Ammo = 3, MaxAmmo = 0, ClipAmmo = 1, ClipMaxAmmo = 0 };
            w.General.Money = [11, 12, 13, 14, 15, 16];
            spells.Timers[1] = 240f;
            w.Manager.SaveHero();

            var text = w.Profile.GetString("HeroSave");
            Assert.StartsWith("{\"_HeroSaveList\":[{\"RoomName\":\"00042\",\"Hp\":37.5,\"IsDie\":false,\"Gold\":11,\"Wood\":12,\"Stone\":13,\"Steel\":14,\"Titan\":15,\"IsWeaponBuyed\":[false,false,true,false,false,false],\"WeaponClipAmmoKoef\":[0,0,0.5,0,0,0],\"WeaponAmmoKoef\":[0,0,0.25,0,0,0],\"SpellTime1\":0,\"SpellTime2\":240}]}", text);

            // Back in the room in a later level: the hero, Gold to Titan and the reloads come back.
            w.Load("Level1");
            var spells2 = SpellBar(w);
            // Only the maxima are set, because the saved ratios scale them: 0.25 * 120 = 30 and
            // 0.5 * 10 = 5. Bar and weapon must exist before the step that restores.
            Hero(w).Weapons[17] = new FakeWeapon { MaxAmmo = 120, ClipMaxAmmo = 10 };
            w.StepSeconds(0.2f);
            Assert.Equal(37.5f, Hero(w).Hp);
            // The record has no field for the sixth amount, so 16 comes back as 0.
            Assert.Equal([11, 12, 13, 14, 15, 0], w.General.Money);
            Assert.True(Hero(w).Weapons[17].IsBuyed);
            Assert.Equal(30, Hero(w).Weapons[17].SavedAmmo);
            Assert.Equal(5, Hero(w).Weapons[17].SavedClipAmmo);
            Assert.Equal(240f, spells2.Timers[1]);
            Assert.True(spells2.Spell2!.Transform.GetChild(1).GameObject.ActiveSelf);
            Assert.Equal(0, Hero(w).Deaths);
        }
    }

    [Fact]
    public void AHeroSavedDeadIsRestoredDeadAndDiesAtOnce()
    {
        var (w, _) = OnlineLevel("room");
        using (w)
        {
            w.StepSeconds(0.2f);
            Hero(w).IsDie = true;
            Hero(w).Hp = 0;
            w.Manager.SaveHero();
            // The death ends the level and with it the connection; the player comes back online.
            w.Step();
            Assert.False(w.General.IsMultiplayer);
            w.General.IsMultiplayer = true;
            w.Load("Level1");
            w.StepSeconds(0.2f);
            Assert.True(Hero(w).IsDie);
            // The fake's count rises only through Die, so 1 shows that the restore called it once
            // besides copying the flag.
            Assert.Equal(1, Hero(w).Deaths);
        }
    }

    [Fact]
    public void TheSixthRoomReversesTheListAndDropsItsLastRecord()
    {
        var (w, net) = OnlineLevel("r1");
        using (w)
        {
            w.StepSeconds(0.2f);
            foreach (var room in new[] { "r1", "r2", "r3", "r4", "r5" })
            {
                net.RoomName = room;
                w.Manager.SaveHero();
            }
            Assert.Equal(["r1", "r2", "r3", "r4", "r5"], Rooms(w));

            net.RoomName = "r6";
            w.Manager.SaveHero();
            // The full list r1 to r5 is reversed, r1 falls off the end and r6 goes in front.
            Assert.Equal(["r6", "r5", "r4", "r3", "r2"], Rooms(w));
            Assert.False(w.Manager.IsHeroSaveExists);

            net.RoomName = "r4";
            w.Manager.SaveHero();
            Assert.True(w.Manager.IsHeroSaveExists);
            Assert.Equal(["r6", "r5", "r4", "r3", "r2"], Rooms(w));

            net.RoomName = "r7";
            w.Manager.SaveHero();
            // Saving r4 again kept the order, so this reversal turns r6..r2 into r2..r6 and drops
            // r6, the room added last, not the oldest.
            Assert.Equal(["r7", "r2", "r3", "r4", "r5"], Rooms(w));
        }
    }

    private static string[] Rooms(CoreWorld w) =>
        HeroSaveListClass.FromJson(w.Profile.GetString("HeroSave"))._HeroSaveList.Select(r => r.RoomName).ToArray();

    [Fact]
    public void NothingIsSavedBeforeTheRestoreHadItsChance()
    {
        var (w, _) = OnlineLevel("room");
        using (w)
        {
            Assert.False(w.Manager.IsHeroSaveLoaded);
            w.Manager.SaveHero();
            Assert.False(w.Profile.HasKey("HeroSave"));
        }
    }

    /// <summary>
    /// The first and third texts hold no list and must stay in the profile unchanged. The second
    /// has a null record and a one-entry weapon array, yet its Hp and first weapon must be
    /// restored.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"_HeroSaveList\":[null,{\"RoomName\":\"room\",\"Hp\":5,\"IsWeaponBuyed\":[true]}]}")]
    [InlineData("null")]
    public void AnUnreadableOrShortSaveNeitherFailsTheRestoreNorIsLost(string stored)
    {
        var (w, _) = OnlineLevel("room");
        using (w)
        {
            w.Profile.SetString("HeroSave", stored);
            Hero(w).Weapons[0] = new FakeWeapon { MaxAmmo = 10, ClipMaxAmmo = 10 };
            w.StepSeconds(0.2f);
            Assert.True(w.Manager.IsHeroSaveLoaded);
            if (stored.StartsWith('{'))
            {
                Assert.Equal(5f, Hero(w).Hp);
                Assert.True(Hero(w).Weapons[0].IsBuyed);
            }
            else
            {
                Assert.Equal(stored, w.Profile.GetString("HeroSave"));
            }
        }
    }

    [Fact]
    public void AZombieSidePlayerEmptiesTheRoomsRecordInTheWorkingList()
    {
        var (w, net) = OnlineLevel("room");
        using (w)
        {
            w.StepSeconds(0.2f);
            Hero(w).Hp = 80;
            w.Manager.SaveHero();
            w.Runtime.Destroy(w.General.HeroObj);
            w.Step();
            w.General.IsIamHuman = false;
            w.Manager.SaveHero();
            // The second save reuses the room's record, so there is still one; its Hp goes from 80
            // to 0 and only the first weapon slot reads as bought.
            var r = Assert.Single(w.Manager.HeroSavesQu);
            Assert.True(r.IsDie);
            Assert.Equal(0f, r.Hp);
            Assert.Equal([true, false, false, false, false, false], r.IsWeaponBuyed);
        }
    }
}

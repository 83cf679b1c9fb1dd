/*
 * Stands in for the network, spawner, advert, weapon, hero and spell bar behind the core's
 * interfaces, so core code can be tested without them. Tests set plain properties for the core to
 * read, then check what it wrote back. Some calls are recorded in lists or counters; a full
 * disconnect also ends multiplayer in the shared state.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

internal sealed class FakeSpawner : Component, IWaveSpawner
{
    public int CurrentWave { get; set; } = 1;
    public bool IsWavesEnd { get; set; }
    public float TimeToWave { get; set; }
}

internal sealed class FakeNetwork : Component, INetworkFacade
{
    public bool IsServer { get; set; }
    public string RoomName { get; set; } = "";
    public int PlayersNumber { get; set; } = 1;
    public List<bool> OpenCalls { get; } = new();
    public int Disconnects { get; private set; }
    public int SettingsPublished { get; private set; }

    public void ChangeOpen(bool isOpened) => OpenCalls.Add(isOpened);
    public void ChangeRoomSettings() => SettingsPublished++;
    public void FindMatch() { }
    /// <summary>
    /// Both SendMess overloads add here in call order; To is null when no recipient was named,
    /// which keeps that apart from user 0.
    /// </summary>
    public List<(int Case, byte[] Bytes, int? To)> Sent { get; } = new();
    public void SendMess(int caseNumber, byte[] bytes) => Sent.Add((caseNumber, bytes, null));
    public void SendMess(int caseNumber, byte[] bytes, int toUser) => Sent.Add((caseNumber, bytes, toUser));
    public void FullDisconnect()
    {
        Disconnects++;
        // Core code reads this flag from the runtime's shared state, so counting the call alone
        // would leave the level online.
        GeneralState.Of(Runtime).IsMultiplayer = false;
    }
}

internal sealed class FakeRewardedAds : Component, IRewardedAdsMediator
{
    public bool _isLoaded { get; set; }
    public bool isComplete { get; set; }
    public void ShowRewardedAd() { }
}

internal sealed class FakeWeapon : IWeaponState
{
    public bool IsBuyed { get; set; }
    public int Ammo { get; set; }
    public int MaxAmmo { get; set; }
    public int ClipAmmo { get; set; }
    public int ClipMaxAmmo { get; set; }
    public int SavedAmmo { get; set; }
    public int SavedClipAmmo { get; set; }
}

/// <summary>A hero with weapons by index, so the hero save can be checked before the combat hero exists.</summary>
internal sealed class TestHeroScr : Component, IHeroUnit
{
    public readonly Dictionary<int, FakeWeapon> Weapons = new();
    public int Deaths;

    public float Hp { get; set; } = 100f;
    public bool IsDie { get; set; }
    /// <summary>
    /// Counts only: IsDie stays as it was, so a restored flag and a death call can be checked
    /// separately.
    /// </summary>
    public void Die() => Deaths++;
    /// <summary>
    /// An index the test did not fill gives null, not an exception.
    /// </summary>
    public IWeaponState? GetWeapon(int weaponIndex) => Weapons.GetValueOrDefault(weaponIndex);
}

internal sealed class FakeSpellBar : Component, ISpellBar
{
    public float[] Timers { get; } = new float[2];
    public GameObject? Spell1 { get; set; }
    public GameObject? Spell2 { get; set; }
}

using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>
/// The pause window of a level. Its buttons, in order: 0 resume, 1 restart (offline only: a room
/// cannot restart for everyone), 2 play as a zombie (online in the zombie mode, while the side has
/// room), then settings, surrender, main menu and quit. Online it names the room and counts the
/// heroes, and in the zombie mode the zombie-side players; the room's name is another player's
/// text, so it is shown as written, never as markup.
/// </summary>
public sealed class PauseWindowScr : Component
{
    public const int RestartButton = 1;
    public const int ZombieButton = 2;

    /// <summary>The child of the room plate and of each counter that shows its value.</summary>
    public const int ValueChild = 1;

    /// <summary>Heroes the zombie side may hold before the window stops offering it.</summary>
    public const int MaxZombieSide = 5;

    public GameObject? CurrWaveTxObj;
    public GameObject? ServerNameTxObj;
    public IWaveSpawner? _ZombieRespawnSystemScr;
    public Transform? ButtonsTr;
    public GameObject? PeopleCountObj;
    public GameObject? ZombiesCountObj;
    public GeneralScr? _GeneralScr;

    private bool Online => this.General.IsMultiplayer;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        _ZombieRespawnSystemScr = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<IWaveSpawner>();
        if (_ZombieRespawnSystemScr is not null)
            MenuWeaponsScr.SetLabel(CurrWaveTxObj, (_GeneralScr?.GetText(19) ?? "") + " " + _ZombieRespawnSystemScr.CurrentWave.ToString(CultureInfo.InvariantCulture));
        ServerNameTxObj?.SetActive(Online);
        if (Online)
        {
            SetValue(ServerNameTxObj, RichText.Escape(_GeneralScr?.LobbyComponent?.RoomName));
            Button(RestartButton)?.SetActive(false);
        }
        Button(ZombieButton)?.SetActive(OffersZombieSide());
        ShowCounts();
    }

    public override void Update() => ShowCounts();

    /// <summary>Online in the zombie mode, on the heroes' side, with another hero in the level and room on the zombie side.</summary>
    public bool OffersZombieSide()
    {
        var g = this.General;
        var m = _GeneralScr;
        return g.IsMultiplayer && g.GameMode == 1 && m is not null && m.HeroesCount >= 2 && g.IsIamHuman && m.ZombieHeroesCount <= MaxZombieSide;
    }

    private void ShowCounts()
    {
        var online = Online;
        var zombies = online && this.General.GameMode == 1;
        if (PeopleCountObj is not null && PeopleCountObj.ActiveSelf != online) PeopleCountObj.SetActive(online);
        if (ZombiesCountObj is not null && ZombiesCountObj.ActiveSelf != zombies) ZombiesCountObj.SetActive(zombies);
        if (!online || _GeneralScr is null) return;
        SetValue(PeopleCountObj, _GeneralScr.HeroesCount.ToString(CultureInfo.InvariantCulture));
        if (zombies) SetValue(ZombiesCountObj, _GeneralScr.ZombieHeroesCount.ToString(CultureInfo.InvariantCulture));
    }

    private GameObject? Button(int index) => ButtonsTr is not null && index < ButtonsTr.ChildCount ? ButtonsTr.GetChild(index).GameObject : null;

    private static void SetValue(GameObject? holder, string text)
    {
        if (holder is null || holder.Transform.ChildCount <= ValueChild) return;
        var label = holder.Transform.GetChild(ValueChild).GameObject.GetComponent<Text>();
        if (label is not null && label.Content != text) label.Content = text;
    }
}

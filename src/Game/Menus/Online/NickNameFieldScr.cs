using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus.Online;

/// <summary>The name field of the online entry: shows the player's nickname and keeps what is typed, as the first menu's does.</summary>
public class NickNameFieldScr : Component
{
    private InputField? _field;

    public override void Start()
    {
        _field = GetComponent<InputField>();
        if (_field is null) return;
        // Longer names do not fit the hero-state message other players read them from.
        _field.CharacterLimit = GeneralScr.NickNameMaxLength;
        _field.SetTextWithoutNotify(this.General.Scr?.NickName ?? "");
        _field.EndEdit += Keep;
    }

    public override void OnDestroy()
    {
        if (_field is not null) _field.EndEdit -= Keep;
    }

    private void Keep(string text)
    {
        if (this.General.Scr is not { } manager) return;
        manager.SetNickName(text);
        _field?.SetTextWithoutNotify(manager.NickName ?? "");
    }
}

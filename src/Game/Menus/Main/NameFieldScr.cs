using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>
/// The player's name field of the first menu: it shows <c>NickName</c> and stores what the player
/// typed when the edit ends, as <see cref="GeneralScr.SetNickName"/> keeps it.
/// </summary>
public sealed class NameFieldScr : Component
{
    public GeneralScr? _GeneralScr;

    private InputField? _field;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        _field = GetComponent<InputField>();
        if (_field is null) return;
        _field.CharacterLimit = GeneralScr.NickNameMaxLength;
        _field.SetTextWithoutNotify(_GeneralScr?.NickName ?? "");
        _field.EndEdit += OnEndEdit;
    }

    public override void OnDestroy()
    {
        if (_field is not null) _field.EndEdit -= OnEndEdit;
    }

    private void OnEndEdit(string _) => OnChangeName();

    /// <summary>Stores the field's text as the name.</summary>
    public void OnChangeName()
    {
        if (_GeneralScr is null || _field is null) return;
        _GeneralScr.SetNickName(_field.Content);
        _field.SetTextWithoutNotify(_GeneralScr.NickName);
    }
}

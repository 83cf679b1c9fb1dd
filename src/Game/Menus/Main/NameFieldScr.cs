using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The player's name field of the first menu: it shows <c>NickName</c> and stores what the player
/// typed when the edit ends, cut to <see cref="MaxLength"/> characters; an empty field stores a
/// single space, so the name over the hero is blank rather than the default again.
/// </summary>
public sealed class NameFieldScr : Component
{
    /// <summary>Longest name kept: what fits over a hero and in a room's player list.</summary>
    public const int MaxLength = 30;

    public GeneralScr? _GeneralScr;

    private InputField? _field;

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        _field = GetComponent<InputField>();
        if (_field is null) return;
        _field.CharacterLimit = MaxLength;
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

    /// <summary>The name as stored: an empty name is a single space, a long one cut to <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string? typed, ILogger? log = null)
    {
        var name = typed ?? "";
        if (name.Length == 0) return " ";
        if (name.Length <= MaxLength) return name;
        var n = MaxLength;
        if (char.IsHighSurrogate(name[n - 1])) n--;
        log?.LogInformation("The name '{Name}' is {Length} characters long; it is kept as its first {Max}", name, name.Length, MaxLength);
        return name[..n];
    }
}

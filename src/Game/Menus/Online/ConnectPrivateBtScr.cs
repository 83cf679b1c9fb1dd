/*
 * Reads a text field every frame, enables the button and recolours its label by the text's length,
 * and on a click opens the net window and passes the typed room name to the lobby component on the
 * general object.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus.Online;

/// <summary>The join button of the private-room form: clickable once a five-character room name is typed.</summary>
public class ConnectPrivateBtScr : Component
{
    /// <summary>Room names are five digits (see <see cref="Net.LobbyNetwork.RoomNameOf"/>).</summary>
    public const int NameLength = 5;

    public const string ReadyLabel = "<color=#B5BCFF>OK</color>";
    public const string NotReadyLabel = "<color=#F36464>OK</color>";

    public GameObject? ServerNumberFieldObj;
    public GameObject? GeneralObj;

    private Button? _button;
    private InputField? _field;

    public override void Start()
    {
        // Looked up by name at start, replacing whatever the field held before.
        GeneralObj = Runtime.Find(ObjectNames.General);
        _field = ServerNumberFieldObj?.GetComponent<InputField>();
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Click);
    }

    public override void OnDestroy() => _button?.OnClick.RemoveListener(Click);

    public override void Update()
    {
        var ready = Typed.Length == NameLength;
        if (_button is not null) _button.Interactable = ready;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<Text>() is { } label)
            label.Content = ready ? ReadyLabel : NotReadyLabel;
    }

    /// <summary>
    /// A missing field reads as empty text, length 0, so the button stays disabled and a click does
    /// nothing.
    /// </summary>
    private string Typed => _field?.Content ?? "";

    public void Click()
    {
        // Tested again because Interactable only reflects the text as of the last Update, and
        // Click can be called directly.
        if (Typed.Length != NameLength) return;
        var manager = GeneralObj?.GetComponent<GeneralScr>();
        manager?.OpenNetWindow();
        GeneralObj?.GetComponent<Net.LobbyNetwork>()?.ConnectToMatch(Typed);
    }
}

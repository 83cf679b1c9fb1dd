namespace Deadwave.Engine;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the typed characters and
/// Backspace, and Enter (or a click elsewhere) ends the edit. It shows its text literally, so a
/// name typed with brackets never turns into markup.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    public Text? TextComponent;

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder;

    public string Content = "";

    /// <summary>Longest text kept, in characters; 0 for no limit.</summary>
    public int CharacterLimit;

    public bool Interactable = true;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused => Runtime.Ui.Focused == this;

    public override void Update() => Show();

    public void OnPointerClick(PointerEventData data)
    {
        if (Interactable) Runtime.Ui.Focus(this);
    }

    /// <summary>Sets the text as code would (no change event), cut to the limit.</summary>
    public void SetTextWithoutNotify(string? text) => Content = Limit(text ?? "");

    internal void Type(string typed, bool backspace)
    {
        var before = Content;
        var text = Content;
        if (backspace && text.Length > 0)
        {
            // Remove a whole surrogate pair, never half of one.
            var cut = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1;
            text = text[..^cut];
        }
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            text += ch;
        }
        Content = Limit(text);
        if (!string.Equals(before, Content, StringComparison.Ordinal)) ValueChanged?.Invoke(Content);
    }

    internal void Finish() => EndEdit?.Invoke(Content);

    private string Limit(string text)
    {
        if (CharacterLimit <= 0 || text.Length <= CharacterLimit) return text;
        var n = CharacterLimit;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    private void Show()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            // A caret that blinks twice a second while the field has focus.
            var caret = IsFocused && (int)(Time.Time * 2f) % 2 == 0;
            var shown = caret ? Content + "|" : Content;
            if (!string.Equals(TextComponent.Content, shown, StringComparison.Ordinal)) TextComponent.Content = shown;
        }
        Placeholder?.GameObject.SetActive(Content.Length == 0 && !IsFocused);
    }
}

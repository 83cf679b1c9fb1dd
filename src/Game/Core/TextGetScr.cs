using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>Puts localized text <see cref="TextVal"/> into its own label at start; a missing entry leaves the label empty.</summary>
public sealed class TextGetScr : Component, ILocalizedLabels
{
    public int TextVal;

    public override void Start() => Relocalize();

    public void Relocalize()
    {
        var label = GetComponent<Text>();
        if (label is not null) label.Content = this.General.GetText(TextVal) ?? "";
    }
}

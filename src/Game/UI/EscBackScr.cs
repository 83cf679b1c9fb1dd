using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>
/// Marks a panel or window that Esc leaves through its back button. The one shown last is on top:
/// Esc presses its button, and the arrow keys move only among its buttons.
/// </summary>
public sealed class EscBackScr : Component
{
    public GameObject? BackButton;

    public override void OnEnable() => BackStack.Of(Runtime).Push(this);

    public override void OnDisable() => BackStack.Of(Runtime).Remove(this);
}

/// <summary>The shown panels and windows that Esc goes back from, the last shown on top; one per runtime.</summary>
public sealed class BackStack
{
    private readonly List<EscBackScr> _shown = new();

    public static BackStack Of(Runtime runtime) => runtime.State(static _ => new BackStack());

    public EscBackScr? Top
    {
        get
        {
            _shown.RemoveAll(static s => !s.IsActiveAndEnabled);
            return _shown.Count > 0 ? _shown[^1] : null;
        }
    }

    internal void Push(EscBackScr scr)
    {
        _shown.Remove(scr);
        _shown.Add(scr);
    }

    internal void Remove(EscBackScr scr) => _shown.Remove(scr);
}

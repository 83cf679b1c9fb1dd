using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// What the player did this frame, as the host reports it: pointer (mouse or touch) in window
/// pixels from the top-left corner, keys, typed text, and the named axes in [-1, 1] (0 when
/// released). The host writes it before <see cref="Runtime.Step"/>; headless tests write it directly.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private bool _pointerWasDown;

    internal InputState(Runtime runtime)
    {
        runtime.FrameStarted += BeginFrame;
    }

    /// <summary>Window size in pixels; the UI canvas scales to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button (or a touch) is held.</summary>
    public bool PointerDown { get; set; }

    public bool PointerPressed { get; private set; }

    /// <summary>
    /// Set during the frame's input phase by whoever takes this frame's press (the UI, for a press
    /// on an interactable element), so the on-screen sticks leave it alone. Cleared each frame.
    /// </summary>
    public bool PointerPressClaimed { get; set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame, positive away from the player.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; set; } = "";

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Host call: the key is held this frame (call every frame while held).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_down.Add(key)) _pressed.Add(key);
        }
        else if (_down.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>Host call after the frame: clears the one-frame events (presses, releases, typed text, scroll).</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        TypedText = "";
        ScrollDelta = 0f;
    }

    private void BeginFrame()
    {
        PointerPressed = PointerDown && !_pointerWasDown;
        PointerReleased = !PointerDown && _pointerWasDown;
        _pointerWasDown = PointerDown;
        PointerPressClaimed = false;
    }
}

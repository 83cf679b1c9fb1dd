namespace Deadwave.Engine;

/// <summary>Keys the game and its UI read; the host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    W, A, S, D, Q, E, R, F, G, Space, Enter, Escape, Tab, Backspace, Delete, LeftShift, RightShift, LeftControl,
    Up, Down, Left, Right, Home, End,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    F1, F2, F3, F11, F12,

    /// <summary>The first gamepad's shoulder buttons (above the triggers).</summary>
    GamepadLeftShoulder, GamepadRightShoulder,

    /// <summary>The first gamepad's d-pad; the host reports it like keys.</summary>
    PadLeft, PadRight, PadUp, PadDown,
}

using System.Numerics;

namespace Deadwave.Engine;

/// <summary>One pointer event; positions are in canvas space (window pixels, Y up from the lower-left).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement, positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the top graphic), if any.</summary>
    public GameObject? Target { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? Pressed { get; internal set; }

    /// <summary>The press moved far enough to count as a drag, so it will not click.</summary>
    public bool Dragging { get; internal set; }
}

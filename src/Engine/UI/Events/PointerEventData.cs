using System.Numerics;

namespace Zumvo.Engine;

/// <summary>State of the pointer handed to UI handlers: positions in canvas pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last event of this press.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the press (the handler's object for down/up/click), or none.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object whose graphic was hit first under the pointer, or none.</summary>
    public GameObject? PointerCurrentRaycast { get; set; }

    /// <summary>The object receiving drag events, or none.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>True once the press moved past the drag threshold.</summary>
    public bool Dragging { get; set; }

    /// <summary>Wheel movement for scroll events (positive away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Set by a handler to stop the event from reaching further handlers.</summary>
    public bool Used { get; set; }
}

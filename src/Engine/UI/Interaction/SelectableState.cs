namespace Zumvo.Engine;

/// <summary>The look a <see cref="Selectable"/> is in.</summary>
public enum SelectableState
{
    /// <summary>Interactable, pointer elsewhere.</summary>
    Normal,

    /// <summary>Pointer over it, not pressed.</summary>
    Highlighted,

    /// <summary>Pressed and the pointer still over it.</summary>
    Pressed,

    /// <summary>Not interactable (itself or through a canvas group).</summary>
    Disabled,
}

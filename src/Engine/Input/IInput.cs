using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Keyboard and pointer state as of the current frame. The mouse acts as the single touch.</summary>
public interface IInput
{
    /// <summary>True while the key is held.</summary>
    bool GetKey(Key key);

    /// <summary>True in the frame in which the key went down.</summary>
    bool GetKeyDown(Key key);

    /// <summary>True in the frame in which the key was released.</summary>
    bool GetKeyUp(Key key);

    /// <summary>True in the frame the key went down and in each frame the OS repeats it while held (text editing).</summary>
    bool GetKeyRepeat(Key key);

    /// <summary>Text typed in this frame, in order (already composed by the OS; no control characters).</summary>
    string TextInput { get; }

    /// <summary>Pointer position in canvas pixels (the letterboxed reference canvas, origin top-left).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>True while the primary button (or touch) is held.</summary>
    bool PointerHeld { get; }

    /// <summary>True in the frame the primary button went down.</summary>
    bool PointerDown { get; }

    /// <summary>True in the frame the primary button went up.</summary>
    bool PointerUp { get; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    float WheelDelta { get; }

    /// <summary>Called by the frame loop at the end of every frame.</summary>
    void NextFrame();
}

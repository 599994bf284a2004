using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IInput"/> on Raylib's polled state, which <see cref="RaylibWindow.EndFrame"/> refreshes. The pointer
/// is in canvas pixels of the layout last drawn; the left mouse button is the primary button.
/// </summary>
public sealed class RaylibInput(RaylibWindow window) : IInput
{
    /// <inheritdoc />
    public bool GetKey(Key key)
    {
        var k = RaylibKeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && RL.IsKeyDown(k);
    }

    /// <inheritdoc />
    public bool GetKeyDown(Key key)
    {
        var k = RaylibKeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && RL.IsKeyPressed(k);
    }

    /// <inheritdoc />
    public bool GetKeyUp(Key key)
    {
        var k = RaylibKeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && RL.IsKeyReleased(k);
    }

    /// <inheritdoc />
    public bool GetKeyRepeat(Key key)
    {
        var k = RaylibKeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && (RL.IsKeyPressed(k) || RL.IsKeyPressedRepeat(k));
    }

    private readonly System.Text.StringBuilder typed = new();
    private long typedFrame = -1;
    private string typedText = "";

    /// <inheritdoc />
    public string TextInput
    {
        get
        {
            // Raylib hands out typed characters once; read them all the first time a frame asks.
            var frame = window.FrameNumber;
            if (frame != typedFrame)
            {
                typedFrame = frame;
                typed.Clear();
                for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
                {
                    if (c >= 32 && c != 127) typed.Append(char.ConvertFromUtf32(c));
                }
                typedText = typed.Length == 0 ? "" : typed.ToString();
            }
            return typedText;
        }
    }

    /// <inheritdoc />
    public Vector2 PointerPosition => window.Layout.ToCanvas(RL.GetMousePosition());

    /// <inheritdoc />
    public bool PointerHeld => RL.IsMouseButtonDown(MouseButton.Left);

    /// <inheritdoc />
    public bool PointerDown => RL.IsMouseButtonPressed(MouseButton.Left);

    /// <inheritdoc />
    public bool PointerUp => RL.IsMouseButtonReleased(MouseButton.Left);

    /// <inheritdoc />
    public float WheelDelta => RL.GetMouseWheelMove();

    /// <summary>Nothing to do: Raylib polls its input when the window ends a frame.</summary>
    public void NextFrame() { }
}

using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Input set by code: tests and scripted runs press keys and move the pointer.</summary>
public sealed class ManualInput : IInput
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerUp { get; private set; }

    public float WheelDelta { get; set; }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    public bool GetKeyRepeat(Key key) => down.Contains(key) || repeated.Contains(key);

    public string TextInput { get; private set; } = "";

    private readonly HashSet<Key> repeated = [];

    /// <summary>The held key repeats in this frame.</summary>
    public void Repeat(Key key)
    {
        if (held.Contains(key)) repeated.Add(key);
    }

    /// <summary>Text typed in this frame.</summary>
    public void Type(string text) => TextInput += text;

    /// <summary>Key goes down now; it reads as down for the rest of this frame.</summary>
    public void Press(Key key)
    {
        if (held.Add(key)) down.Add(key);
    }

    /// <summary>Key goes up now.</summary>
    public void Release(Key key)
    {
        if (held.Remove(key)) up.Add(key);
    }

    /// <summary>Primary button goes down or up at a position.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        PointerPosition = position;
        if (pressed && !PointerHeld) PointerDown = true;
        if (!pressed && PointerHeld) PointerUp = true;
        PointerHeld = pressed;
    }

    public void NextFrame()
    {
        down.Clear();
        up.Clear();
        repeated.Clear();
        TextInput = "";
        PointerDown = PointerUp = false;
        WheelDelta = 0;
    }
}

namespace Zumvo.Engine;

/// <summary>Keyboard keys the app reads; backends map their own codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    Minus, Equal, F1, F2, F3, F4, F5, F12,
    Home, End, PageUp, PageDown, LeftAlt, RightAlt, LeftSuper, RightSuper,
}

namespace Vantrel.Engine.Input;

/// <summary>Keys the game reads; the backend maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Up,
    Down,
    Left,
    Right,
    D1,
    D2,
    D3,
    R,
    F11,
    F12,
    LeftAlt,
    RightAlt,
    Tab,
    LeftShift,
    RightShift,
}

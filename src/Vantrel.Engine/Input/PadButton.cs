namespace Vantrel.Engine.Input;

/// <summary>Gamepad buttons by place (A is the bottom face button); the backend maps its pad onto these.</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    Up,
    Down,
    Left,
    Right,
    Start,
    Back,
}

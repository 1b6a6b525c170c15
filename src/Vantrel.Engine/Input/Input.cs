using System.Numerics;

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

/// <summary>Pointer and keyboard state for the current frame. Positions are canvas pixels, y up.</summary>
public interface IInput
{
    /// <summary>Pointer position in canvas pixels; null when the pointer is outside the canvas (in a bar or outside the window).</summary>
    Vector2? PointerPosition { get; }

    bool PointerDown { get; }

    bool PointerPressedThisFrame { get; }

    bool PointerReleasedThisFrame { get; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    float WheelDelta { get; }

    bool IsKeyDown(Key key);

    bool WasKeyPressed(Key key);

    /// <summary>Whether a gamepad button (or the left stick, for the directions) is held.</summary>
    bool IsPadButtonDown(PadButton button) => false;

    /// <summary>Whether a gamepad button went down since the last frame.</summary>
    bool WasPadButtonPressed(PadButton button) => false;
}

/// <summary>Input driven by code: the deterministic host and tests set it, then step a frame.</summary>
public sealed class VirtualInput : IInput
{
    private readonly bool[] _down = new bool[32];
    private readonly bool[] _pressed = new bool[32];
    private readonly bool[] _padDown = new bool[16];
    private readonly bool[] _padPressed = new bool[16];
    private bool _pointerDown;

    public Vector2? PointerPosition { get; set; }

    public bool PointerDown => _pointerDown;

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public float WheelDelta { get; set; }

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public void PressPointer(Vector2 at)
    {
        PointerPosition = at;
        if (!_pointerDown)
        {
            _pointerDown = true;
            PointerPressedThisFrame = true;
        }
    }

    public void ReleasePointer()
    {
        if (_pointerDown)
        {
            _pointerDown = false;
            PointerReleasedThisFrame = true;
        }
    }

    public void MovePointer(Vector2? to) => PointerPosition = to;

    public void PressKey(Key key)
    {
        if (!_down[(int)key])
        {
            _pressed[(int)key] = true;
        }

        _down[(int)key] = true;
    }

    public void ReleaseKey(Key key) => _down[(int)key] = false;

    public bool IsPadButtonDown(PadButton button) => _padDown[(int)button];

    public bool WasPadButtonPressed(PadButton button) => _padPressed[(int)button];

    public void PressPadButton(PadButton button)
    {
        if (!_padDown[(int)button])
        {
            _padPressed[(int)button] = true;
        }

        _padDown[(int)button] = true;
    }

    public void ReleasePadButton(PadButton button) => _padDown[(int)button] = false;

    /// <summary>Clears the one-frame edges; the host calls it after each frame.</summary>
    public void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        WheelDelta = 0f;
        Array.Clear(_pressed);
        Array.Clear(_padPressed);
    }
}

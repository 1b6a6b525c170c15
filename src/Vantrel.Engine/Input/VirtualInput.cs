/*
 * Holds pointer, wheel, key and pad state that calling code sets by hand and the game reads
 * through IInput. A press marks the input as held and, if it was up before, also sets a one-frame
 * edge. EndFrame drops the edges and the wheel but keeps what is held, so it must run after each
 * stepped frame or the same press is seen again.
 */
using System.Numerics;

namespace Vantrel.Engine.Input;

/// <summary>Input driven by code: the deterministic host and tests set it, then step a frame.</summary>
public sealed class VirtualInput : IInput
{
    /// <summary>
    /// Indexed by enum value: Key ends at 18 and PadButton at 10, so both fit; longer enums need
    /// longer arrays.
    /// </summary>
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
        // Pressing while already down only moves the pointer, so a drag gives one press edge.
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
        // Tested before the key is marked down, or the edge would never be set. It outlasts a
        // release in the same frame.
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

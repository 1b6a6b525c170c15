using System.Numerics;

namespace Vantrel.Engine.Input;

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

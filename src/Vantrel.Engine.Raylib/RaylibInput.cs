using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Input;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Mouse and keyboard from the window. The host calls <see cref="Update"/> once per frame, before the
/// world steps, with the same fit the renderer draws with, so the pointer lands where things are drawn.
/// </summary>
public sealed class RaylibInput : IInput
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    public Vector2? PointerPosition { get; private set; }

    /// <summary>The pointer in window pixels (y down), in or out of the canvas.</summary>
    public Vector2 WindowPointer { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public float WheelDelta { get; private set; }

    /// <summary>Reads this frame's pointer through <paramref name="fit"/>.</summary>
    /// <param name="fit">Where the canvas sits in the window's framebuffer.</param>
    /// <param name="pointerScale">Framebuffer pixels per unit of the mouse position (above 1 on some high-DPI screens).</param>
    public void Update(in CanvasFit fit, Vector2 pointerScale)
    {
        Vector2 window = Raylib.GetMousePosition() * pointerScale;
        WindowPointer = window;
        PointerPosition = Raylib.IsCursorOnScreen() && fit.TryWindowToCanvas(window, out Vector2 canvas) ? canvas : null;
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);
        WheelDelta = Raylib.GetMouseWheelMove();
    }

    public bool IsKeyDown(Key key) => TryMap(key, out KeyboardKey k) && Raylib.IsKeyDown(k);

    public bool WasKeyPressed(Key key) => TryMap(key, out KeyboardKey k) && Raylib.IsKeyPressed(k);

    /// <summary>The window key for an engine key; false for <see cref="Key.None"/> and unknown values.</summary>
    public static bool TryMap(Key key, out KeyboardKey mapped)
    {
        int i = (int)key;
        mapped = (uint)i < (uint)KeyMap.Length ? KeyMap[i] : KeyboardKey.Null;
        return mapped != KeyboardKey.Null;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        map[(int)Key.None] = KeyboardKey.Null;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.D1] = KeyboardKey.One;
        map[(int)Key.D2] = KeyboardKey.Two;
        map[(int)Key.D3] = KeyboardKey.Three;
        map[(int)Key.R] = KeyboardKey.R;
        map[(int)Key.F11] = KeyboardKey.F11;
        map[(int)Key.F12] = KeyboardKey.F12;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}

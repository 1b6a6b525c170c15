using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Input;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Mouse, keyboard and the first gamepad from the window. raylib keeps only the state of its last event
/// poll, so a press and release that fall between two frames would be lost: the host calls
/// <see cref="Latch"/> after every poll (it polls several times a frame while it waits), and
/// <see cref="Update"/> hands the frame everything latched since the last one, once, before the world
/// steps, with the same fit the renderer draws with, so the pointer lands where things are drawn.
/// </summary>
/// <remarks>
/// Keys come from raylib's queue, which holds every press. The mouse has no queue: a click whose press
/// and release fall inside one poll leaves no trace in raylib. Where the display server can report raw
/// button events (<see cref="X11RawButtons"/>), those are matched against the releases raylib saw, and
/// each click raylib lost becomes a click at the current pointer, one per frame.
/// </remarks>
public sealed class RaylibInput : IInput, IDisposable
{
    private const float StickThreshold = 0.5f;
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly GamepadButton[] PadMap = BuildPadMap();

    private readonly bool[] _keyLatched = new bool[KeyMap.Length];
    private readonly bool[] _keyPressed = new bool[KeyMap.Length];
    private readonly bool[] _padLatched = new bool[PadMap.Length];
    private readonly bool[] _padPressed = new bool[PadMap.Length];
    private readonly bool[] _stickWas = new bool[PadMap.Length];
    private readonly X11RawButtons? _rawButtons;
    private readonly LostClickLedger _ledger = new();
    private bool _pressLatched;
    private bool _releaseLatched;
    private float _wheelLatched;
    private int _clicksOwed;

    /// <param name="rawButtons">A source of every button press and release, however short; null where there is none.</param>
    public RaylibInput(X11RawButtons? rawButtons = null)
    {
        _rawButtons = rawButtons;
    }

    /// <summary>Whether clicks shorter than a poll are caught (a raw button source is listening).</summary>
    public bool CatchesShortClicks => _rawButtons is not null;

    /// <summary>Clicks raylib lost that were found and handed to the game so far.</summary>
    public long RecoveredClicks { get; private set; }

    public Vector2? PointerPosition { get; private set; }

    /// <summary>The pointer in window pixels (y down), in or out of the canvas.</summary>
    public Vector2 WindowPointer { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public float WheelDelta { get; private set; }

    /// <summary>
    /// Keeps the edges of the poll that just ran: the key queue (which holds every press, however short),
    /// the mouse button's press and release, the wheel and the gamepad's buttons and stick.
    /// </summary>
    public void Latch()
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int key = KeyFor((KeyboardKey)code);
            if (key > 0)
            {
                _keyLatched[key] = true;
            }
        }

        for (int i = 1; i < KeyMap.Length; i++)
        {
            if (KeyMap[i] != KeyboardKey.Null && Raylib.IsKeyPressed(KeyMap[i]))
            {
                _keyLatched[i] = true;
            }
        }

        _pressLatched |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _releaseLatched |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        _wheelLatched += Raylib.GetMouseWheelMove();
        if (_rawButtons is not null)
        {
            double now = Raylib.GetTime();
            while (_rawButtons.TryTake(out bool press, out bool overWindow))
            {
                if (press)
                {
                    _ledger.RawPress(overWindow);
                }
                else
                {
                    _ledger.RawRelease(now);
                }
            }

            int lost = _ledger.Poll(Raylib.IsMouseButtonDown(MouseButton.Left), now);
            _clicksOwed += lost;
            RecoveredClicks += lost;
        }

        if (!Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        for (int i = 1; i < PadMap.Length; i++)
        {
            if (Raylib.IsGamepadButtonPressed(0, PadMap[i]))
            {
                _padLatched[i] = true;
            }

            bool stick = StickHeld((PadButton)i);
            if (stick && !_stickWas[i])
            {
                _padLatched[i] = true;
            }

            _stickWas[i] = stick;
        }
    }

    /// <summary>
    /// Reads this frame's pointer through <paramref name="fit"/> and takes over what was latched (the host
    /// has latched after its last poll).
    /// </summary>
    /// <param name="fit">Where the canvas sits in the window's framebuffer.</param>
    /// <param name="pointerScale">Framebuffer pixels per unit of the mouse position (above 1 on some high-DPI screens).</param>
    public void Update(in CanvasFit fit, Vector2 pointerScale)
    {
        if (_clicksOwed > 0 && !_pressLatched)
        {
            _clicksOwed--;
            _pressLatched = true;
            _releaseLatched = true;
        }

        Vector2 window = Raylib.GetMousePosition() * pointerScale;
        WindowPointer = window;
        PointerPosition = Raylib.IsCursorOnScreen() && fit.TryWindowToCanvas(window, out Vector2 canvas) ? canvas : null;
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPressedThisFrame = _pressLatched;
        PointerReleasedThisFrame = _releaseLatched;
        WheelDelta = _wheelLatched;
        _pressLatched = false;
        _releaseLatched = false;
        _wheelLatched = 0f;
        Array.Copy(_keyLatched, _keyPressed, _keyLatched.Length);
        Array.Clear(_keyLatched);
        Array.Copy(_padLatched, _padPressed, _padLatched.Length);
        Array.Clear(_padLatched);
    }

    public void Dispose() => _rawButtons?.Dispose();

    public bool IsKeyDown(Key key) => TryMap(key, out KeyboardKey k) && Raylib.IsKeyDown(k);

    public bool WasKeyPressed(Key key) => (uint)key < (uint)_keyPressed.Length && _keyPressed[(int)key];

    public bool IsPadButtonDown(PadButton button) =>
        (uint)button < (uint)PadMap.Length && button != PadButton.None && Raylib.IsGamepadAvailable(0)
        && (Raylib.IsGamepadButtonDown(0, PadMap[(int)button]) || StickHeld(button));

    public bool WasPadButtonPressed(PadButton button) => (uint)button < (uint)_padPressed.Length && _padPressed[(int)button];

    private static bool StickHeld(PadButton button) => button switch
    {
        PadButton.Left => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) < -StickThreshold,
        PadButton.Right => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) > StickThreshold,
        PadButton.Up => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) < -StickThreshold,
        PadButton.Down => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) > StickThreshold,
        _ => false,
    };

    /// <summary>The engine key for a window key; 0 when the game does not read it.</summary>
    public static int KeyFor(KeyboardKey key)
    {
        for (int i = 1; i < KeyMap.Length; i++)
        {
            if (KeyMap[i] == key)
            {
                return i;
            }
        }

        return 0;
    }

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
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        return map;
    }

    private static GamepadButton[] BuildPadMap()
    {
        var map = new GamepadButton[Enum.GetValues<PadButton>().Length];
        map[(int)PadButton.None] = GamepadButton.Unknown;
        map[(int)PadButton.A] = GamepadButton.RightFaceDown;
        map[(int)PadButton.B] = GamepadButton.RightFaceRight;
        map[(int)PadButton.X] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.Y] = GamepadButton.RightFaceUp;
        map[(int)PadButton.Up] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.Down] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.Left] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.Right] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Back] = GamepadButton.MiddleLeft;
        return map;
    }
}

using Vantrel.Engine;
using Vantrel.Engine.Input;

namespace Vantrel.Core;

/// <summary>
/// While a full-screen ad shows it owns the pointer and Esc: the game's interface asks
/// <see cref="Blocks"/> before it reacts to either. After the ad closes the capture lingers until the
/// pointer is up, so the release of the tap that closed the ad does not press a button under it.
/// </summary>
public sealed class InputCapture : IFrameSystem
{
    private readonly List<object> _owners = [];
    private readonly World _world;
    private bool _lingering;

    private InputCapture(World world) => _world = world;

    /// <summary>Runs after the ad services, which release their capture in their own step.</summary>
    public int Order => 700;

    /// <summary>Whether the pointer and Esc belong to an ad at the moment.</summary>
    public bool IsCaptured => _owners.Count > 0 || _lingering;

    /// <summary>The world's capture, made and registered on first use.</summary>
    public static InputCapture For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        InputCapture? capture = world.GetService<InputCapture>();
        if (capture is null)
        {
            capture = new InputCapture(world);
            world.SetService(capture);
            world.AddSystem(capture);
        }

        return capture;
    }

    /// <summary>Whether the game's interface must ignore the pointer and Esc in <paramref name="world"/> now.</summary>
    public static bool Blocks(World world) => world?.GetService<InputCapture>()?.IsCaptured ?? false;

    public void Acquire(object owner)
    {
        if (!_owners.Contains(owner))
        {
            _owners.Add(owner);
        }
    }

    public void Release(object owner)
    {
        if (_owners.Remove(owner))
        {
            _lingering = true;
        }
    }

    public void Advance(GameClock clock)
    {
        if (_lingering && _owners.Count == 0)
        {
            IInput input = _world.Services.Input;
            if (!input.PointerDown && !input.PointerReleasedThisFrame && !input.IsKeyDown(Key.Escape)
                && !input.IsPadButtonDown(PadButton.A) && !input.IsPadButtonDown(PadButton.B))
            {
                _lingering = false;
            }
        }
    }
}

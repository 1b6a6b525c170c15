using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;

namespace Vantrel.Engine.Hosting;

/// <summary>
/// Steps a world with a fixed delta and a virtual clock, rendering into a recording renderer. Tests and
/// headless runs use it; they see the same times on every machine and run as fast as it allows.
/// </summary>
public sealed class DeterministicHost
{
    public DeterministicHost(World world, float fixedDelta = 1f / 60f)
    {
        World = world;
        FixedDelta = fixedDelta;
        Input = world.Services.Input as VirtualInput ?? new VirtualInput();
        world.Services.Input = Input;
    }

    public World World { get; }

    public float FixedDelta { get; }

    public VirtualInput Input { get; }

    public RecordingRenderer Renderer { get; } = new();

    /// <summary>Whether frames are also rendered (off saves time in long runs that never look).</summary>
    public bool Render { get; set; } = true;

    /// <summary>Runs one frame: step, render, then clear the input edges.</summary>
    public void Frame()
    {
        World.Step(FixedDelta);
        if (Render)
        {
            World.Render(Renderer);
        }

        Input.EndFrame();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs whole frames for <paramref name="seconds"/> of game time (rounded up).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FixedDelta) - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/> but throws with the description when the condition never held.</summary>
    public void RunUntilOrFail(Func<bool> condition, int maxFrames, string what)
    {
        if (!RunUntil(condition, maxFrames))
        {
            throw new TimeoutException($"{what} did not happen within {maxFrames} frames (game time {World.Clock.Time:0.00} s)");
        }
    }

    /// <summary>Presses and releases the pointer at a canvas position over two frames, as a finger tap.</summary>
    public void Tap(System.Numerics.Vector2 canvasPosition)
    {
        Input.PressPointer(canvasPosition);
        Frame();
        Input.ReleasePointer();
        Frame();
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
    }

    public void PressPadButton(PadButton button)
    {
        Input.PressPadButton(button);
        Frame();
        Input.ReleasePadButton(button);
    }
}

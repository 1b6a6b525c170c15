/*
 * Holds the world's enabled drawables, cameras and overlays, and turns them into one frame per
 * Render call. Render picks a camera, has each drawable compute its sort key, then sorts and draws
 * those that stand alone. Drawables that belong between a skeleton's slots are handed over through
 * their SlotInsert's Frame list, which is filled before drawing and emptied after it. Overlays
 * come last and need no camera. The scratch lists are shared by all calls, so Render must not be
 * re-entered.
 */
using System.Numerics;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine;

public sealed partial class World
{
    // Sized for a level's scene, so that drawing never grows them.
    private readonly List<WorldDrawableComponent> _drawScratch = new(1024);
    private readonly List<IOverlayDrawable> _overlayScratch = new(16);
    private readonly List<SlotInsert> _insertScratch = new(16);
    private int _registrationCounter;

    /// <summary>World drawables currently enabled.</summary>
    public DrawableSet Drawables { get; } = new();

    /// <summary>Enabled cameras.</summary>
    public List<Camera> Cameras { get; } = [];

    /// <summary>Screen-space layers drawn over the world (UI canvases, test ads).</summary>
    public List<IOverlayDrawable> Overlays { get; } = [];

    /// <summary>The main camera: tagged "MainCamera" when there is one, else the lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                Camera c = Cameras[i];
                if (c.GameObject.Tag == "MainCamera")
                {
                    return c;
                }

                // The strict comparison keeps the earlier camera on a tie: depths 0, -1, -1 give
                // the second one.
                if (best is null || c.Depth < best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public sealed class DrawableSet
    {
        internal readonly List<WorldDrawableComponent> Items = new(1024);

        public int Count => Items.Count;

        internal void Add(WorldDrawableComponent d) => Items.Add(d);

        internal void Remove(WorldDrawableComponent d) => Items.Remove(d);
    }

    /// <summary>
    /// List.Sort is not stable, so RegistrationIndex settles equal keys; without it, such drawables
    /// could swap places between frames.
    /// </summary>
    internal static readonly Comparison<WorldDrawableComponent> DrawOrder = static (a, b) =>
    {
        int c = a.SortKeyPrimary.CompareTo(b.SortKeyPrimary);
        if (c != 0)
        {
            return c;
        }

        c = a.SortKeySecondary.CompareTo(b.SortKeySecondary);
        return c != 0 ? c : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    };

    private static readonly Comparison<IOverlayDrawable> OverlayOrder = static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder);

    /// <summary>Draws the world through the main camera, then the overlays.</summary>
    public void Render(IRenderer renderer)
    {
        Screen screen = Services.Screen;
        Camera? cam = MainCamera;
        // Without a camera the frame is still begun, with black, so the overlays can draw and
        // EndFrame has its match.
        renderer.BeginFrame(screen.Width, screen.Height, cam?.BackgroundColor ?? Color.Black);
        if (cam is not null)
        {
            Matrix3x2 view = cam.ViewMatrix;
            _drawScratch.Clear();
            List<WorldDrawableComponent> items = Drawables.Items;
            for (int i = 0; i < items.Count; i++)
            {
                WorldDrawableComponent d = items[i];
                SlotInsert? insert = d.ComputeSortKey();
                // Renewed each frame because a removal shifts later items down: after removing
                // index 1, the drawable at 2 becomes 1. Relative order is kept.
                d.RegistrationIndex = i;
                if (insert is null)
                {
                    _drawScratch.Add(d);
                }
                else
                {
                    // Drawn by its skeleton, between the slots; gathered here so the skeleton needs no search.
                    if (insert.Frame.Count == 0)
                    {
                        // An empty Frame means this is the insert's first drawable this frame, so
                        // each insert is listed once.
                        _insertScratch.Add(insert);
                    }

                    insert.Frame.Add(d);
                }
            }

            _drawScratch.Sort(DrawOrder);
            for (int i = 0; i < _drawScratch.Count; i++)
            {
                _drawScratch[i].Draw(renderer, view);
            }

            _drawScratch.Clear();
            // Must follow the draw loop, since the lists are read there. A Frame left filled would
            // keep its old drawables and fail the empty test next frame.
            for (int i = 0; i < _insertScratch.Count; i++)
            {
                _insertScratch[i].Frame.Clear();
            }

            _insertScratch.Clear();
        }

        _overlayScratch.Clear();
        // Sorting a copy leaves Overlays in its own order, and an overlay may change that list
        // while drawing.
        _overlayScratch.AddRange(Overlays);
        _overlayScratch.Sort(OverlayOrder);
        for (int i = 0; i < _overlayScratch.Count; i++)
        {
            _overlayScratch[i].DrawOverlay(renderer);
        }

        _overlayScratch.Clear();
        renderer.EndFrame();
        _registrationCounter++;
    }
}

/*
 * Gives UI tests a world without a window: services with a chosen screen size, a host that steps
 * frames on demand, and a canvas to build under. Tests add widgets below Root, drive the pointer
 * through Tap or MoveTo, and then read Commands or a text log. AddButton and PointerRecorder write
 * to such a log in the same "name event" form, so one shared list shows the order of events across
 * objects.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

/// <summary>A headless world of a given screen size with one root canvas.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 1080, int height = 2340, float match = 0f)
    {
        var services = new EngineServices();
        // The size is set before the world and canvas exist, so both are built with the requested
        // screen.
        services.Screen.Width = width;
        services.Screen.Height = height;
        World = new World(services);
        Host = new DeterministicHost(World);
        Canvas = UIFactory.CreateCanvas(World, "Canvas", 0, match);
    }

    public World World { get; }

    public DeterministicHost Host { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    public UISystem Ui => UISystem.Of(World);

    public IReadOnlyList<DrawCommand> Commands => Host.Renderer.Commands;

    /// <summary>
    /// Draws directly into the host's renderer without stepping a host frame.
    /// </summary>
    public void Render() => World.Render(Host.Renderer);

    public void Tap(Vector2 at) => Host.Tap(at);

    public void MoveTo(Vector2? at)
    {
        // Moving the pointer only changes the input state; the frame that follows lets the UI
        // react before this returns.
        Host.Input.MovePointer(at);
        Host.Frame();
    }

    /// <summary>A button with a square-cornered panel (drawn as a quad), counting its clicks into <paramref name="log"/>.</summary>
    public Button AddButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, List<string> log, float radius = 0f)
    {
        Button b = UIFactory.CreateButton(name, parent, size, Color.White, cornerRadius: radius);
        b.RectTransform.Place(anchor, UIFactory.Center, pos, size);
        b.OnClick.AddListener(() => log.Add(name + " click"));
        return b;
    }
}

/// <summary>Writes every pointer event it gets into a shared log.</summary>
internal sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as a private list. Assign the same list to several recorders to see the order of
    /// events between them.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Log.Add(Name + " enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add(Name + " exit");

    public void OnPointerDown(PointerEventData eventData) => Log.Add(Name + " down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add(Name + " up");

    public void OnPointerClick(PointerEventData eventData) => Log.Add(Name + " click");
}

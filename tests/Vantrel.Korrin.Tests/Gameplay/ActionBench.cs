using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>
/// A scene for one scripted action at a time: three plain targets, a sprite, a sprite inside a sorting
/// group, and the completions of every action made here with their game times relative to the start.
/// </summary>
internal sealed class ActionBench : IDisposable
{
    public ActionBench(float frameDelta = 0.05f)
    {
        W = new GameplayWorld(frameDelta: frameDelta);
        Root = new GameObject(W.World, "bench");
        A = new GameObject(W.World, "a", Root.Transform);
        B = new GameObject(W.World, "b", Root.Transform);
        C = new GameObject(W.World, "c", Root.Transform);
        Sprite = new GameObject(W.World, "sprite", Root.Transform).AddComponent<SpriteRenderer>();
        var grouped = new GameObject(W.World, "grouped", Root.Transform);
        Group = grouped.AddComponent<SortingGroup>();
        GroupedSprite = grouped.AddComponent<SpriteRenderer>();
        W.Host.Frame();
    }

    public GameplayWorld W { get; }

    public GameObject Root { get; }

    public GameObject A { get; }

    public GameObject B { get; }

    public GameObject C { get; }

    public SpriteRenderer Sprite { get; }

    public SortingGroup Group { get; }

    public SpriteRenderer GroupedSprite { get; }

    /// <summary>Completions as (action name, seconds after <see cref="Start"/>).</summary>
    public List<(string Action, float At)> Completions { get; } = [];

    public float StartTime { get; private set; }

    public float Now => W.Time - StartTime;

    /// <summary>A new action on its own object; its completions are recorded.</summary>
    public ActionController Make(ActionType type, string name = "action")
    {
        var action = new GameObject(W.World, name, Root.Transform).AddComponent<ActionController>();
        action.actionType = type;
        action.CallBackEvent.AddListener(() => Completions.Add((name, Now)));
        W.Host.Frame(); // first start, as in a level that has been on screen for a frame
        return action;
    }

    /// <summary>Starts the clock of the completions and calls <see cref="ActionController.OnAction"/>.</summary>
    public void Start(ActionController action)
    {
        StartTime = W.Time;
        action.OnAction();
    }

    public void Run(float seconds) => W.Host.RunSeconds(seconds);

    public void Dispose() => W.Dispose();
}

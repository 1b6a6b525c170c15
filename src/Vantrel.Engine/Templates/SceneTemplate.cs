using System.Numerics;
using System.Reflection;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// A checked, ready-to-build template: its art is loaded, every reference and call is resolved. Each
/// <see cref="Instantiate"/> builds fresh objects and components with their fields and wiring.
/// </summary>
public sealed class SceneTemplate
{
    internal SceneTemplate(string file, string name, ObjectRecipe root)
    {
        File = file;
        Name = name;
        Root = root;
    }

    /// <summary>The path the template was loaded from, as given to the loader.</summary>
    public string File { get; }

    public string Name { get; }

    /// <summary>Full paths of the piece files the template includes; an edit of any of them changes the template.</summary>
    public IReadOnlyList<string> Pieces { get; init; } = [];

    internal ObjectRecipe Root { get; }

    /// <summary>Builds the template's objects under <paramref name="parent"/>; creation and enabling run inside the call.</summary>
    public GameObject Instantiate(World world, Transform? parent)
    {
        var ctx = new InstanceContext(world);
        GameObject root;
        using (world.BeginBuild())
        {
            root = Build(ctx, Root, parent);
            foreach ((ComponentRecipe desc, Component component) in ctx.Components)
            {
                desc.Apply(ctx, component);
            }
        }

        return root;
    }

    private static GameObject Build(InstanceContext ctx, ObjectRecipe desc, Transform? parent)
    {
        var go = new GameObject(ctx.World, desc.Name, parent)
        {
            Tag = desc.Tag ?? "Untagged",
            Layer = desc.Layer ?? "Default",
        };
        go.Transform.LocalPosition = desc.Position;
        go.Transform.LocalEulerAngles = desc.Euler;
        go.Transform.LocalScale = desc.Scale;
        if (!desc.Active)
        {
            go.SetActive(false);
        }

        ctx.Objects[desc.Id] = go;
        foreach (ComponentRecipe c in desc.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            go.AddComponent(component);
            ctx.Components.Add((c, component));
            ctx.ByComponentRecipe[c] = component;
        }

        foreach (ObjectRecipe child in desc.Children)
        {
            Build(ctx, child, go.Transform);
        }

        return go;
    }
}

internal sealed class InstanceContext(World world)
{
    public World World { get; } = world;

    public Dictionary<string, GameObject> Objects { get; } = new(StringComparer.Ordinal);

    public List<(ComponentRecipe, Component)> Components { get; } = [];

    public Dictionary<ComponentRecipe, Component> ByComponentRecipe { get; } = [];
}

internal sealed class ObjectRecipe
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    public string? Tag { get; set; }

    public string? Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Euler { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentRecipe> Components { get; } = [];

    public List<ObjectRecipe> Children { get; } = [];

    public required JNode Node { get; init; }
}

/// <summary>A call made by a wired event: which component (or global) and which operation, with its argument.</summary>
internal sealed class CallRecipe
{
    public required string Target { get; init; }

    public string? Component { get; init; }

    public required string Operation { get; init; }

    public JNode? Argument { get; init; }

    public required JNode Node { get; init; }
}

internal sealed class ComponentRecipe
{
    public required Type Type { get; init; }

    public required JNode Node { get; init; }

    /// <summary>Fields as written in the template (without "type").</summary>
    public List<KeyValuePair<string, JNode>> Fields { get; } = [];

    /// <summary>Calls the chain shorthand adds to event members, after the written ones.</summary>
    public List<(string Member, CallRecipe Call)> ChainCalls { get; } = [];

    public List<Binding> Bindings { get; } = [];

    public void Apply(InstanceContext ctx, Component component)
    {
        foreach (Binding b in Bindings)
        {
            b.Apply(ctx, component);
        }
    }
}

/// <summary>Sets one member of a new component: a value, or the calls of a wired event.</summary>
internal sealed class Binding
{
    public required MemberInfo Member { get; init; }

    public Func<InstanceContext, object?>? Value { get; init; }

    public List<Func<InstanceContext, Action?>>? Calls { get; init; }

    public void Apply(InstanceContext ctx, object target)
    {
        if (Calls is not null)
        {
            var ev = Get(target) as WiredEvent;
            if (ev is null)
            {
                ev = new WiredEvent();
                Set(target, ev);
            }

            foreach (Func<InstanceContext, Action?> make in Calls)
            {
                Action? a = make(ctx);
                if (a is not null)
                {
                    ev.AddPersistent(a);
                }
            }

            return;
        }

        Set(target, Value!(ctx));
    }

    private object? Get(object target) => Member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    private void Set(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p:
                p.SetValue(target, value);
                break;
        }
    }
}

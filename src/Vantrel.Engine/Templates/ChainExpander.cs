/*
 * Rewrites a chain into ordinary child objects and calls, so that nothing chain-specific is left
 * to run. Expand checks the chain, has ReadSteps create and register a child per action, then
 * links the steps by adding to the ChainCalls of each step's continuing component. StartFrom comes
 * last and hooks the first step to an event on the owner. The links name their targets by id, in
 * the same recipe form that CallCompiler resolves. Faults go to the load, and expansion continues
 * past those that spoil only one step or member.
 */
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// The "chain" shorthand: steps run one after another; a step is one action or {"parallel": [...]}.
/// It expands into one child object per action with the step component, each step's completion
/// event calling the start operation of the next step's actions, the last one calling "end".
/// </summary>
internal sealed class ChainExpander(TemplateLoad load)
{
    private static readonly HashSet<string> ChainKeys = ["startFrom", "steps", "end", "loop"];
    /// <summary>
    /// Members with these names are kept out of the step component's fields; the rest of an
    /// action's members become fields. "comment" is accepted and dropped.
    /// </summary>
    private static readonly HashSet<string> StepKeys = ["id", "name", "position", "continue", "comment"];

    /// <summary>One step: the actions it starts, and the one whose completion continues the chain.</summary>
    private sealed record Step(List<(string Id, JNode Node)> Actions, ComponentRecipe? Continuer);

    /// <summary>
    /// The checks that return early all come before ReadSteps, so a chain refused by them leaves
    /// the owner without new children.
    /// </summary>
    public void Expand(ObjectRecipe owner, JNode chain)
    {
        if (load.Registry.ChainStep is not { } step)
        {
            load.Error(chain, "this kind of template has no chain shorthand");
            return;
        }

        if (chain.Kind != JKind.Object)
        {
            load.Error(chain, $"expected a chain object, found {chain.Describe()}");
            return;
        }

        load.UnknownKeys(chain, ChainKeys, static key => $"unknown member '{key}' of a chain (expected startFrom, steps, end, loop)");
        if (!load.Registry.ComponentTypes.TryGetValue(step.Type, out Type? stepType))
        {
            load.Error(chain, $"chain step component '{step.Type}' is not registered");
            return;
        }

        JNode? stepsNode = chain["steps"];
        if (stepsNode is null || stepsNode.Kind != JKind.Array || stepsNode.Items!.Count == 0)
        {
            load.Error(stepsNode ?? chain, "a chain needs a non-empty \"steps\" array");
            return;
        }

        List<Step> steps = ReadSteps(owner, stepsNode.Items, stepType);
        var calls = new CallCompiler(load);
        // The recipe is built directly instead of through Parse, so an id containing a dot, such
        // as "intro/2.1", stays whole. CompileOnObject compares Component with the class's simple
        // name, so the name in step.Type has to equal it.
        CallRecipe StartCall(string id, JNode at) => new() { Target = id, Component = step.Type, Operation = step.StartOperation, Node = at };

        // For the steps A, parallel B and C, then D: A's completion starts both B and C, B's
        // starts D, and C's starts nothing. D, the last, gets the end calls and the loop.
        for (int i = 0; i < steps.Count; i++)
        {
            // A step without a usable action has no continuer, so nothing is linked after it.
            if (steps[i].Continuer is not { } cont)
            {
                continue;
            }

            if (i + 1 < steps.Count)
            {
                foreach ((string id, JNode at) in steps[i + 1].Actions)
                {
                    cont.ChainCalls.Add((step.CompletionEvent, StartCall(id, at)));
                }

                continue;
            }

            if (chain["end"] is { } end)
            {
                foreach (JNode c in load.Items(end))
                {
                    if (calls.Parse(c) is { } call)
                    {
                        cont.ChainCalls.Add((step.CompletionEvent, call));
                    }
                }
            }

            // The restart is added after the end calls, and a chain may have both. With a single
            // step, its continuer starts that same step again.
            if (chain["loop"] is { } loop && load.Flag(loop))
            {
                foreach ((string id, JNode at) in steps[0].Actions)
                {
                    cont.ChainCalls.Add((step.CompletionEvent, StartCall(id, at)));
                }
            }
        }

        if (chain["startFrom"] is { } startFrom && load.ExpectString(startFrom) is { } member)
        {
            StartFrom(owner, startFrom, member, steps, StartCall);
        }
    }

    /// <summary>
    /// An item that is not an object is skipped, which joins its neighbours: from three items with
    /// a bad second one, the first step continues to the third. Ids still count positions in the
    /// source, so these two are "intro/1" and "intro/3".
    /// </summary>
    private List<Step> ReadSteps(ObjectRecipe owner, List<JNode> stepNodes, Type stepType)
    {
        var steps = new List<Step>();
        for (int i = 0; i < stepNodes.Count; i++)
        {
            JNode s = stepNodes[i];
            if (s.Kind != JKind.Object)
            {
                load.Error(s, $"expected an action object or {{\"parallel\": [...]}}, found {s.Describe()}");
                continue;
            }

            // A plain action is handled as a group of one, so both forms share the loop below.
            List<JNode> actions = s["parallel"] is { } par ? load.Items(par) : [s];
            if (s["parallel"] is not null && s.Members!.Count > 1)
            {
                load.Error(s, "a parallel step holds only \"parallel\"");
            }

            var started = new List<(string, JNode)>();
            ComponentRecipe? continuer = null;
            for (int j = 0; j < actions.Count; j++)
            {
                JNode a = actions[j];
                if (a.Kind != JKind.Object)
                {
                    load.Error(a, $"expected an action object, found {a.Describe()}");
                    continue;
                }

                // For owner "intro", a lone action in the second step is "intro/2", and the
                // actions of a parallel step are "intro/2.1" and "intro/2.2". A parallel step with
                // just one action also gets the short form.
                string defaultId = actions.Count == 1 ? $"{owner.Id}/{i + 1}" : $"{owner.Id}/{i + 1}.{j + 1}";
                ComponentRecipe cs = Action(owner, a, defaultId, stepType, out string id);
                started.Add((id, a));
                // The first action continues the chain unless another says "continue": true.
                bool isContinuer = a["continue"] is { } cont && load.Flag(cont);
                // If several actions say "continue": true, the last of them wins.
                if (continuer is null || isContinuer)
                {
                    continuer = cs;
                }
            }

            steps.Add(new Step(started, continuer));
        }

        return steps;
    }

    /// <summary>A child object of the owner holding the step component with the action's fields.</summary>
    private ComponentRecipe Action(ObjectRecipe owner, JNode a, string defaultId, Type stepType, out string id)
    {
        id = a["id"] is { } idn ? load.ExpectString(idn) ?? defaultId : defaultId;
        var child = new ObjectRecipe { Id = id, Name = a["name"]?.Text ?? id, Node = a };
        // On a duplicate the first holder keeps the id, so calls to it would reach that object.
        // The child is still built, which lets the rest of the chain be checked.
        if (!load.Ids.TryAdd(id, child))
        {
            load.Error(a["id"] ?? a, $"duplicate id '{id}'");
        }

        if (a["position"] is { } pos && load.ReadVector(pos) is { } p)
        {
            child.Position = p;
        }

        var cs = new ComponentRecipe { Type = stepType, Node = a };
        // From {"id": "x", "continue": true, "speed": 2} only "speed" becomes a field of the
        // component.
        foreach (KeyValuePair<string, JNode> m in a.Members!)
        {
            if (!StepKeys.Contains(m.Key))
            {
                cs.Fields.Add(m);
            }
        }

        load.AddComponent(child, cs);
        owner.Children.Add(child);
        // This must be the same recipe object that was added to the child, because Expand attaches
        // the following calls to it.
        return cs;
    }

    /// <summary>"eventStartCall" or "ClipController.eventStartCall": an event of the owner's components that starts the first step.</summary>
    private void StartFrom(ObjectRecipe owner, JNode at, string member, List<Step> steps, Func<string, JNode, CallRecipe> startCall)
    {
        string? compName = null;
        // Only the first dot splits, and not one at the very start.
        // "ClipController.eventStartCall" gives the component and the event; without a dot, all of
        // the owner's components are considered.
        int dot = member.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0)
        {
            compName = member[..dot];
            member = member[(dot + 1)..];
        }

        ComponentRecipe? target = null;
        foreach (ComponentRecipe c in owner.Components)
        {
            // The member must be declared as exactly WiredEvent. The first component that fits is
            // taken, in the owner's order, and a second match is no error here.
            if ((compName is null || c.Type.Name == compName) && MemberAccess.Find(c.Type, member) is { } mi && MemberAccess.TypeOf(mi) == typeof(WiredEvent))
            {
                target = c;
                break;
            }
        }

        if (target is null)
        {
            load.Error(at, $"object '{owner.Id}' has no component with the event '{member}' to start the chain from");
        }
        else if (steps.Count > 0)
        {
            // All actions of the first step are started, not just its continuer. The list is empty
            // when the step items were all skipped, and then there is nothing to hook up.
            foreach ((string id, JNode node) in steps[0].Actions)
            {
                target.ChainCalls.Add((member, startCall(id, node)));
            }
        }
    }
}

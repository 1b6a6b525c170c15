/*
 * Turns the text of a wired call into a delegate in two phases. Parse only splits the call into a
 * recipe and looks nothing up, so it can run before the target object exists. Compile then finds
 * the target in the registry's globals or in load.Ids, which must be filled by then, picks the
 * overload and binds it. Its result is a factory: given the context of one built instance, it
 * returns the action to run. A step that fails returns null, which its callers pass on without
 * recording a second error.
 */
using System.Reflection;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// Reads the calls a wired event makes ("object.Operation", "object.Component.Operation",
/// "@Global.Operation", or {"call": ..., "arg": value}) and resolves each, at load, to an operation marked
/// callable, so that nothing is looked up by name at play time.
/// </summary>
internal sealed class CallCompiler(TemplateLoad load)
{
    /// <summary>
    /// Both helpers are open generic methods found by name and binding flags, so they must stay
    /// private and static. MakeInvoker closes them over the actual types.
    /// </summary>
    private static readonly MethodInfo NoArgument = typeof(CallCompiler).GetMethod(nameof(Invoker0), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgument = typeof(CallCompiler).GetMethod(nameof(Invoker1), BindingFlags.NonPublic | BindingFlags.Static)!;

    public CallRecipe? Parse(JNode node)
    {
        string? text;
        JNode? arg = null;
        if (node.Kind == JKind.String)
        {
            text = node.Text;
        }
        else if (node.Kind == JKind.Object && node["call"] is { } c)
        {
            text = load.ExpectString(c);
            arg = node["arg"];
            // An unknown member is recorded but does not stop the parse, so mistakes in the call
            // itself are still found in the same load.
            foreach ((string key, JNode value) in node.Members!)
            {
                if (key is not "call" and not "arg")
                {
                    load.Error(value, $"unknown member '{key}' of a call (expected \"call\" and \"arg\")");
                }
            }
        }
        else
        {
            load.Error(node, $"expected a call such as \"object.Operation\", found {node.Describe()}");
            return null;
        }

        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        // Ids may contain '/' but not '.'.
        string[] parts = text.Split('.');
        // "door.Open" gives target door and operation Open; "door.Lock.Open" adds component Lock.
        // "Open", "door..Open" and anything with four parts are refused.
        if (parts.Length is < 2 or > 3 || Array.Exists(parts, string.IsNullOrEmpty))
        {
            load.Error(node, $"'{text}' is not a call: write \"object.Operation\" or \"object.Component.Operation\"");
            return null;
        }

        return new CallRecipe
        {
            Target = parts[0],
            Component = parts.Length == 3 ? parts[1] : null,
            Operation = parts[^1],
            Argument = arg,
            Node = node,
        };
    }

    /// <summary>What makes the call for one built template, or null with the fault recorded.</summary>
    public Func<InstanceContext, Action?>? Compile(CallRecipe call) =>
        call.Target.StartsWith('@') ? CompileGlobal(call) : CompileOnObject(call);

    /// <summary>
    /// The part after '@' is the key into the registry's globals.
    /// </summary>
    private Func<InstanceContext, Action?>? CompileGlobal(CallRecipe call)
    {
        string name = call.Target[1..];
        if (!load.Registry.Globals.TryGetValue(name, out (Type Type, Func<object?> Instance) g))
        {
            load.Error(call.Node, $"unknown global '{name}'");
            return null;
        }

        if (PickOperation(g.Type, call, $"'@{name}'") is not { } method || MakeInvoker(method, call) is not { } invoke)
        {
            return null;
        }

        Func<object?> getter = g.Instance;
        // The getter runs at each call instead of once at load, so the call reaches whatever
        // instance is current then, and does nothing while there is none. The context is ignored
        // because a global belongs to no built template.
        return _ => () =>
        {
            object? instance = getter();
            if (instance is not null)
            {
                invoke(instance);
            }
        };
    }

    /// <summary>
    /// Finds the one component on the target that has the operation. Two components offering the
    /// same operation name are an error, even if only one of them would accept the argument given.
    /// </summary>
    private Func<InstanceContext, Action?>? CompileOnObject(CallRecipe call)
    {
        if (!load.Ids.TryGetValue(call.Target, out ObjectRecipe? target))
        {
            load.Error(call.Node, $"unknown object '{call.Target}'");
            return null;
        }

        ComponentRecipe? chosen = null;
        MethodInfo? method = null;
        var candidates = new List<string>();
        foreach (ComponentRecipe c in target.Components)
        {
            // The component is matched by the exact simple name of its class; the name of a base
            // class does not match.
            if (call.Component is not null && c.Type.Name != call.Component)
            {
                continue;
            }

            // Components without the operation are passed over before PickOperation, which would
            // otherwise record an error for them.
            if (TemplateRegistry.CallableOperations(c.Type, call.Operation).Count == 0)
            {
                continue;
            }

            candidates.Add(c.Type.Name);
            chosen ??= c;
            method ??= PickOperation(c.Type, call, $"{c.Type.Name} on '{call.Target}'");
        }

        // Nothing matched; the message separates a component that is absent from one that is there
        // but lacks the operation.
        if (chosen is null)
        {
            string where = call.Component is null ? $"object '{call.Target}'" : $"{call.Component} on '{call.Target}'";
            bool hasComponent = call.Component is null || target.Components.Exists(c => c.Type.Name == call.Component);
            load.Error(call.Node, hasComponent
                ? $"no callable operation '{call.Operation}' on {where}"
                : $"object '{call.Target}' has no component '{call.Component}'");
            return null;
        }

        if (candidates.Count > 1)
        {
            load.Error(call.Node, $"'{call.Operation}' is ambiguous on '{call.Target}' ({string.Join(", ", candidates)}): name the component");
            return null;
        }

        if (method is null || MakeInvoker(method, call) is not { } invoke)
        {
            return null;
        }

        ComponentRecipe desc = chosen;
        // The closure keeps the recipe, not a component, since each instance built from the
        // template has its own. The component is looked up once, when the factory runs, so it must
        // be in the context by then; later calls use it directly.
        return ctx =>
        {
            Component component = ctx.ByComponentRecipe[desc];
            return () => invoke(component);
        };
    }

    /// <summary>
    /// Chooses the overload by whether an argument was written: with Open() and Open(int), a call
    /// with "arg" gets Open(int) and one without gets Open(). The test only tells one parameter
    /// from any other number, so it relies on callable operations having at most one. If several
    /// fit, the last wins.
    /// </summary>
    private MethodInfo? PickOperation(Type type, CallRecipe call, string where)
    {
        IReadOnlyList<MethodInfo> ops = TemplateRegistry.CallableOperations(type, call.Operation);
        MethodInfo? pick = null;
        foreach (MethodInfo m in ops)
        {
            if ((m.GetParameters().Length == 1) == (call.Argument is not null))
            {
                pick = m;
            }
        }

        if (pick is null)
        {
            // The case of no operations at all is reached only for globals; CompileOnObject has
            // already skipped such components.
            load.Error(call.Node, ops.Count == 0
                ? $"no callable operation '{call.Operation}' on {where}"
                : call.Argument is null
                    ? $"'{call.Operation}' on {where} takes an argument: write {{\"call\": \"...\", \"arg\": value}}"
                    : $"'{call.Operation}' on {where} takes no argument");
            return null;
        }

        // The invokers bind to Action delegates, which cannot hold a method that returns a value.
        if (pick.ReturnType != typeof(void))
        {
            load.Error(call.Node, $"'{call.Operation}' returns a value and cannot be wired");
            return null;
        }

        return pick;
    }

    /// <summary>
    /// The helpers are closed over the type that declares the method, which may be a base class of
    /// the component; the cast inside the delegate covers both.
    /// </summary>
    private Action<object>? MakeInvoker(MethodInfo m, CallRecipe call)
    {
        ParameterInfo[] ps = m.GetParameters();
        if (ps.Length == 0)
        {
            return (Action<object>)NoArgument.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        }

        Type argType = ps[0].ParameterType;
        if (!(argType.IsPrimitive || argType == typeof(string) || argType.IsEnum))
        {
            load.Error(call.Node, $"'{call.Operation}' takes a {argType.Name}, which a template cannot give");
            return null;
        }

        if (ValueConverters.Convert(load, call.Argument!, argType, $"argument of {call.Operation}") is not { } value)
        {
            return null;
        }

        // A primitive, string or enum argument needs no built objects.
        object? constant = value(null!);
        // The argument is converted once, at load, and the same value is passed at every call.
        return (Action<object>)OneArgument.MakeGenericMethod(m.DeclaringType!, argType).Invoke(null, [m, constant])!;
    }

    /// <summary>
    /// Binds an open delegate that takes the instance as its first argument. A play-time call then
    /// costs a cast and two delegate calls, with no reflection and no argument array.
    /// </summary>
    private static Action<object> Invoker0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return o => d((T)o);
    }

    /// <summary>
    /// The argument is unboxed here, once, so calls do not box it again. It must already be of the
    /// parameter's type: an int boxed for a float parameter would fail this cast.
    /// </summary>
    private static Action<object> Invoker1<T, TArg>(MethodInfo m, object? arg) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        var a = (TArg)arg!;
        return o => d((T)o, a);
    }
}

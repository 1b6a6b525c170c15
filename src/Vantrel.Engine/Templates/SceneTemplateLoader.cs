using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// Reads template files: parses them with positions, expands the chain shorthand, checks every
/// component, field, enum value, reference, call, art file and asset, and loads the art. Every problem is
/// reported as <c>file:line:column: error: message</c>; a file with any problem yields no template.
/// </summary>
public sealed class SceneTemplateLoader(TemplateRegistry registry, ContentLibrary content)
{
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "chain", "comment"];
    private static readonly HashSet<string> ChainKeys = ["startFrom", "steps", "end", "loop"];
    private static readonly HashSet<string> StepKeys = ["id", "name", "position", "continue", "comment"];

    public TemplateRegistry Registry => registry;

    internal static IEnumerable<MemberInfo> TemplateMembers(Type type) => Run.SettableMembers(type);

    internal static Type TemplateMemberType(MemberInfo m) => Run.MemberType(m);

    public ContentLibrary Content => content;

    /// <summary>Loads a template by content path ("LevelNormal/Level1"); throws <see cref="ContentLoadException"/> with every error.</summary>
    public SceneTemplate Load(string relativePath)
    {
        string? full = content.Find(relativePath, ".json");
        if (full is null)
        {
            throw new ContentLoadException([new LoadError(relativePath, 0, 0, "template not found")]);
        }

        string display = Path.GetRelativePath(content.Root, full).Replace('\\', '/');
        string text = InputFile.TryReadText(full, InputFile.MaxJsonBytes, out string? unreadable)
            ?? throw new ContentLoadException([new LoadError(display, 0, 0, unreadable!)]);
        SceneTemplate? t = LoadText(display, text, out List<LoadError> errors);
        return t ?? throw new ContentLoadException(errors);
    }

    /// <summary>Checks and builds a template from text; null with the errors when anything is wrong.</summary>
    public SceneTemplate? LoadText(string file, string text, out List<LoadError> errors)
    {
        var run = new Run(this, file);
        SceneTemplate? t = run.Execute(text);
        errors = run.Errors;
        return errors.Count == 0 ? t : null;
    }

    private sealed class Run(SceneTemplateLoader owner, string file)
    {
        private readonly Dictionary<string, ObjectRecipe> _ids = new(StringComparer.Ordinal);
        private readonly List<ComponentRecipe> _components = [];
        private readonly Dictionary<ComponentRecipe, ObjectRecipe> _ownerOf = [];

        public List<LoadError> Errors { get; } = [];

        private TemplateRegistry Registry => owner.Registry;

        private void Error(JNode at, string message) => Errors.Add(new LoadError(file, at.Line, at.Column, message));

        public SceneTemplate? Execute(string text)
        {
            JNode? doc = JsonTree.Parse(text, out var syntax);
            if (doc is null)
            {
                Errors.Add(new LoadError(file, syntax!.Value.Line, syntax.Value.Column, syntax.Value.Message));
                return null;
            }

            if (doc.Kind != JKind.Object)
            {
                Error(doc, "a template is a JSON object");
                return null;
            }

            string name = Path.GetFileNameWithoutExtension(file);
            JNode? rootNode = null;
            foreach ((string key, JNode value) in doc.Members!)
            {
                switch (key)
                {
                    case "$schema":
                    case "comment":
                        break;
                    case "name":
                        name = ExpectString(value) ?? name;
                        break;
                    case "root":
                        rootNode = value;
                        break;
                    default:
                        Error(value, $"unknown member '{key}' (expected \"name\" or \"root\")");
                        break;
                }
            }

            if (rootNode is null)
            {
                Error(doc, "missing \"root\" object");
                return null;
            }

            ObjectRecipe? root = ParseObject(rootNode);
            if (root is null)
            {
                return null;
            }

            foreach (ComponentRecipe c in _components)
            {
                Compile(c);
            }

            return Errors.Count == 0 ? new SceneTemplate(file, name, root) : null;
        }

        // --- pass 1: objects, ids, components, chains ---

        private ObjectRecipe? ParseObject(JNode node)
        {
            if (node.Kind != JKind.Object)
            {
                Error(node, $"expected a scene object, found {node.Describe()}");
                return null;
            }

            JNode? idNode = node["id"];
            string? id = idNode is null ? null : ExpectString(idNode);
            if (id is null)
            {
                if (idNode is null)
                {
                    Error(node, "a scene object needs an \"id\"");
                }

                return null;
            }

            var desc = new ObjectRecipe { Id = id, Name = node["name"]?.Text ?? id, Node = node };
            if (!_ids.TryAdd(id, desc))
            {
                Error(idNode!, $"duplicate id '{id}'");
            }

            foreach ((string key, JNode value) in node.Members!)
            {
                if (!ObjectKeys.Contains(key))
                {
                    Error(value, $"unknown member '{key}' of a scene object");
                }
            }

            if (node["tag"] is { } tag)
            {
                desc.Tag = ExpectString(tag);
            }

            if (node["layer"] is { } layer)
            {
                desc.Layer = ExpectString(layer);
            }

            if (node["active"] is { } active)
            {
                desc.Active = ExpectBool(active);
            }

            if (node["position"] is { } pos && ReadVector(pos) is { } p)
            {
                desc.Position = p;
            }

            if (node["rotation"] is { } rot)
            {
                desc.Euler = rot.IsNumber ? new Vector3(0, 0, (float)rot.Number) : ReadVector(rot) ?? Vector3.Zero;
            }

            if (node["scale"] is { } scale)
            {
                desc.Scale = scale.IsNumber ? new Vector3((float)scale.Number, (float)scale.Number, 1f) : ReadVector(scale, 1f) ?? Vector3.One;
            }

            if (node["components"] is { } comps)
            {
                foreach (JNode c in ExpectArray(comps))
                {
                    ComponentRecipe? cs = ParseComponent(c);
                    if (cs is not null)
                    {
                        AddComponent(desc, cs);
                    }
                }
            }

            if (node["children"] is { } children)
            {
                foreach (JNode c in ExpectArray(children))
                {
                    ObjectRecipe? child = ParseObject(c);
                    if (child is not null)
                    {
                        desc.Children.Add(child);
                    }
                }
            }

            if (node["chain"] is { } chain)
            {
                ExpandChain(desc, chain);
            }

            return desc;
        }

        private void AddComponent(ObjectRecipe owner, ComponentRecipe c)
        {
            owner.Components.Add(c);
            _components.Add(c);
            _ownerOf[c] = owner;
        }

        private ComponentRecipe? ParseComponent(JNode node)
        {
            if (node.Kind != JKind.Object)
            {
                Error(node, $"expected a component object, found {node.Describe()}");
                return null;
            }

            JNode? typeNode = node["type"];
            if (typeNode is null)
            {
                Error(node, "a component needs a \"type\"");
                return null;
            }

            string? typeName = ExpectString(typeNode);
            if (typeName is null)
            {
                return null;
            }

            if (!Registry.ComponentTypes.TryGetValue(typeName, out Type? type))
            {
                Error(typeNode, $"unknown component '{typeName}'");
                return null;
            }

            var desc = new ComponentRecipe { Type = type, Node = node };
            foreach (KeyValuePair<string, JNode> m in node.Members!)
            {
                if (m.Key is not "type" and not "comment")
                {
                    desc.Fields.Add(m);
                }
            }

            return desc;
        }

        /// <summary>
        /// "chain" shorthand: steps run one after another; a step is one action or {"parallel": [...]}.
        /// It expands into one child object per action with the step component, each step's completion
        /// event calling the start operation of the next step's actions, the last one calling "end".
        /// </summary>
        private void ExpandChain(ObjectRecipe owner, JNode chain)
        {
            if (Registry.ChainStep is not { } step)
            {
                Error(chain, "this kind of template has no chain shorthand");
                return;
            }

            if (chain.Kind != JKind.Object)
            {
                Error(chain, $"expected a chain object, found {chain.Describe()}");
                return;
            }

            foreach ((string key, JNode value) in chain.Members!)
            {
                if (!ChainKeys.Contains(key))
                {
                    Error(value, $"unknown member '{key}' of a chain (expected startFrom, steps, end, loop)");
                }
            }

            if (!Registry.ComponentTypes.TryGetValue(step.Type, out Type? stepType))
            {
                Error(chain, $"chain step component '{step.Type}' is not registered");
                return;
            }

            JNode? stepsNode = chain["steps"];
            if (stepsNode is null || stepsNode.Kind != JKind.Array || stepsNode.Items!.Count == 0)
            {
                Error(stepsNode ?? chain, "a chain needs a non-empty \"steps\" array");
                return;
            }

            // Each step: the actions it starts and the one whose completion continues the chain.
            var steps = new List<(List<(string Id, JNode Node)> Actions, ComponentRecipe? Continuer)>();
            for (int i = 0; i < stepsNode.Items.Count; i++)
            {
                JNode s = stepsNode.Items[i];
                if (s.Kind != JKind.Object)
                {
                    Error(s, $"expected an action object or {{\"parallel\": [...]}}, found {s.Describe()}");
                    continue;
                }

                List<JNode> actions = s["parallel"] is { } par ? ExpectArray(par) : [s];
                if (s["parallel"] is not null && s.Members!.Count > 1)
                {
                    Error(s, "a parallel step holds only \"parallel\"");
                }

                var started = new List<(string, JNode)>();
                ComponentRecipe? continuer = null;
                for (int j = 0; j < actions.Count; j++)
                {
                    JNode a = actions[j];
                    if (a.Kind != JKind.Object)
                    {
                        Error(a, $"expected an action object, found {a.Describe()}");
                        continue;
                    }

                    string defaultId = actions.Count == 1 ? $"{owner.Id}/{i + 1}" : $"{owner.Id}/{i + 1}.{j + 1}";
                    string id = a["id"] is { } idn ? ExpectString(idn) ?? defaultId : defaultId;
                    var child = new ObjectRecipe { Id = id, Name = a["name"]?.Text ?? id, Node = a };
                    if (!_ids.TryAdd(id, child))
                    {
                        Error(a["id"] ?? a, $"duplicate id '{id}'");
                    }

                    if (a["position"] is { } pos && ReadVector(pos) is { } p)
                    {
                        child.Position = p;
                    }

                    var cs = new ComponentRecipe { Type = stepType, Node = a };
                    foreach (KeyValuePair<string, JNode> m in a.Members!)
                    {
                        if (!StepKeys.Contains(m.Key))
                        {
                            cs.Fields.Add(m);
                        }
                    }

                    AddComponent(child, cs);
                    owner.Children.Add(child);
                    started.Add((id, a));
                    bool isContinuer = a["continue"] is { } cont && ExpectBool(cont);
                    if (continuer is null || isContinuer)
                    {
                        continuer = isContinuer || continuer is null ? cs : continuer;
                    }
                }

                steps.Add((started, continuer));
            }

            CallRecipe StartCall(string id, JNode at) => new() { Target = id, Component = step.Type, Operation = step.StartOperation, Node = at };

            for (int i = 0; i < steps.Count; i++)
            {
                ComponentRecipe? cont = steps[i].Continuer;
                if (cont is null)
                {
                    continue;
                }

                if (i + 1 < steps.Count)
                {
                    foreach ((string id, JNode at) in steps[i + 1].Actions)
                    {
                        cont.ChainCalls.Add((step.CompletionEvent, StartCall(id, at)));
                    }
                }
                else
                {
                    if (chain["end"] is { } end)
                    {
                        foreach (JNode c in ExpectArray(end))
                        {
                            if (ParseCall(c) is { } call)
                            {
                                cont.ChainCalls.Add((step.CompletionEvent, call));
                            }
                        }
                    }

                    if (chain["loop"] is { } loop && ExpectBool(loop))
                    {
                        foreach ((string id, JNode at) in steps[0].Actions)
                        {
                            cont.ChainCalls.Add((step.CompletionEvent, StartCall(id, at)));
                        }
                    }
                }
            }

            if (chain["startFrom"] is { } startFrom && ExpectString(startFrom) is { } member)
            {
                // "eventStartCall" or "ClipController.eventStartCall" on a component of the owner.
                string? compName = null;
                int dot = member.IndexOf('.', StringComparison.Ordinal);
                if (dot > 0)
                {
                    compName = member[..dot];
                    member = member[(dot + 1)..];
                }

                ComponentRecipe? target = null;
                foreach (ComponentRecipe c in owner.Components)
                {
                    if ((compName is null || c.Type.Name == compName) && FindMember(c.Type, member) is { } mi && MemberType(mi) == typeof(WiredEvent))
                    {
                        target = c;
                        break;
                    }
                }

                if (target is null)
                {
                    Error(startFrom, $"object '{owner.Id}' has no component with the event '{member}' to start the chain from");
                }
                else if (steps.Count > 0)
                {
                    foreach ((string id, JNode at) in steps[0].Actions)
                    {
                        target.ChainCalls.Add((member, StartCall(id, at)));
                    }
                }
            }
        }

        // --- pass 2: fields ---

        private void Compile(ComponentRecipe c)
        {
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach ((string key, JNode value) in c.Fields)
            {
                MemberInfo? member = FindMember(c.Type, key);
                if (member is null)
                {
                    Error(value, $"unknown field '{key}' of {c.Type.Name}");
                    continue;
                }

                written.Add(member.Name);
                Type mt = MemberType(member);
                if (mt == typeof(WiredEvent))
                {
                    var calls = new List<Func<InstanceContext, Action?>>();
                    foreach (JNode call in ExpectArray(value))
                    {
                        if (ParseCall(call) is { } cs && CompileCall(cs) is { } made)
                        {
                            calls.Add(made);
                        }
                    }

                    foreach ((string m, CallRecipe cs) in c.ChainCalls)
                    {
                        if (m == member.Name && CompileCall(cs) is { } made)
                        {
                            calls.Add(made);
                        }
                    }

                    c.Bindings.Add(new Binding { Member = member, Calls = calls });
                    continue;
                }

                Func<InstanceContext, object?>? producer = Convert(value, mt, $"{c.Type.Name}.{key}");
                if (producer is not null)
                {
                    c.Bindings.Add(new Binding { Member = member, Value = producer });
                }
            }

            // Chain wiring into events the author did not write.
            var extra = new Dictionary<string, List<Func<InstanceContext, Action?>>>(StringComparer.Ordinal);
            foreach ((string m, CallRecipe cs) in c.ChainCalls)
            {
                MemberInfo? member = FindMember(c.Type, m);
                if (member is null || written.Contains(member.Name))
                {
                    continue;
                }

                if (!extra.TryGetValue(member.Name, out List<Func<InstanceContext, Action?>>? list))
                {
                    extra[member.Name] = list = [];
                }

                if (CompileCall(cs) is { } made)
                {
                    list.Add(made);
                }
            }

            foreach ((string name, List<Func<InstanceContext, Action?>> calls) in extra)
            {
                c.Bindings.Add(new Binding { Member = FindMember(c.Type, name)!, Calls = calls });
            }
        }

        private static MemberInfo? FindMember(Type type, string name)
        {
            MemberInfo? exact = null, loose = null;
            foreach (MemberInfo m in SettableMembers(type))
            {
                if (m.Name == name)
                {
                    exact = m;
                }
                else if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    loose ??= m;
                }
            }

            return exact ?? loose;
        }

        /// <summary>Fields and properties a template may set: public, writable, not marked out, not the component base's own.</summary>
        internal static IEnumerable<MemberInfo> SettableMembers(Type type)
        {
            foreach (MemberInfo m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
            {
                bool settable = m switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                    PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0,
                    _ => false,
                };
                if (settable && m.GetCustomAttribute<NotInTemplateAttribute>() is null && m.DeclaringType != typeof(Component))
                {
                    yield return m;
                }
            }
        }

        internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

        // --- calls ---

        private CallRecipe? ParseCall(JNode node)
        {
            string? text;
            JNode? arg = null;
            if (node.Kind == JKind.String)
            {
                text = node.Text;
            }
            else if (node.Kind == JKind.Object && node["call"] is { } c)
            {
                text = ExpectString(c);
                arg = node["arg"];
                foreach ((string key, JNode value) in node.Members!)
                {
                    if (key is not "call" and not "arg")
                    {
                        Error(value, $"unknown member '{key}' of a call (expected \"call\" and \"arg\")");
                    }
                }
            }
            else
            {
                Error(node, $"expected a call such as \"object.Operation\", found {node.Describe()}");
                return null;
            }

            if (string.IsNullOrEmpty(text))
            {
                return null;
            }

            // "id.Op", "id.Component.Op" or "@Global.Op"; ids may contain '/' but not '.'.
            string[] parts = text.Split('.');
            if (parts.Length is < 2 or > 3 || Array.Exists(parts, string.IsNullOrEmpty))
            {
                Error(node, $"'{text}' is not a call: write \"object.Operation\" or \"object.Component.Operation\"");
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

        private Func<InstanceContext, Action?>? CompileCall(CallRecipe call)
        {
            if (call.Target.StartsWith('@'))
            {
                string name = call.Target[1..];
                if (!Registry.Globals.TryGetValue(name, out (Type Type, Func<object?> Instance) g))
                {
                    Error(call.Node, $"unknown global '{name}'");
                    return null;
                }

                MethodInfo? gm = PickOperation(g.Type, call, $"'@{name}'");
                if (gm is null)
                {
                    return null;
                }

                Action<object>? ginvoke = MakeInvoker(gm, call);
                if (ginvoke is null)
                {
                    return null;
                }

                Func<object?> getter = g.Instance;
                return _ => () =>
                {
                    object? instance = getter();
                    if (instance is not null)
                    {
                        ginvoke(instance);
                    }
                };
            }

            if (!_ids.TryGetValue(call.Target, out ObjectRecipe? target))
            {
                Error(call.Node, $"unknown object '{call.Target}'");
                return null;
            }

            ComponentRecipe? chosen = null;
            MethodInfo? method = null;
            var candidates = new List<string>();
            foreach (ComponentRecipe c in target.Components)
            {
                if (call.Component is not null && c.Type.Name != call.Component)
                {
                    continue;
                }

                IReadOnlyList<MethodInfo> ops = TemplateRegistry.CallableOperations(c.Type, call.Operation);
                if (ops.Count == 0)
                {
                    continue;
                }

                candidates.Add(c.Type.Name);
                chosen ??= c;
                method ??= PickOperation(c.Type, call, $"{c.Type.Name} on '{call.Target}'");
            }

            if (chosen is null)
            {
                string where = call.Component is null ? $"object '{call.Target}'" : $"{call.Component} on '{call.Target}'";
                bool hasComponent = call.Component is null || target.Components.Exists(c => c.Type.Name == call.Component);
                Error(call.Node, hasComponent
                    ? $"no callable operation '{call.Operation}' on {where}"
                    : $"object '{call.Target}' has no component '{call.Component}'");
                return null;
            }

            if (candidates.Count > 1)
            {
                Error(call.Node, $"'{call.Operation}' is ambiguous on '{call.Target}' ({string.Join(", ", candidates)}): name the component");
                return null;
            }

            if (method is null)
            {
                return null;
            }

            Action<object>? invoke = MakeInvoker(method, call);
            if (invoke is null)
            {
                return null;
            }

            ComponentRecipe desc = chosen;
            return ctx =>
            {
                Component component = ctx.ByComponentRecipe[desc];
                return () => invoke(component);
            };
        }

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
                Error(call.Node, ops.Count == 0
                    ? $"no callable operation '{call.Operation}' on {where}"
                    : call.Argument is null
                        ? $"'{call.Operation}' on {where} takes an argument: write {{\"call\": \"...\", \"arg\": value}}"
                        : $"'{call.Operation}' on {where} takes no argument");
                return null;
            }

            if (pick.ReturnType != typeof(void))
            {
                Error(call.Node, $"'{call.Operation}' returns a value and cannot be wired");
                return null;
            }

            return pick;
        }

        private Action<object>? MakeInvoker(MethodInfo m, CallRecipe call)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0)
            {
                return (Action<object>)typeof(Run).GetMethod(nameof(Invoker0), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            }

            Type argType = ps[0].ParameterType;
            if (!(argType.IsPrimitive || argType == typeof(string) || argType.IsEnum))
            {
                Error(call.Node, $"'{call.Operation}' takes a {argType.Name}, which a template cannot give");
                return null;
            }

            Func<InstanceContext, object?>? value = Convert(call.Argument!, argType, $"argument of {call.Operation}");
            if (value is null)
            {
                return null;
            }

            object? constant = value(null!);
            return (Action<object>)typeof(Run).GetMethod(nameof(Invoker1), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!, argType).Invoke(null, [m, constant])!;
        }

        private static Action<object> Invoker0<T>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Action<T>>();
            return o => d((T)o);
        }

        private static Action<object> Invoker1<T, TArg>(MethodInfo m, object? arg) where T : class
        {
            var d = m.CreateDelegate<Action<T, TArg>>();
            var a = (TArg)arg!;
            return o => d((T)o, a);
        }

        // --- values ---

        private Func<InstanceContext, object?>? Convert(JNode node, Type t, string what)
        {
            if (node.Kind == JKind.Null)
            {
                return t.IsValueType ? Fail(node, $"{what} cannot be null") : static _ => null;
            }

            if (t == typeof(string))
            {
                return ExpectString(node) is { } s ? _ => s : null;
            }

            if (t == typeof(bool))
            {
                if (!node.IsBool)
                {
                    return Fail(node, $"{what}: expected true or false, found {node.Describe()}");
                }

                object b = node.Kind == JKind.True;
                return _ => b;
            }

            if (t == typeof(int) || t == typeof(long))
            {
                if (!node.IsNumber || node.Number != Math.Floor(node.Number)
                    || (t == typeof(int) && (node.Number < int.MinValue || node.Number > int.MaxValue)))
                {
                    return Fail(node, $"{what}: expected a whole number, found {node.Describe()}");
                }

                object v = t == typeof(int) ? (object)(int)node.Number : (long)node.Number;
                return _ => v;
            }

            if (t == typeof(float) || t == typeof(double))
            {
                if (!node.IsNumber)
                {
                    return Fail(node, $"{what}: expected a number, found {node.Describe()}");
                }

                object v = t == typeof(float) ? (object)(float)node.Number : node.Number;
                return _ => v;
            }

            if (t.IsEnum)
            {
                if (node.Kind == JKind.String && Enum.GetNames(t).Contains(node.Text))
                {
                    object e = Enum.Parse(t, node.Text!);
                    return _ => e;
                }

                return Fail(node, $"{what}: {node.Describe()} is not a value of {t.Name} (expected one of {string.Join(", ", Enum.GetNames(t))})");
            }

            if (t == typeof(Vector3) || t == typeof(Vector2))
            {
                if (ReadVector(node) is not { } v)
                {
                    return null;
                }

                object boxed = t == typeof(Vector3) ? v : new Vector2(v.X, v.Y);
                return _ => boxed;
            }

            if (t == typeof(Color))
            {
                if (node.Kind == JKind.String && Color.TryParseHex(node.Text!, out Color c))
                {
                    object boxed = c;
                    return _ => boxed;
                }

                return Fail(node, $"{what}: expected a colour such as \"#FFAA00\" or \"#FFAA0080\", found {node.Describe()}");
            }

            if (t == typeof(GameObject) || t == typeof(Transform))
            {
                if (ExpectString(node) is not { } id)
                {
                    return null;
                }

                if (!_ids.ContainsKey(id))
                {
                    return Fail(node, $"{what}: unknown object '{id}'");
                }

                return t == typeof(GameObject) ? ctx => ctx.Objects[id] : ctx => ctx.Objects[id].Transform;
            }

            if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
            {
                if (ExpectString(node) is not { } id)
                {
                    return null;
                }

                if (!_ids.TryGetValue(id, out ObjectRecipe? obj))
                {
                    return Fail(node, $"{what}: unknown object '{id}'");
                }

                ComponentRecipe? found = obj.Components.Find(c => t.IsAssignableFrom(c.Type));
                if (found is null)
                {
                    return Fail(node, $"{what}: object '{id}' has no {t.Name}");
                }

                return ctx => ctx.ByComponentRecipe[found];
            }

            if (t == typeof(Sprite))
            {
                if (ExpectString(node) is not { } path)
                {
                    return null;
                }

                try
                {
                    Sprite sprite = owner.Content.LoadSprite(path);
                    return _ => sprite;
                }
                catch (ContentLoadException e)
                {
                    return Fail(node, $"{what}: art '{path}': {e.Errors[0].Message}");
                }
            }

            if (Registry.TryGetAssetResolver(t, out AssetResolver resolver))
            {
                if (ExpectString(node) is not { } name)
                {
                    return null;
                }

                object? asset = resolver(name, out string? error);
                if (asset is null)
                {
                    return Fail(node, $"{what}: {error ?? $"unknown {t.Name} '{name}'"}");
                }

                return _ => asset;
            }

            Type? element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
            if (element is not null)
            {
                if (node.Kind != JKind.Array)
                {
                    return Fail(node, $"{what}: expected an array, found {node.Describe()}");
                }

                var items = new List<Func<InstanceContext, object?>>();
                bool ok = true;
                for (int i = 0; i < node.Items!.Count; i++)
                {
                    Func<InstanceContext, object?>? p = Convert(node.Items[i], element, $"{what}[{i}]");
                    ok &= p is not null;
                    if (p is not null)
                    {
                        items.Add(p);
                    }
                }

                if (!ok)
                {
                    return null;
                }

                bool isArray = t.IsArray;
                return ctx =>
                {
                    IList list = isArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(t)!;
                    for (int i = 0; i < items.Count; i++)
                    {
                        if (isArray)
                        {
                            list[i] = items[i](ctx);
                        }
                        else
                        {
                            list.Add(items[i](ctx));
                        }
                    }

                    return list;
                };
            }

            if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(t))
            {
                if (node.Kind != JKind.Object)
                {
                    return Fail(node, $"{what}: expected an object, found {node.Describe()}");
                }

                var members = new List<(MemberInfo, Func<InstanceContext, object?>)>();
                bool ok = true;
                foreach ((string key, JNode value) in node.Members!)
                {
                    MemberInfo? m = FindMember(t, key);
                    if (m is null)
                    {
                        Error(value, $"unknown field '{key}' of {t.Name}");
                        ok = false;
                        continue;
                    }

                    Func<InstanceContext, object?>? p = Convert(value, MemberType(m), $"{t.Name}.{key}");
                    ok &= p is not null;
                    if (p is not null)
                    {
                        members.Add((m, p));
                    }
                }

                if (!ok)
                {
                    return null;
                }

                return ctx =>
                {
                    object record = Activator.CreateInstance(t)!;
                    foreach ((MemberInfo m, Func<InstanceContext, object?> p) in members)
                    {
                        if (m is FieldInfo f)
                        {
                            f.SetValue(record, p(ctx));
                        }
                        else
                        {
                            ((PropertyInfo)m).SetValue(record, p(ctx));
                        }
                    }

                    return record;
                };
            }

            return Fail(node, $"{what}: a {t.Name} cannot be set from a template");
        }

        private Func<InstanceContext, object?>? Fail(JNode at, string message)
        {
            Error(at, message);
            return null;
        }

        // --- small readers ---

        private string? ExpectString(JNode node)
        {
            if (node.Kind == JKind.String)
            {
                return node.Text;
            }

            Error(node, $"expected a string, found {node.Describe()}");
            return null;
        }

        private bool ExpectBool(JNode node)
        {
            if (node.IsBool)
            {
                return node.Kind == JKind.True;
            }

            Error(node, $"expected true or false, found {node.Describe()}");
            return false;
        }

        private List<JNode> ExpectArray(JNode node)
        {
            if (node.Kind == JKind.Array)
            {
                return node.Items!;
            }

            Error(node, $"expected an array, found {node.Describe()}");
            return [];
        }

        private Vector3? ReadVector(JNode node, float defaultZ = 0f)
        {
            if (node.Kind != JKind.Array || node.Items!.Count is < 2 or > 3 || !node.Items.TrueForAll(static i => i.IsNumber))
            {
                Error(node, $"expected [x, y] or [x, y, z], found {node.Describe()}");
                return null;
            }

            List<JNode> i = node.Items;
            return new Vector3((float)i[0].Number, (float)i[1].Number, i.Count == 3 ? (float)i[2].Number : defaultZ);
        }
    }

    internal static string Format(double value) => value.ToString(CultureInfo.InvariantCulture);
}

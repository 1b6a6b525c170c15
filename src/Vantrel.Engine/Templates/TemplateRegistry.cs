using System.Collections.Concurrent;
using System.Reflection;

namespace Vantrel.Engine.Templates;

/// <summary>Converts a template string into an asset (a sound by name, say); returns null with an error message.</summary>
public delegate object? AssetResolver(string value, out string? error);

/// <summary>What a component (or a class of values inside one) is for, and each of its fields, as an author's editor shows them.</summary>
public sealed record TemplateDocs(string Description, IReadOnlyDictionary<string, string> Fields);

/// <summary>One value of a component's kind field (an action's type): what it does and the fields it reads.</summary>
public sealed record TemplateVariant(string Description, IReadOnlyList<string> Fields);

/// <summary>
/// A component whose kind field chooses which of its other fields mean anything: each value with its fields,
/// and the fields every value shares.
/// </summary>
public sealed record TemplateVariants(string Field, IReadOnlyDictionary<string, TemplateVariant> Values, IReadOnlyList<string> Shared);

/// <summary>
/// What templates may name: component types, asset kinds, global call targets and the action type that
/// the chain shorthand expands into. Built once by the game at start-up.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, AssetResolver> _assets = [];
    private readonly Dictionary<string, (Type Type, Func<object?> Instance)> _globals = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, TemplateDocs> _docs = [];
    private readonly Dictionary<Type, TemplateVariants> _variants = [];

    public IReadOnlyDictionary<string, Type> ComponentTypes => _components;

    public IReadOnlyDictionary<string, (Type Type, Func<object?> Instance)> Globals => _globals;

    /// <summary>Component type used for chain steps, with its start operation and completion event.</summary>
    public (string Type, string StartOperation, string CompletionEvent)? ChainStep { get; set; }

    public TemplateRegistry RegisterComponent<T>(string? name = null) where T : Component, new()
    {
        _components[name ?? typeof(T).Name] = typeof(T);
        return this;
    }

    public TemplateRegistry RegisterAsset<T>(AssetResolver resolver) where T : class
    {
        _assets[typeof(T)] = resolver;
        return this;
    }

    /// <summary>A process-wide object templates may call by name ("Menu.FadeInPanel"); found when the call runs.</summary>
    public TemplateRegistry RegisterGlobal<T>(string name, Func<T?> instance) where T : class
    {
        _globals[name] = (typeof(T), instance);
        return this;
    }

    /// <summary>Describes a component or value class and its fields, for the schema an editor reads.</summary>
    public TemplateRegistry Describe(Type type, string description, IReadOnlyDictionary<string, string> fields)
    {
        _docs[type] = new TemplateDocs(description, fields);
        return this;
    }

    /// <summary>Says which fields each value of <paramref name="variants"/>' kind field uses, so the schema offers only those.</summary>
    public TemplateRegistry DescribeVariants(Type component, TemplateVariants variants)
    {
        _variants[component] = variants;
        return this;
    }

    public TemplateDocs? DocsOf(Type type) => _docs.GetValueOrDefault(type);

    public TemplateVariants? VariantsOf(Type type) => _variants.GetValueOrDefault(type);

    public IEnumerable<TemplateVariants> AllVariants => _variants.Values;

    internal bool TryGetAssetResolver(Type t, out AssetResolver resolver) => _assets.TryGetValue(t, out resolver!);

    internal bool IsAssetType(Type t) => _assets.ContainsKey(t);

    /// <summary>The callable operations of a type by name (public instance methods marked callable, at most one argument).</summary>
    // Each call of a template asks this; reflection is asked once per type and name.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Callable = new();

    public static IReadOnlyList<MethodInfo> CallableOperations(Type type, string name) =>
        Callable.GetOrAdd((type, name), static key => [.. FindCallable(key.Item1, key.Item2)]);

    private static List<MethodInfo> FindCallable(Type type, string name)
    {
        var found = new List<MethodInfo>();
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && m.GetCustomAttribute<TemplateCallableAttribute>(true) is not null && m.GetParameters().Length <= 1)
            {
                found.Add(m);
            }
        }

        return found;
    }

    public static bool HasCallable(Type type)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.GetCustomAttribute<TemplateCallableAttribute>(true) is not null)
            {
                return true;
            }
        }

        return false;
    }
}

/*
 * Resolves strings in a template to scene objects, components, sprites and registry assets. Each
 * name is checked during the load, so a bad one becomes a fault at its node. Scene references can
 * only be followed once an instance exists, so their functions look into the InstanceContext when
 * called; sprites and assets are fetched once and captured. The scene converters rely on load.Ids
 * being complete, which holds because fields are compiled after the parser has read the objects.
 */
using System.Collections;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>A GameObject or its Transform, by the id of an object of the same template.</summary>
internal sealed class ObjectReferenceConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(GameObject) || t == typeof(Transform);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ExpectString(node) is not { } id)
        {
            return null;
        }

        if (!load.Ids.ContainsKey(id))
        {
            return load.Fail(node, $"{what}: unknown object '{id}'");
        }

        // The lookup waits for the call because each instance has its own objects.
        // SceneTemplate.Instantiate builds the whole tree before it applies bindings, so the id is
        // present by then.
        return t == typeof(GameObject) ? ctx => ctx.Objects[id] : ctx => ctx.Objects[id].Transform;
    }
}

/// <summary>A component, or a component by an interface it has, on the object of that id.</summary>
internal sealed class ComponentReferenceConverter : IValueConverter
{
    /// <summary>
    /// Interfaces that are IEnumerable, such as IReadOnlyList&lt;T&gt;, are left out so that a
    /// collection member is not taken for a component reference.
    /// </summary>
    public bool Handles(TemplateLoad load, Type t) =>
        typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t));

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ExpectString(node) is not { } id)
        {
            return null;
        }

        if (!load.Ids.TryGetValue(id, out ObjectRecipe? obj))
        {
            return load.Fail(node, $"{what}: unknown object '{id}'");
        }

        // The first match in the object's list wins, and a derived or implementing type counts as
        // a match.
        ComponentRecipe? found = obj.Components.Find(c => t.IsAssignableFrom(c.Type));
        if (found is null)
        {
            return load.Fail(node, $"{what}: object '{id}' has no {t.Name}");
        }

        // Keyed by recipe rather than by type, so with two components of one type the reference
        // still reaches the one found above.
        return ctx => ctx.ByComponentRecipe[found];
    }
}

/// <summary>Art by its content path, loaded with the template.</summary>
internal sealed class SpriteConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(Sprite);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ExpectString(node) is not { } path)
        {
            return null;
        }

        try
        {
            // Loading here turns missing art into a load fault instead of a failure in
            // Instantiate; the instances share this sprite.
            Sprite sprite = load.Content.LoadSprite(path);
            return _ => sprite;
        }
        catch (ContentLoadException e)
        {
            return load.Fail(node, $"{what}: art '{path}': {e.Errors[0].Message}");
        }
    }
}

/// <summary>Any asset whose type has a resolver in the registry (sounds, skeletons…), by name.</summary>
internal sealed class AssetConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => load.Registry.TryGetAssetResolver(t, out _);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ExpectString(node) is not { } name)
        {
            return null;
        }

        // The result is ignored because Handles has already found a resolver for this type;
        // Convert must not be called without that check.
        load.Registry.TryGetAssetResolver(t, out AssetResolver resolver);
        object? asset = resolver(name, out string? error);
        if (asset is null)
        {
            // The resolver's own message is preferred, with a general one when it gives none.
            return load.Fail(node, $"{what}: {error ?? $"unknown {t.Name} '{name}'"}");
        }

        return _ => asset;
    }
}

/*
 * Turns JSON arrays and objects into functions that build a list, an array or a class instance.
 * The work has two stages: Convert checks the node while the template loads and passes each item
 * or member value back through ValueConverters, so nested lists and records recurse. The function
 * it returns runs later, with an InstanceContext, and calls the inner functions to fill a new
 * container. A null from Convert means that no such function could be made.
 */
using System.Collections;
using System.Reflection;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>Arrays and List&lt;T&gt;, each item through the converter of its type.</summary>
internal sealed class ListConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => ElementOf(t) is not null;

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        Type element = ElementOf(t)!;
        if (node.Kind != JKind.Array)
        {
            return load.Fail(node, $"{what}: expected an array, found {node.Describe()}");
        }

        var items = new List<Func<InstanceContext, object?>>();
        // A failed item does not end the loop, so one load reports the faults of the later items
        // too. If item 1 of three fails, item 2 is still checked and the whole list gives null.
        bool ok = true;
        for (int i = 0; i < node.Items!.Count; i++)
        {
            Func<InstanceContext, object?>? p = ValueConverters.Convert(load, node.Items[i], element, $"{what}[{i}]");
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
        // The container is created inside the function, so two instances of a template do not
        // share one list.
        return ctx =>
        {
            IList list = isArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < items.Count; i++)
            {
                // An array has a fixed length and its IList.Add throws, so it is sized first and
                // filled by index; a new List starts empty and has to be added to.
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

    /// <summary>
    /// Gives int for int[] and string for List&lt;string&gt;. A type that only derives from
    /// List&lt;T&gt;, or an interface such as IList&lt;T&gt;, gives null and is not handled here.
    /// </summary>
    private static Type? ElementOf(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
}

/// <summary>A plain class with a parameterless constructor, from an object of its members.</summary>
internal sealed class RecordConverter : IValueConverter
{
    /// <summary>
    /// List&lt;T&gt; meets this test too, so ListConverter has to be asked before this converter.
    /// </summary>
    public bool Handles(TemplateLoad load, Type t) =>
        t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(t);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (node.Kind != JKind.Object)
        {
            return load.Fail(node, $"{what}: expected an object, found {node.Describe()}");
        }

        var members = new List<(MemberInfo, Func<InstanceContext, object?>)>();
        bool ok = true;
        foreach ((string key, JNode value) in node.Members!)
        {
            // Find falls back to a match that ignores case. An unknown key is a fault, yet the
            // remaining keys are still checked.
            MemberInfo? m = MemberAccess.Find(t, key);
            if (m is null)
            {
                load.Error(value, $"unknown field '{key}' of {t.Name}");
                ok = false;
                continue;
            }

            Func<InstanceContext, object?>? p = ValueConverters.Convert(load, value, MemberAccess.TypeOf(m), $"{t.Name}.{key}");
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

        // Members the template does not write keep the values the constructor gave them.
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
}

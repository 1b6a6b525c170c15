using System.Collections.Concurrent;
using System.Reflection;

namespace Vantrel.Engine.Templates;

/// <summary>The fields and properties of a component that a template may set, found by name.</summary>
internal static class MemberAccess
{
    // Every field of every component is looked up by name; reflection is asked once per type.
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> SettableByType = new();

    /// <summary>Public and writable, not marked out, not the component base's own.</summary>
    public static IReadOnlyList<MemberInfo> Settable(Type type) => SettableByType.GetOrAdd(type, static t => [.. FindSettable(t)]);

    private static IEnumerable<MemberInfo> FindSettable(Type type)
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

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>The member of that name, else the first whose name differs only in case.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        MemberInfo? exact = null, loose = null;
        foreach (MemberInfo m in Settable(type))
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
}

using System.Reflection;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// The second pass, once every id is known: each written field of a component is matched to a member
/// and turned into a binding, a value through its converter or an event's calls, and the chain's calls
/// are added to events the author did not write.
/// </summary>
internal sealed class FieldCompiler(TemplateLoad load)
{
    private readonly CallCompiler _calls = new(load);

    public void Compile(ComponentRecipe c)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string key, JNode value) in c.Fields)
        {
            MemberInfo? member = MemberAccess.Find(c.Type, key);
            if (member is null)
            {
                load.Error(value, $"unknown field '{key}' of {c.Type.Name}");
                continue;
            }

            written.Add(member.Name);
            Type mt = MemberAccess.TypeOf(member);
            if (mt == typeof(WiredEvent))
            {
                c.Bindings.Add(new Binding { Member = member, Calls = EventCalls(c, member, value) });
                continue;
            }

            if (ValueConverters.Convert(load, value, mt, $"{c.Type.Name}.{key}") is { } producer)
            {
                c.Bindings.Add(new Binding { Member = member, Value = producer });
            }
        }

        BindChainOnlyEvents(c, written);
    }

    /// <summary>The written calls, then those the chain adds to the same event.</summary>
    private List<Func<InstanceContext, Action?>> EventCalls(ComponentRecipe c, MemberInfo member, JNode value)
    {
        var calls = new List<Func<InstanceContext, Action?>>();
        foreach (JNode call in load.Items(value))
        {
            if (_calls.Parse(call) is { } cs && _calls.Compile(cs) is { } made)
            {
                calls.Add(made);
            }
        }

        foreach ((string m, CallRecipe cs) in c.ChainCalls)
        {
            if (m == member.Name && _calls.Compile(cs) is { } made)
            {
                calls.Add(made);
            }
        }

        return calls;
    }

    private void BindChainOnlyEvents(ComponentRecipe c, HashSet<string> written)
    {
        var extra = new Dictionary<string, List<Func<InstanceContext, Action?>>>(StringComparer.Ordinal);
        foreach ((string m, CallRecipe cs) in c.ChainCalls)
        {
            MemberInfo? member = MemberAccess.Find(c.Type, m);
            if (member is null || written.Contains(member.Name))
            {
                continue;
            }

            if (!extra.TryGetValue(member.Name, out List<Func<InstanceContext, Action?>>? list))
            {
                extra[member.Name] = list = [];
            }

            if (_calls.Compile(cs) is { } made)
            {
                list.Add(made);
            }
        }

        foreach ((string name, List<Func<InstanceContext, Action?>> calls) in extra)
        {
            c.Bindings.Add(new Binding { Member = MemberAccess.Find(c.Type, name)!, Calls = calls });
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>A saved member of a component type: name, type, get and set.</summary>
internal sealed record TemplateMember(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

/// <summary>
/// Which members of a component type go into templates: public fields, public properties with
/// a public setter, and fields marked <see cref="SerializeFieldAttribute"/>, declared below
/// <see cref="Component"/> (its own state, such as Enabled, is saved separately).
/// </summary>
internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<TemplateMember>> s_cache = new();

    public static IReadOnlyList<TemplateMember> For(Type type) => s_cache.GetOrAdd(type, Discover);

    private static IReadOnlyList<TemplateMember> Discover(Type type)
    {
        var members = new List<TemplateMember>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                if (p.IsDefined(typeof(NotSavedAttribute)) || !seen.Add(p.Name)) continue;
                members.Add(new TemplateMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSavedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (!seen.Add(f.Name)) continue;
                members.Add(new TemplateMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
        }
        return members;
    }
}

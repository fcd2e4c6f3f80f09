using System.Reflection;

namespace PoemHost.Engine.Scene;

/// <summary>
/// Component types by name: the short class name, the full C# name, and "Assembly.Class" (the
/// form scripts use). A short name shared by two types resolves only by its longer forms.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public static ComponentRegistry Shared { get; } = CreateShared();

    private static ComponentRegistry CreateShared()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Component).Assembly);
        return registry;
    }

    public void RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (t is { IsAbstract: false, IsGenericTypeDefinition: false } && typeof(Component).IsAssignableFrom(t))
                Register(t);
    }

    public void Register(Type type)
    {
        lock (_byName)
        {
            AddName(type.FullName!, type);
            AddName(type.Assembly.GetName().Name + "." + type.Name, type);
            if (_ambiguous.Contains(type.Name)) return;
            if (_byName.TryGetValue(type.Name, out var other) && other != type)
            {
                _byName.Remove(type.Name);
                _ambiguous.Add(type.Name);
            }
            else _byName[type.Name] = type;
        }
    }

    private void AddName(string name, Type type) => _byName.TryAdd(name, type);

    public Type? Resolve(string name)
    {
        lock (_byName) return _byName.TryGetValue(name, out var t) ? t : null;
    }
}

namespace PoemHost;

/// <summary>A registry of named managers (nothing registers one today; scripts may).</summary>
public class Facade
{
    private readonly Dictionary<string, object> _managers = new(StringComparer.Ordinal);

    public object? AppGameManager { get; set; }

    public void AddManager(string name, object manager) => _managers[name] = manager;

    public object? GetManager(string name) => _managers.GetValueOrDefault(name);

    public void RemoveManager(string name) => _managers.Remove(name);
}

using PoemHost.Lua.Bindings;

namespace PoemHost.Bench.Lua;

/// <summary>What the call benchmarks call: an empty static function and a small instance method.</summary>
[ScriptVisible("Bench")]
public sealed class BenchTarget
{
    public double Total;

    public static void Empty() { }

    public void Work(double a, double b, string label) => Total += a + b + label.Length;
}

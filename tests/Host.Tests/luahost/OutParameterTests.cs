/*
 * Checks how C# out and ref parameters and overloads look from Lua. OutProbe is the C# side,
 * reachable in scripts as Test.OutProbe, and each test runs a snippet and compares the array of
 * values it returns. The C# return value comes first, if there is one, followed by out and ref
 * values in parameter order. Numbers arrive as doubles, which is why the expected values are
 * written as 2.0 or 12.0.
 */
using System.Numerics;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Tests.luahost;

/// <summary>Methods whose results come back through out and ref parameters.</summary>
[ScriptVisible("Test")]
public sealed class OutProbe
{
    public static bool TryParsePoint(string text, out Vector2 point)
    {
        var parts = text.Split(',');
        // Set before parsing, so a failed parse returns false together with a zero vector.
        point = Vector2.Zero;
        if (parts.Length != 2 || !float.TryParse(parts[0], out var x) || !float.TryParse(parts[1], out var y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    public void Split(string line, out string head, out int rest)
    {
        var space = line.IndexOf(' ');
        head = space < 0 ? line : line[..space];
        // Counts the characters after the first space: "床前 明月光" has length 6 with the space at 2,
        // giving 6 - 2 - 1 = 3.
        rest = space < 0 ? 0 : line.Length - space - 1;
    }

    public int Find(string key) => key.Length;

    /// <summary>
    /// Returns ten times what the other overload does, so the result tells which one ran: "ab"
    /// gives 20 here and 2 there.
    /// </summary>
    public int Find(string key, out bool found)
    {
        found = key.Length > 0;
        return key.Length * 10;
    }

    public static string Bump(ref int counter, int by)
    {
        counter += by;
        return "bumped";
    }

    /// <summary>
    /// The two overloads differ in scale and sign: 3 gives 300 here and would give -3 in the other.
    /// </summary>
    public static double Pick(int a) => a * 100;

    public static double Pick(double a) => -a;
}

public sealed class OutParameterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so globals set in one case do not reach
    /// another.
    /// </summary>
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    private object?[] Run(string code) => _f.Lua.DoString(code);

    [Theory]
    [InlineData("3,4", true, 3.0, 4.0)]
    [InlineData("3;4", false, 0.0, 0.0)]
    public void A_bool_method_returns_its_result_then_the_out_vector(string text, bool ok, double x, double y)
    {
        _f.Lua["text"] = text;
        // select('#') counts the results, which are two even when parsing fails.
        var r = Run("local ok, p = Test.OutProbe.TryParsePoint(text) return ok, p.x, p.y, select('#', Test.OutProbe.TryParsePoint(text))");
        Assert.Equal(new object?[] { ok, x, y, 2.0 }, r);
    }

    [Theory]
    [InlineData("床前 明月光", "床前", 3.0)]
    [InlineData("静夜思", "静夜思", 0.0)]
    public void A_void_method_returns_only_its_out_values_in_order(string line, string head, double rest)
    {
        _f.Lua["line"] = line;
        // Split is called twice: once to count its results, and once in last place, where Lua
        // expands all of them. A count of 2 shows that no nil stands in for the void return.
        var r = Run("local p = Test.OutProbe.New() return select('#', p:Split(line)), p:Split(line)");
        Assert.Equal(new object?[] { 2.0, head, rest }, r);
    }

    [Fact]
    public void Of_two_overloads_differing_only_by_an_out_parameter_the_one_with_more_results_runs()
    {
        var r = Run("local p = Test.OutProbe.New() return p:Find('ab')");
        Assert.Equal(new object?[] { 20.0, true }, r);
        // Assigning to one local drops the extra result, leaving 10 / 10 = 1.
        Assert.Equal(new object?[] { 1.0 }, Run("local v = Test.OutProbe.New():Find('a') return v / 10"));
    }

    [Fact]
    public void A_ref_parameter_is_an_argument_and_an_extra_result()
    {
        Assert.Equal(new object?[] { "bumped", 12.0 }, Run("return Test.OutProbe.Bump(10, 2)"));
    }

    [Theory]
    [InlineData("return Test.OutProbe.Pick(3)", 300.0)]
    [InlineData("return Test.OutProbe.Pick(2.5)", -2.5)]
    [InlineData("return Test.OutProbe.Pick(-1)", -100.0)]
    public void A_whole_number_takes_the_integer_overload_and_a_fraction_the_floating_one(string code, double expected)
    {
        Assert.Equal(new object?[] { expected }, Run(code));
    }

    [Fact]
    public void Util_Random_with_fractions_is_not_truncated_to_integers()
    {
        // Truncated bounds would both become 0 and trip the range check. Fifty draws make a run of
        // only whole numbers practically impossible. With whole bounds the result is whole and the
        // upper bound is excluded.
        var r = Run("""
            local fractional = false
            for i = 1, 50 do
              local v = Util.Random(0.25, 0.75)
              if v < 0.25 or v > 0.75 then error("out of range " .. v) end
              if v ~= math.floor(v) then fractional = true end
            end
            local n = Util.Random(1, 4)
            return fractional, n == math.floor(n) and n >= 1 and n < 4
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }
}

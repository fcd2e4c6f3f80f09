/*
 * Runs one-line Lua chunks against the vector, colour and quaternion types and compares the first
 * result, or the error text on misuse. Numbers are expected as doubles, and each test has a fresh
 * state.
 */
namespace PoemHost.Lua.Tests;

public sealed class ValueTypeTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The lengths come from 3-4-5 triangles, and Distance also takes a plain table with x, y and
    /// z. Comparing different types gives false, not an error. Writing to a value read from
    /// Vector3.zero must leave the next read at 0, so constants cannot be shared mutable tables.
    /// Color.New without a fourth argument has alpha 1.
    /// </summary>
    [Theory]
    [InlineData("return Vector3.New(1, 2, 3).y", 2.0)]
    [InlineData("local v = Vector3.New(1, 2, 3) v.x = 5 return v.x", 5.0)]
    [InlineData("return (Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1)).z", 4.0)]
    [InlineData("return (Vector2.New(1, 2) * 3).y", 6.0)]
    [InlineData("return (2 * Vector2.New(1, 2)).x", 2.0)]
    [InlineData("return (-Vector3.one).x", -1.0)]
    [InlineData("return Vector3.New(3, 4, 0).magnitude", 5.0)]
    [InlineData("return Vector3.Distance(Vector3.zero, {x = 0, y = 3, z = 4})", 5.0)]
    [InlineData("return Vector3.Cross(Vector3.right, Vector3.up).z", 1.0)]
    [InlineData("return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3)", true)]
    [InlineData("return Vector3.New(1, 2, 3) == Vector2.New(1, 2)", false)]
    [InlineData("local z = Vector3.zero z.x = 9 return Vector3.zero.x", 0.0)]
    [InlineData("return Color.New(1, 0.5, 0).a", 1.0)]
    [InlineData("return Color.red.r", 1.0)]
    [InlineData("return tostring(Vector2.New(1.5, 2))", "Vector2(1.5, 2)")]
    [InlineData("return Vector3.Lerp(Vector3.zero, Vector3.one, 0.5).y", 0.5)]
    [InlineData("return Quaternion.identity.w", 1.0)]
    public void Values_behave_like_numbers_with_fields(string code, object expected) =>
        Assert.Equal(expected, _lua.DoString(code)[0]);

    [Theory]
    [InlineData("Vector3.New(1, 2, 3).q = 1", "'q' of Vector3 cannot be set")]
    [InlineData("return Vector3.New(1, 2, 3) + 'a'", "__add")]
    [InlineData("return Vector3.New('a')", "bad argument #1 to 'New'")]
    public void Misuse_raises_lua_errors(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code));
        // Only a fragment is matched, so the message may carry more, such as the chunk position.
        Assert.Contains(message, e.Message);
    }
}

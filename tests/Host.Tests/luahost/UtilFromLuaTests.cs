/*
 * Runs Lua expressions against the state that LuaManager holds for an EngineHost, so the
 * conversion of arguments and results is tested along with Util itself. The constructor fetches
 * the state once the host field exists, and Dispose closes the state before the host it belongs
 * to.
 */
using System.Xml;
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Host.LuaHost;
using PoemHost.Lua;

namespace PoemHost.Host.Tests.luahost;

/// <summary>Util as the scripts see it: through the generated bindings of a real Lua state.</summary>
public class UtilFromLuaTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineOptions { Clock = new VirtualClock() });
    private readonly LuaState _lua;

    public UtilFromLuaTests() => _lua = LuaManager.GetInstance(_host).lua!;

    public void Dispose()
    {
        LuaManager.GetInstance(_host).Close();
        _host.Dispose();
    }

    /// <summary>
    /// DoString hands back an array of results, of which the first is taken.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// The values 0.125 and 0.375 are exact in binary and so true ties, which go to the even digit:
    /// 0.12 and 0.38. The tostring calls let numbers and booleans be compared as text.
    /// </summary>
    [Theory]
    [InlineData("Util.Uid('user_01_abc')", "abc")]
    [InlineData("Util.Uid('abc')", "abc")]
    [InlineData("Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Util.ListToString({'a', 'b'})", "a,b,")]
    [InlineData("Util.ListToString({})", "")]
    [InlineData("string.format('%.2f', Util.Float(0.125))", "0.12")]
    [InlineData("string.format('%.2f', Util.Float(0.375))", "0.38")]
    [InlineData("tostring(Util.Random(1, 1))", "1")]
    [InlineData("tostring(PoemHost.Util.CheckEnvironment())", "true")]
    public void Script_calls_give_the_documented_results(string expression, string expected) =>
        Assert.Equal(expected, Eval(expression));

    [Fact]
    public void Xml_rows_come_back_keyed_by_item_number_skipping_attributeless_items()
    {
        var doc = new XmlDocument();
        // The Replace drops the second name attribute before parsing, because XML with a duplicate
        // attribute does not load.
        doc.LoadXml("""<root><item id="1" name="a"/><item/><item id="3" name="c" name="ignored-by-xml"/></root>""".Replace(" name=\"ignored-by-xml\"", ""));
        _lua["doc"] = doc;
        // The empty item still uses up number 2, hence keys 1 and 3. The sort is needed because
        // pairs gives no fixed order.
        var keys = _lua.DoString("""
            local t = Util.ReadXMLDoc(doc)
            local keys = {}
            for k, v in pairs(t) do keys[#keys + 1] = k .. '=' .. v.id .. v.name end
            table.sort(keys)
            return table.concat(keys, ';')
            """)[0];
        Assert.Equal("1=1a;3=3c", keys);
    }
}

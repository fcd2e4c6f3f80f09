/*
 * Covers reading XML into typed config tables, along with the XML and value-conversion helpers
 * around that. Most table tests pass a string through Table, which parses it and fills a
 * ConfigFile of Row, while others read files from disk or tables from the content server. Failures
 * are mostly reported by a false result, a null or a log line, and the tests pin down which one
 * applies, so message texts and log levels matter.
 */
using System.Xml;
using PoemHost.Engine.Logging;
using PoemHost.Host.Content;
using PoemHost.Host.Core;
using PoemHost.Tests.Support;

namespace PoemHost.Host.Tests.Content;

public class XmlConfigTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // The "bell" item is nested in a group so that a search limited to the direct children of
        // the root would miss it.
        var content = new TestContent().TextGroup("config", new Dictionary<string, string>
        {
            ["audioConfig.bytes"] = "<root><item id=\"1\" name=\"click\" volume=\"0.5\" channel=\"2\"/><group><item id=\"2\" name=\"bell\"/></group></root>",
            ["evil.bytes"] = "<!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><r><item name=\"&e;\"/></r>",
        }, "config");
        _server = await ContentServer.StartAsync(content);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Attributes are matched to these public fields by name. GetKey returns the name, so each item
    /// in the test documents needs one to be found again.
    /// </summary>
    public sealed class Row : ConfigItem
    {
        public int id;
        public string name = "";
        public float volume;
        public ulong big;
        /// <summary>
        /// The defaults here and on flag differ from the values some tests supply, which makes a
        /// skipped conversion visible.
        /// </summary>
        public Mood mood = Mood.Calm;
        public bool flag = true;

        public override string GetKey() => name;
    }

    /// <summary>
    /// The gap between 1 and 5 is needed: it makes 4 a number without a member, while 5 is valid.
    /// </summary>
    public enum Mood { Calm = 0, Happy = 1, Sad = 5 }

    /// <summary>
    /// The ok result and the table are separate answers: ok is false after a bad row or when no
    /// items exist, but the table is still returned and can be queried.
    /// </summary>
    private static ConfigFile<Row> Table(string xml, out bool ok)
    {
        var table = new ConfigFile<Row>();
        ok = table.InitFile(XMLUtil.getXMLFromString(xml));
        return table;
    }

    /// <summary>
    /// The last case gives big the largest ulong value. A number that failed to parse would turn ok
    /// to false, so ok staying true shows that it was accepted.
    /// </summary>
    [Theory]
    [InlineData("<item name=\"a\" id=\"7\" colour=\"red\"/>", 7, 0f)]          // unknown attribute ignored
    [InlineData("<item name=\"a\" id=\"\" volume=\"\"/>", 0, 0f)]             // empty numbers are 0
    [InlineData("<item name=\"a\" volume=\"0.25\"/>", 0, 0.25f)]
    [InlineData("<item name=\"a\" id=\"-3\" big=\"18446744073709551615\"/>", -3, 0f)]
    public void Attributes_fill_fields_by_name_and_type(string item, int id, float volume)
    {
        using var t = new TestHost();
        var row = Table("<root>" + item + "</root>", out var ok).GetItem("a")!;
        Assert.True(ok);
        Assert.Equal((id, volume), (row.id, row.volume));
    }

    [Theory]
    [InlineData("Happy", Mood.Happy)]
    [InlineData("5", Mood.Sad)]
    [InlineData("4", Mood.Calm)]     // not a member value: unchanged
    [InlineData("happy", Mood.Calm)] // names are exact
    [InlineData("", Mood.Calm)]
    public void Enumerations_take_member_names_and_defined_values(string text, Mood expected)
    {
        using var t = new TestHost();
        var row = Table($"<root><item name=\"a\" mood=\"{text}\" flag=\"false\"/></root>", out _).GetItem("a")!;
        Assert.Equal(expected, row.mood);
        Assert.True(row.flag); // booleans have no converter and stay as they are
    }

    [Fact]
    public void A_malformed_number_stops_its_row_which_is_still_kept_and_fails_the_table()
    {
        using var t = new TestHost();
        // Attribute order matters: "abc" fails before volume is reached, so row a keeps id 0 and
        // volume 0. Row b is still read, so a false result does not mean an empty table.
        var table = Table("<root><item name=\"a\" id=\"abc\" volume=\"2\"/><item name=\"b\" id=\"1\"/></root>", out var ok);
        Assert.False(ok);
        var a = table.GetItem("a")!;
        Assert.Equal((0, 0f), (a.id, a.volume)); // volume comes after the bad attribute
        Assert.NotNull(table.GetItem("b"));
        var error = Assert.Single(t.Log, e => e.Type == LogType.Error).Message;
        // The remainder is the text of the exception, so only the fixed beginning is compared.
        Assert.StartsWith("InitFile error format error for field id, value is abc, error message = ", error);
    }

    [Fact]
    public void Duplicate_keys_keep_the_first_row_and_log_each_duplicate()
    {
        using var t = new TestHost();
        GameLoggerOn();
        // Three rows share the key "a". The first stays, the other two log one message each, and
        // ok remains true because duplicates do not count as failure.
        var table = Table("<root><item name=\"a\" id=\"1\"/><item name=\"a\" id=\"2\"/><item name=\"a\" id=\"3\"/></root>", out var ok);
        Assert.True(ok);
        Assert.Equal(1, table.GetItem("a")!.id);
        Assert.Equal(2, t.Log.Count(e => e.Message == "cfg has contains the same key,key:a"));
    }

    [Fact]
    public void A_document_without_items_gives_an_empty_table()
    {
        using var t = new TestHost();
        // Elements are selected by the name "item", so a row element is not picked up and the
        // table counts as having none.
        var table = Table("<root><row name=\"a\"/></root>", out var ok);
        Assert.False(ok);
        Assert.Empty(table.GetAllItems());
        Assert.Contains(t.Log, e => e.Type == LogType.Error && e.Message.StartsWith("Cannot find Elements item, file name = "));
    }

    /// <summary>
    /// A name ending in ".xml" or ".bytes" is used as it stands; "stars" becomes "stars.bytes".
    /// </summary>
    [Theory]
    [InlineData("stars", "stars.bytes")]
    [InlineData("stars.xml", "stars.xml")]
    [InlineData("stars.bytes", "stars.bytes")]
    public void File_names_without_a_known_extension_get_bytes(string asked, string onDisk)
    {
        using var t = new TestHost();
        var dir = t.Engine.Application.PersistentDataPath;
        File.WriteAllText(Path.Combine(dir, onDisk), "<root><item name=\"x\"/></root>");
        // The two methods differ only in the case of their first letter: getXMLFromFile returns a
        // document tree, GetXMLFromFile a reader that the caller must dispose.
        Assert.NotNull(XMLUtil.getXMLFromFile(Path.Combine(dir, asked)));
        using var reader = XMLUtil.GetXMLFromFile(Path.Combine(dir, asked));
        Assert.NotNull(reader);
    }

    [Fact]
    public void A_missing_file_is_a_warning_in_tree_form_and_an_error_in_reader_form()
    {
        using var t = new TestHost();
        GameLoggerOn();
        var path = Path.Combine(t.Engine.Application.PersistentDataPath, "none");
        Assert.Null(XMLUtil.getXMLFromFile(path));
        Assert.Null(XMLUtil.GetXMLFromFile(path));
        var expected = "getXMLFromFile error, file not exist. Path: " + path + ".bytes";
        // Both calls log the same text, with ".bytes" added to the path, so the level is the only
        // difference. The list follows the order of the two calls above.
        Assert.Equal([LogType.Warning, LogType.Error], t.Log.Where(e => e.Message == expected).Select(e => e.Type));
    }

    [Fact]
    public void Tables_read_from_content_find_items_at_any_depth()
    {
        using var t = new ContentTestHost(_server);
        var table = new ConfigFile<Row>("audioConfig.bytes");
        // The keys are sorted before comparison, so the test does not depend on the order in which
        // the table stores them.
        Assert.Equal(["bell", "click"], table.GetAllItems().Keys.Order());
        Assert.Equal(0.5f, table.GetItem("click")!.volume);
    }

    [Fact]
    public void A_missing_table_leaves_it_empty_with_both_messages()
    {
        using var t = new ContentTestHost(_server);
        // The constructor does not throw. One missing table leaves three messages, one from each
        // stage that notices the failure.
        var table = new ConfigFile<Row>("nope.bytes");
        Assert.Empty(table.GetAllItems());
        Assert.Single(t.Lines("Read Cfg Error, null == doc, path: nope.bytes"));
        Assert.Single(t.Lines("Init Config File Error filePath = nope.bytes"));
        Assert.Single(t.Lines("get xml cfg error, exp:  "));
    }

    [Fact]
    public void Document_type_definitions_are_refused()
    {
        using var t = new ContentTestHost(_server);
        // The same refusal shows up in two ways: loading from content logs and returns null, while
        // parsing a string throws. The second document refers to no file at all, so the definition
        // itself is what gets rejected.
        Assert.Null(XMLUtil.GetEssentialXmlCfg("evil.bytes"));
        Assert.Single(t.Lines("get xml cfg error, exp:  "));
        Assert.Throws<XmlException>(() => XMLUtil.getXMLFromString("<!DOCTYPE r [<!ENTITY a \"aaaa\">]><r>&a;</r>"));
    }

    [Fact]
    public void Reader_and_node_accessors_use_defaults_for_absent_attributes()
    {
        using var reader = XMLUtil.GetXMLFromString("<root><skip/><item a=\"3\" f=\"1.5\" s=\"x\"/></root>");
        var items = 0;
        while (reader.Read())
        {
            // The filter returns true for nodes to pass over. The reader visits the root, the skip
            // element and the end tag too, and just the item gets through.
            if (XMLUtil.filterElement(reader)) continue;
            items++;
            Assert.Equal((3, 1.5f, "x", 9), (XMLUtil.tryGetInt32(reader, "a", 0), XMLUtil.tryGetFloat(reader, "f", 0), XMLUtil.tryGetString(reader, "s", ""), XMLUtil.tryGetInt32(reader, "none", 9)));
        }
        Assert.Equal(1, items);

        var doc = XMLUtil.getXMLFromString("<root a=\"1\"/>");
        var root = doc.DocumentElement!;
        // With ignoreNullAndEmpty set, an empty value removes the attribute, so a is gone from the
        // output. Writing b twice overwrites it instead of adding a second one.
        XMLUtil.SetXmlAttribute(root, "a", "", ignoreNullAndEmpty: true);
        XMLUtil.WriteXmlAttributes(doc, root, "b", "2");
        XMLUtil.WriteXmlAttributes(doc, root, "b", "3");
        Assert.Equal("<root b=\"3\" />", root.OuterXml);
    }

    [Fact]
    public void GetConvert_converts_text_forms()
    {
        object?[] values = ["12", 2.5, null, "x"];
        // The first argument is a position in the array, not a value: position 0 holds the text
        // "12", which becomes the number 12. Null and positions past the end give 0, but text that
        // is no number throws.
        Assert.Equal(12, ObjectParser.GetConvert<int>(0, values));
        Assert.Equal(2.5f, ObjectParser.GetConvert<float>(1, values));
        Assert.Equal(0, ObjectParser.GetConvert<int>(2, values));  // no object
        Assert.Equal(0, ObjectParser.GetConvert<int>(9, values));  // past the end
        Assert.Throws<FormatException>(() => ObjectParser.GetConvert<int>(3, values));
    }

    /// <summary>
    /// The switches are static and nothing here turns them off, so they outlive the host of the
    /// test that set them.
    /// </summary>
    private static void GameLoggerOn() =>
        GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = true;
}

/*
 * Gets configuration text from one of several sources and parses it under one set of reader
 * settings. Capitals matter in the names: getXMLFromString, getXMLFromFile and
 * getXMLFromAssetBundle return a whole tree, while their GetXML twins return a reader that parses
 * as the caller advances. The forms that take an asset path log failures and return null. The
 * string forms throw on bad input, and the file and bundle forms return null for a missing source
 * but let parse errors through.
 */
using System.Xml;
using PoemHost.Engine.Assets;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>
/// Opens configuration XML from the asset system, files, strings or bundles, as a tree or as a
/// forward-only reader, with attribute accessors. Document type definitions are refused, so no
/// content can make the parser fetch or expand entities.
/// </summary>
[ScriptVisible]
public static class XMLUtil
{
    /// <summary>
    /// With comments and whitespace between elements dropped, callers meet mostly the nodes they
    /// look for. A document with a DOCTYPE throws XmlException.
    /// </summary>
    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
    };

    // ---- tree form ------------------------------------------------------------------------

    /// <summary>The document of an addressable text asset, or null (logged) on any failure.</summary>
    public static XmlDocument? GetEssentialXmlCfg(string path)
    {
        // Catches a failed load and malformed XML alike; ConfigFile relies on null here to report
        // the table and stay empty.
        try { return Parse(LoadText(path)); }
        catch (Exception e)
        {
            GameLogger.LogError("get xml cfg error, exp:  " + e.Message + " path: " + path);
            return null;
        }
    }

    /// <summary>
    /// Nothing is caught: malformed text throws XmlException and null throws ArgumentNullException.
    /// </summary>
    public static XmlDocument getXMLFromString(string content) => Parse(content);

    public static XmlDocument? getXMLFromFile(string fileName)
    {
        fileName = WithExtension(fileName);
        if (!File.Exists(fileName))
        {
            GameLogger.LogWarning("getXMLFromFile error, file not exist. Path: " + fileName);
            return null;
        }
        return Parse(File.ReadAllText(fileName));
    }

    public static XmlDocument? getXMLFromAssetBundle(AssetBundle? assetBundle, string xmlName)
    {
        var text = GetXmlContent(assetBundle, xmlName);
        // Empty text counts as missing, because parsing it would throw for want of a root element.
        return string.IsNullOrEmpty(text) ? null : Parse(text);
    }

    /// <summary>The text of a text asset of that name in the bundle, or null (logged).</summary>
    public static string? GetXmlContent(AssetBundle? assetBundle, string xmlName)
    {
        if (assetBundle is null)
        {
            GameLogger.LogError("getXMLFromAssetBundle assetBundle == null");
            return null;
        }
        // For "cfg/skill.bytes" the full path, "skill.bytes" and "skill" all match, case included.
        // The first asset to match in any of these ways wins, so a bare name is ambiguous when
        // folders or extensions differ.
        var path = assetBundle.GetAllAssetNames().FirstOrDefault(p => p == xmlName || Path.GetFileName(p) == xmlName
                                                                      || Path.GetFileNameWithoutExtension(p) == xmlName);
        if (path is null || assetBundle.ReadBytes(path) is not { } bytes)
        {
            GameLogger.LogError("getXMLFromAssetBundle textAsset == null");
            return null;
        }
        return new TextAsset(xmlName, bytes).text;
    }

    // ---- reader form ----------------------------------------------------------------------

    public static XmlReader? GetXmlCfgByReader(string path)
    {
        // Only loading and creating the reader are covered by the catch. Malformed markup further
        // in throws later, from the caller's own Read.
        try { return GetXMLFromString(LoadText(path)); }
        catch (Exception e)
        {
            GameLogger.LogError("get xml cfg error, exp:  " + e.Message + " path: " + path);
            return null;
        }
    }

    /// <summary>
    /// The reader starts before the first node, so the caller has to call Read before asking for
    /// attributes, and disposes it when done.
    /// </summary>
    public static XmlReader GetXMLFromString(string content) => XmlReader.Create(new StringReader(content), Settings());

    public static XmlReader? GetXMLFromFile(string fileName)
    {
        fileName = WithExtension(fileName);
        if (!File.Exists(fileName))
        {
            GameLogger.LogError("getXMLFromFile error, file not exist. Path: " + fileName);
            return null;
        }
        // The file is read whole first, so it isn't held open while the caller works through the
        // reader.
        return GetXMLFromString(File.ReadAllText(fileName));
    }

    public static XmlReader? GetXMLFromAssetBundle(AssetBundle? assetBundle, string xmlName)
    {
        var text = GetXmlContent(assetBundle, xmlName);
        return string.IsNullOrEmpty(text) ? null : GetXMLFromString(text);
    }

    // ---- attributes -----------------------------------------------------------------------

    public static int tryGetInt32(XmlNode node, string key, int defaultValue) =>
        node.Attributes?[key] is { } a ? XmlConvert.ToInt32(a.Value) : defaultValue;

    /// <summary>
    /// The default stands in only for an absent attribute. One that is present but empty or
    /// malformed throws FormatException, whereas ObjectParser turns empty text into 0.
    /// </summary>
    public static float tryGetFloat(XmlNode node, string key, float defaultValue) =>
        node.Attributes?[key] is { } a ? XmlConvert.ToSingle(a.Value) : defaultValue;

    /// <summary>
    /// An attribute that is present but empty gives "", not the default.
    /// </summary>
    public static string tryGetString(XmlNode node, string key, string defaultValue) =>
        node.Attributes?[key] is { } a ? a.Value : defaultValue;

    /// <summary>
    /// The reader must already be on the element; reading an attribute this way doesn't move it.
    /// </summary>
    public static int tryGetInt32(XmlReader reader, string key, int defaultValue) =>
        reader.GetAttribute(key) is { } v ? XmlConvert.ToInt32(v) : defaultValue;

    public static float tryGetFloat(XmlReader reader, string key, float defaultValue) =>
        reader.GetAttribute(key) is { } v ? XmlConvert.ToSingle(v) : defaultValue;

    public static string tryGetString(XmlReader reader, string key, string defaultValue) => reader.GetAttribute(key) ?? defaultValue;

    /// <summary>True when the reader is not on an "item" element (the caller skips it).</summary>
    public static bool filterElement(XmlReader reader) => reader.NodeType != XmlNodeType.Element || reader.Name != "item";

    public static void SetXmlAttribute(XmlElement xmlEle, string attribute, string? value, bool ignoreNullAndEmpty)
    {
        // With the flag set, an empty value deletes an attribute already there instead of leaving
        // its old value.
        if (ignoreNullAndEmpty && string.IsNullOrEmpty(value)) xmlEle.RemoveAttribute(attribute);
        else xmlEle.SetAttribute(attribute, value);
    }

    public static void WriteXmlAttributes(XmlDocument doc, XmlNode node, string attributes, string value)
    {
        // Changing the attribute in place keeps its position among the others.
        if (node.Attributes?[attributes] is { } existing)
        {
            existing.Value = value;
            return;
        }
        // An attribute can only be appended to a node of the document that created it, so doc must
        // be the node's owner. A node that can't carry attributes is left unchanged.
        var created = doc.CreateAttribute(attributes);
        created.Value = value;
        node.Attributes?.Append(created);
    }

    // ---- helpers --------------------------------------------------------------------------

    private static XmlDocument Parse(string content)
    {
        var doc = new XmlDocument { XmlResolver = null };
        // Loading through this reader is what applies the shared settings to the tree form.
        using var reader = XmlReader.Create(new StringReader(content), Settings());
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// A missing asset becomes an exception, so both callers handle it in the same catch as a parse
    /// error.
    /// </summary>
    private static string LoadText(string path) =>
        AddressablesMgr.instance.LoadTextAssetAsset(path)?.text
        ?? throw new InvalidDataException($"Failed to load text asset '{path}'.");

    /// <summary>
    /// The test is case-sensitive and looks at these two endings only: "skill" becomes
    /// "skill.bytes", and "skill.XML" becomes "skill.XML.bytes".
    /// </summary>
    private static string WithExtension(string fileName) =>
        fileName.EndsWith(".xml", StringComparison.Ordinal) || fileName.EndsWith(".bytes", StringComparison.Ordinal) ? fileName : fileName + ".bytes";
}

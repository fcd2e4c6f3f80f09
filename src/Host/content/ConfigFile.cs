using System.Text;
using System.Xml;
using PoemHost.Engine.Logging;
using PoemHost.Host.Core;

namespace PoemHost.Host.Content;

/// <summary>A configuration table: every "item" element of an XML document as a row, keyed by the row's key.</summary>
public class ConfigFile<T> where T : ConfigItem, new()
{
    public Dictionary<string, T> m_items { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads and parses the table of an addressable text asset (such as "resources.bytes") at once.</summary>
    public ConfigFile(string filePath)
    {
        var doc = XMLUtil.GetEssentialXmlCfg(filePath);
        if (doc is null)
        {
            GameLogger.LogError("Read Cfg Error, null == doc, path: " + filePath);
            GameLogger.LogError("Init Config File Error filePath = " + filePath);
            return;
        }
        if (!InitFile(doc)) GameLogger.LogError("Init Config File Error filePath = " + filePath);
    }

    /// <summary>A table of no file, filled with <see cref="InitFile"/>.</summary>
    public ConfigFile() { }

    public bool InitFile(XmlDocument doc)
    {
        var errors = new StringBuilder();
        var items = doc.GetElementsByTagName("item");
        foreach (XmlNode node in items)
        {
            var row = new T();
            if (!row.Parse(node)) errors.Append(ObjectParser.lastError);
            var key = row.GetKey();
            if (m_items.ContainsKey(key))
            {
                GameLogger.LogError(string.Format("cfg has contains the same key,key:{0}", key));
                continue;
            }
            m_items.Add(key, row);
        }
        if (errors.Length > 0)
        {
            Log.Error("InitFile error " + errors);
            return false;
        }
        if (items.Count == 0)
        {
            var baseUri = doc.BaseURI ?? "";
            Log.Error("Cannot find Elements item, file name = " + baseUri[(baseUri.LastIndexOf('/') + 1)..]);
            return false;
        }
        return true;
    }

    public T? GetItem(string key) => m_items.GetValueOrDefault(key);

    public Dictionary<string, T> GetAllItems() => m_items;
}

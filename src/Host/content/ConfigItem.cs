using System.Xml;

namespace PoemHost.Host.Content;

/// <summary>One row of a configuration table: its fields come from the attributes of an "item" element.</summary>
public abstract class ConfigItem
{
    public const string KeySpan = "_";

    /// <summary>The row's key in its table.</summary>
    public abstract string GetKey();

    /// <summary>Runs after the attributes were applied (computed fields).</summary>
    public virtual void OnItemParsed() { }

    /// <summary>Applies the node's attributes; false when a value was malformed (see <see cref="ObjectParser.lastError"/>).</summary>
    public bool Parse(XmlNode node)
    {
        object self = this;
        var result = ObjectParser.Parse(node, ref self, GetType());
        OnItemParsed();
        return result == ObjectParser.Result.OK;
    }
}

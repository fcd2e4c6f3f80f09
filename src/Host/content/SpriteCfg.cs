using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Content;

/// <summary>One row of "sprite2atlas.bytes": a sprite's name and the resource number of its atlas.</summary>
[ScriptVisible]
public sealed class SpriteCfgItem : ConfigItem
{
    public string name = "";
    public int resId;

    public override string GetKey() => name;
}

/// <summary>The sprite-to-atlas table.</summary>
[ScriptVisible]
public sealed class SpriteCfg
{
    public const string TableFile = "sprite2atlas.bytes";

    public ConfigFile<SpriteCfgItem> m_cfg { get; private set; } = new();

    public void Init() => m_cfg = new ConfigFile<SpriteCfgItem>(ResourcePathBuilder.BuildConfigPath(TableFile));

    public SpriteCfgItem? GetCfg(string name) => m_cfg.GetItem(name);
}

namespace PoemHost.Engine.Prefabs;

/// <summary>Saves a non-public field of a component in templates (public fields and properties are saved anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field or property of a component out of templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute;

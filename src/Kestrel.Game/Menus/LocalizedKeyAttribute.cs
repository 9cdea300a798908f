namespace Kestrel.Menus;

/// <summary>Marks a field that holds a text key, for the tools that edit screens; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizedKeyAttribute : Attribute;

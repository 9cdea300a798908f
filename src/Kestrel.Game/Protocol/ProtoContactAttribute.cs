namespace Protocol;

/// <summary>Marker attribute kept for compatibility; no message class carries it.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class ProtoContactAttribute : Attribute
{
}

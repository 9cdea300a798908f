namespace Kestrel.Engine.UI;

/// <summary>A layout node's component: its type and its members' parsed values.</summary>
internal sealed record LayoutComponent(Type Type, List<(WindowLayout.Member Member, object? Value)> Members);

using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A layout node's rectangle as its file gives it.</summary>
internal readonly record struct LayoutRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);

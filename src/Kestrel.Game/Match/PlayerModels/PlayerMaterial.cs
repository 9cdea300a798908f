using Kestrel.Engine.UI;

namespace Kestrel.Matches.PlayerModels;

/// <summary>A material of a player model: here a flat colour, named after its resource.</summary>
public sealed record PlayerMaterial(string Name, Color Color);

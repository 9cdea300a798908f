namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// A mesh of a player model part: the shape the drawing side builds for it (e.g. "cap", "headband", "long_jersey")
/// and the bones of the model it hangs on.
/// </summary>
public sealed record PlayerMesh(string Name, string Shape, IReadOnlyList<string> Bones);

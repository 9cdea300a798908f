namespace Kestrel.Matches.PlayerModels;

/// <summary>The root of a player model built by <see cref="CPlayerManager"/>: what it was built from and its parts.</summary>
public sealed class PlayerModel : Behaviour
{
    public string ModelPath { get; internal set; } = "";

    public int HeightCm { get; internal set; } = 200;

    public PlayerModelDescription Description { get; internal set; } = new();

    /// <summary>The part directly under the model with that name, or null.</summary>
    public PlayerModelPart? Part(string name) => Transform.Find(name)?.GameObject.GetComponent<PlayerModelPart>();
}

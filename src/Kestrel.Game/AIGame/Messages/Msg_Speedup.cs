namespace Kestrel.AIGame;

/// <summary>A speed-up input for the player.</summary>
public sealed class Msg_Speedup : EventArgsWithPlayer
{
}

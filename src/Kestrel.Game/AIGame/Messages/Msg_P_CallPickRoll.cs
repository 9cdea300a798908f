namespace Kestrel.AIGame;

/// <summary>The ball carrier calls a pick-and-roll.</summary>
public sealed class Msg_P_CallPickRoll : EventArgsWithPlayer
{
}

namespace Kestrel.AIGame;

/// <summary>The player's marking assignment changed.</summary>
public sealed class Msg_EnemyUpdated : EventArgsWithPlayer
{
}

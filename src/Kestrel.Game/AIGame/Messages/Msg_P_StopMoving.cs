namespace Kestrel.AIGame;

/// <summary>The player's movement target was reset to where he stands.</summary>
public sealed class Msg_P_StopMoving : EventArgsWithPlayer
{
}

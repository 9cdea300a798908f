namespace Kestrel.AIGame;

/// <summary>The player got hold of the ball.</summary>
public sealed class Msg_G_GetBall : EventArgsWithPlayer
{
}

namespace Kestrel.AIGame;

/// <summary>The player calls for the ball.</summary>
public sealed class Msg_CallBall : EventArgsWithPlayer
{
}

namespace Kestrel.AIGame;

/// <summary>The ball is dead.</summary>
public sealed class Msg_B_DeadBall : EventArgs
{
}

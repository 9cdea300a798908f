namespace Kestrel.AIGame;

/// <summary>The game is over.</summary>
public sealed class Msg_TimeOutTimeUp : EventArgs
{
}

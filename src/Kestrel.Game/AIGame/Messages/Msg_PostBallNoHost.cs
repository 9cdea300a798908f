namespace Kestrel.AIGame;

/// <summary>The ball has entered its loose state.</summary>
public sealed class Msg_PostBallNoHost : EventArgs
{
}

namespace Kestrel.AIGame;

/// <summary>The ball got loose.</summary>
public sealed class Msg_B_NoHost : EventArgs
{
}

namespace Kestrel.AIGame;

/// <summary>The match starts.</summary>
public sealed class Msg_G_StartMatch : EventArgs
{
}

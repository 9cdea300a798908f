namespace Kestrel.AIGame;

/// <summary>The restart is about to begin: players take their restart spots.</summary>
public sealed class Msg_OnYourMark : EventArgs
{
}

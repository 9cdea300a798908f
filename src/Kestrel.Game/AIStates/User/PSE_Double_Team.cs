namespace Kestrel.AIGame;

/// <summary>The sender joins a double team on the receiver.</summary>
public sealed class PSE_Double_Team : EventArgsWithSenderAndReceiver
{
}

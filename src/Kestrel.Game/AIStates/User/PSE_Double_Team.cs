using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The sender joins a double team on the receiver.</summary>
public sealed class PSE_Double_Team : EventArgsWithSenderAndReceiver
{
}

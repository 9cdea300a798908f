using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The sender and the receiver struggle for position.</summary>
public sealed class PSE_Struggle : EventArgsWithSenderAndReceiver
{
}

namespace Kestrel.AIGame;

/// <summary>The sender staggers after contact with the receiver.</summary>
public sealed class Msg_P_Stagger : EventArgsWithSenderAndReceiver
{
}

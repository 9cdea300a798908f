namespace Kestrel.AIGame;

/// <summary>The sender ran into the receiver: charging.</summary>
public sealed class Msg_P_Charging : EventArgsWithSenderAndReceiver
{
}

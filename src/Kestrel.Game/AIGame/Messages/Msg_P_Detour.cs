namespace Kestrel.AIGame;

/// <summary>The sender must walk around the receiver.</summary>
public sealed class Msg_P_Detour : EventArgsWithSenderAndReceiver
{
}

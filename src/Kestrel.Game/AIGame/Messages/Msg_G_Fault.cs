namespace Kestrel.AIGame;

/// <summary>A fault; the sender is the player charged with it.</summary>
public sealed class Msg_G_Fault : EventArgsWithSenderAndReceiver
{
    public FaultType faultType;
}

namespace Kestrel.AIGame;

/// <summary>A pass from the sender to the receiver.</summary>
public sealed class Msg_B_Pass : EventArgsWithSenderAndReceiver
{
    /// <summary>Where the pass is aimed, court cm.</summary>
    public FloatVector3 passPos;
}

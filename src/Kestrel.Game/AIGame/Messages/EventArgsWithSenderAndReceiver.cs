namespace Kestrel.AIGame;

/// <summary>Base of the messages about an acting player and the player acted upon (-1 for none).</summary>
public class EventArgsWithSenderAndReceiver : EventArgs
{
    public int Sender;
    public int Receiver;
}

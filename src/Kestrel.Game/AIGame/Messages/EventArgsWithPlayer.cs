namespace Kestrel.AIGame;

/// <summary>Base of the messages about one player.</summary>
public class EventArgsWithPlayer : EventArgs
{
    /// <summary>Entity id of the player concerned.</summary>
    public int playerID;
}

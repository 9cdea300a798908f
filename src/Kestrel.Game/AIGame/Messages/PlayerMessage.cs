namespace Kestrel.AIGame;

/// <summary>
/// One message of class <typeparamref name="M"/> per player, made at its first use and sent again every time: for
/// the messages that say nothing but which player they concern. Nobody changes one once it is made, so a listener
/// that keeps it, and a delivery nested in another of the same message, see what was sent.
/// </summary>
public static class PlayerMessage<M> where M : EventArgsWithPlayer, new()
{
    // By entity id; players have small ids, any other id gets a message of its own each time.
    private static readonly M?[] ById = new M?[32];

    /// <summary>The message about player <paramref name="playerID"/>.</summary>
    public static M For(int playerID)
    {
        if ((uint)playerID >= (uint)ById.Length)
            return new M { playerID = playerID };
        return ById[playerID] ??= new M { playerID = playerID };
    }
}

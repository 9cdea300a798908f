namespace Kestrel.Menus;

/// <summary>
/// Amounts, prices and counts the game server sends are never negative: one that is, is the server's error. The
/// screens show it as 0, say so in the log, and offer no purchase, exchange or reward that would spend or grant it.
/// </summary>
public static class ServerAmount
{
    /// <summary><paramref name="value"/>, or 0 with a warning naming <paramref name="what"/> when it is negative.</summary>
    public static int Shown(int value, string what)
    {
        if (value >= 0)
            return value;
        Log.Warning($"the game server sent a negative {what} ({value}): shown as 0");
        return 0;
    }

    /// <summary>Whether an action may spend or grant <paramref name="value"/>.</summary>
    public static bool Usable(int value) => value >= 0;
}

namespace Kestrel.AIGame;

/// <summary>Whether this thread's state pools give objects back for later requests; off, every request builds anew.</summary>
internal static class StateReuse
{
    // A match of new states only, to hold a match of reused ones against.
    [ThreadStatic]
    internal static bool t_Off;
}

namespace Kestrel.Tests.Support;

/// <summary>What a piece of steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The least <paramref name="body"/> allocates on this thread in one run, over up to <paramref name="rounds"/> runs each
    /// measured alone; it stops at the first run that allocates nothing. A path that allocates does so on every run; the
    /// runtime's own work on the thread (a method compiled anew, a first call through a stub) only now and then.
    /// </summary>
    public static long Least(Action body, int rounds = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

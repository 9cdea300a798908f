namespace Kestrel.Tests.PlayerStates;

/// <summary>Choosing the lock-step generator's next draws and checking how many a state made.</summary>
internal static class Draws
{
    /// <summary>The generator's state now, to show that a test drew nothing (or what it drew).</summary>
    public static RandomState Now => Kestrel.Engine.Random.State;

    /// <summary>A seed after which the generator's draws from [Min, Max) are the given values, in order.</summary>
    public static int SeedFor(params (int Min, int Max, int Value)[] draws)
    {
        for (int seed = 0; seed < 1_000_000; seed++)
        {
            var g = new RandomGenerator(seed);
            int i = 0;
            while (i < draws.Length && g.Range(draws[i].Min, draws[i].Max) == draws[i].Value)
                i++;
            if (i == draws.Length)
                return seed;
        }
        throw new InvalidOperationException("no seed draws that sequence");
    }

    /// <summary>A seed after which the generator's rolls (draws from [0, 100)) are <paramref name="rolls"/>.</summary>
    public static int SeedForRolls(params int[] rolls) => SeedFor(rolls.Select(r => (0, 100, r)).ToArray());

    /// <summary>Seeds the generator so that its next draws from [0, N) are the given values, in order.</summary>
    public static void NextAre(params (int N, int Value)[] draws)
        => Kestrel.Engine.Random.InitState(SeedFor(draws.Select(d => (0, d.N, d.Value)).ToArray()));

    /// <summary>Seeds the generator so that its next draw from [0, <paramref name="n"/>) is <paramref name="value"/>.</summary>
    public static void NextIs(int n, int value) => NextAre((n, value));

    /// <summary>The generator's state after <paramref name="count"/> draws from <paramref name="seed"/>.</summary>
    public static RandomState After(int seed, int count)
    {
        var g = new RandomGenerator(seed);
        for (int i = 0; i < count; i++)
            g.Range(0, 2);
        return g.State;
    }

    /// <summary>The generator's state after <paramref name="count"/> more draws from now; the generator is left as it is.</summary>
    public static RandomState AfterNext(int count)
    {
        RandomState now = Kestrel.Engine.Random.State;
        for (int i = 0; i < count; i++)
            Kestrel.Engine.Random.Range(0, 2);
        RandomState after = Kestrel.Engine.Random.State;
        Kestrel.Engine.Random.State = now;
        return after;
    }
}

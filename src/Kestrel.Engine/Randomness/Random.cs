namespace Kestrel.Engine;

/// <summary>
/// The engine's shared generator (xorshift128, see <see cref="RandomGenerator"/>). The lock-step simulation
/// reseeds it before every step; presentation code keeps its own <see cref="RandomGenerator"/>.
/// </summary>
public static class Random
{
    private static readonly RandomGenerator Shared = new(Environment.TickCount);

    public static void InitState(int seed) => Shared.InitState(seed);

    public static int Range(int minInclusive, int maxExclusive) => Shared.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Shared.Range(minInclusive, maxInclusive);

    public static float value => Shared.Value;

    public static RandomState State
    {
        get => Shared.State;
        set => Shared.State = value;
    }
}

namespace Kestrel.Tests.Engine;

// The expected values come from an independent implementation of Marsaglia's xorshift128 with the
// documented seed expansion; any change to the algorithm breaks lock-step between clients.
[Collection(EngineCollection.Name)]
public sealed class RandomTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0, new uint[] { 1900725526, 1900725046, 559298752, 107093222, 556206921 })]
    [InlineData(42, new uint[] { 4076870683, 2922739962, 1700172395, 2620808347, 1864723394 })]
    [InlineData(-1, new uint[] { 110471304, 1451848272, 305508131, 3111582328, 302830646 })]
    public void RawSequenceIsPinnedPerSeed(int seed, uint[] expected)
    {
        var generator = new RandomGenerator(seed);
        Assert.Equal(expected, expected.Select(_ => generator.NextUInt()).ToArray());
    }

    [Fact]
    public void IntRangeIsPinned()
    {
        Kestrel.Engine.Random.InitState(12345);
        var drawn = Enumerable.Range(0, 8).Select(_ => Kestrel.Engine.Random.Range(-50, 100)).ToArray();
        Assert.Equal([16, 6, 99, 20, -11, 41, 69, -10], drawn);
    }

    [Fact]
    public void FloatValueIsPinnedAndStaysInUnitInterval()
    {
        var generator = new RandomGenerator(7);
        Assert.Equal((float)0.4902098763239236, generator.Value);
        Assert.Equal((float)0.6752796978091833, generator.Value);
        Assert.Equal((float)0.6952192420028737, generator.Value);

        for (var i = 0; i < 10_000; i++)
        {
            var v = generator.Value;
            Assert.InRange(v, 0f, 1f);
            var r = generator.Range(-2f, 3f);
            Assert.InRange(r, -2f, 3f);
        }
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(9, 3, 9)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void EmptyIntRangeReturnsMin(int min, int max, int expected) =>
        Assert.Equal(expected, new RandomGenerator(1).Range(min, max));

    [Fact]
    public void FullIntRangeAndSingleValueRangeStayInBounds()
    {
        var generator = new RandomGenerator(3);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(4, generator.Range(4, 5));
            var any = generator.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, any);
        }
    }

    [Fact]
    public void StateRestoresTheSequence()
    {
        Kestrel.Engine.Random.InitState(1);
        Kestrel.Engine.Random.Range(0, 10);
        Assert.Equal(new RandomState(0x6c078966, 0x714acb3f, 0xdbffe6dc, 0xdbfff5aa), Kestrel.Engine.Random.State);

        var saved = Kestrel.Engine.Random.State;
        var first = Enumerable.Range(0, 20).Select(_ => Kestrel.Engine.Random.Range(0, 1000)).ToArray();
        Kestrel.Engine.Random.State = saved;
        var again = Enumerable.Range(0, 20).Select(_ => Kestrel.Engine.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, again);

        Assert.Throws<ArgumentException>(() => Kestrel.Engine.Random.State = default);
    }

    [Fact]
    public void SharedGeneratorMatchesAnInstanceWithTheSameSeed()
    {
        var own = new RandomGenerator(99);
        Kestrel.Engine.Random.InitState(99);
        for (var i = 0; i < 100; i++)
            Assert.Equal(own.Range(0, 1 << 20), Kestrel.Engine.Random.Range(0, 1 << 20));
        Assert.Equal(own.Value, Kestrel.Engine.Random.value);
    }
}

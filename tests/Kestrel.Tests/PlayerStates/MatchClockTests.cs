using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The clocks the player states read: game time rounded up, shot clock by whole seconds used.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchClockTests : CourtTests
{
    [Theory]
    // total, played, attack frames → game seconds left, shot-clock seconds left
    [InlineData(7200, 0, 0, 180, 18)]
    [InlineData(7200, 1, 1, 180, 18)]
    [InlineData(7200, 40, 40, 179, 18)] // 40 steps are stored a hair under one second
    [InlineData(7200, 41, 41, 179, 17)]
    [InlineData(7200, 7199, 719, 1, 1)]
    [InlineData(7200, 7200, 720, 0, 1)]
    [InlineData(7200, 7200, 721, 0, 0)]
    public void Clocks_from_frame_counts(int total, int played, int attack, int remain, int remain24)
    {
        _court.Match.SetClocks(total, played, attack);
        Assert.Equal(remain, _court.Match.getRemainTime());
        Assert.Equal(remain24, _court.Match.getRemain24s());
    }
}

using Kestrel.AIGame;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>The process-wide game time: the AI game's own while one exists, 0 before and after.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameTimeHolderTests : IDisposable
{
    public GameTimeHolderTests() => cGame.DestroyGameAPP();

    public void Dispose() => cGame.DestroyGameAPP();

    [Fact]
    public void The_game_time_follows_the_one_game_and_is_zero_when_there_is_none()
    {
        Assert.Equal(0f, ISingleton.getGameTime());

        using (var clock = new AIGameClock())
        {
            cGame first = cGame.GetGameAPP()!;
            AIGameClock.SetFrame(8);
            Assert.Equal(200f, ISingleton.getGameTime(), 3);
            // A second start while the game exists makes no new game, and the time stays the first game's.
            Assert.False(cGame.InitGameAPP());
            Assert.Same(first, cGame.GetGameAPP());
            AIGameClock.SetFrame(9);
            Assert.Equal(225f, ISingleton.getGameTime(), 3);
        }

        Assert.Null(cGame.GetGameAPP());
        Assert.Equal(0f, ISingleton.getGameTime());

        // The next game's time is its own, from its first frame.
        Assert.True(cGame.InitGameAPP());
        Assert.Equal(0f, ISingleton.getGameTime());
        AIGameClock.SetFrame(4);
        Assert.Equal(4 * 1000f / Consts.FRAME_PER_SECOND, ISingleton.getGameTime(), 3);
    }
}

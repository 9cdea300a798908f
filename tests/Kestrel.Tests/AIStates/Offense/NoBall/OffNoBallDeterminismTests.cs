using System.Globalization;
using System.Text;
using Kestrel.AIGame;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>Same seed, same off-ball play: the moves chosen, the spots reserved and every step frame for frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class OffNoBallDeterminismTests
{
    /// <summary>Attackers 1 and 2 deciding around a standing carrier for eight seconds; the trace of every frame.</summary>
    private static string Play(int seed)
    {
        using var f = new AIGameFixture(realPlayers: true);
        NoBallScene.Start(f, (900f, 100f), (600f, 500f), (500f, -500f), (1000f, 100f), (700f, 500f), (600f, -500f));
        f.AI(2).disableBehavior((uint)EBehavior.Behavior_CutIn_Careful, false);
        Kestrel.Engine.Random.InitState(seed);
        NoBallScene.OffNoBall(f.AI(1));
        NoBallScene.OffNoBall(f.AI(2));
        var trace = new StringBuilder();
        for (int i = 0; i < 320; i++)
        {
            f.Step();
            foreach (int id in new[] { 1, 2 })
            {
                AIPlayer p = f.AI(id);
                trace.Append(CultureInfo.InvariantCulture, $"{id}:{NoBallScene.Move(p)?.GetType().Name}:{p.getOffense().getTargetArea()}:{p.getPosition2D().X:R},{p.getPosition2D().Y:R};");
            }
            trace.Append('\n');
        }
        return trace.ToString();
    }

    [Fact]
    public void The_same_seed_plays_the_same_off_ball_moves_frame_for_frame()
    {
        string first = Play(11);
        Assert.Equal(first, Play(11));
        // The trace is worth comparing: the players moved and changed moves.
        Assert.Contains("PS_OffNBGoToSpot", first, StringComparison.Ordinal);
        Assert.Matches("PS_PickRoll|PS_OffNBCutIn|PS_OffNBSupport", first);
    }
}

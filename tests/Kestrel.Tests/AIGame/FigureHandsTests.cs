using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// The hands of the AI match's figures, which have no skeleton of their own, over a whole match on the product's
/// runner: always on the player, raised over his head in a block jump, held out in front in a steal.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FigureHandsTests
{
    private sealed class HandWatch : IStateObserver<IPSPlayer>
    {
        public float HighestBlockReach = float.MinValue, FurthestStealReach = float.MinValue, FarthestFromBody;
        public int BlockFrames, StealFrames;

        public void OnEntered(State<IPSPlayer> state) { }

        public void OnLeft(State<IPSPlayer> state) { }

        public void OnUpdated(State<IPSPlayer> state)
        {
            if (state is not IPlayerState s)
                return;
            AIPlayer p = s.IPlayer();
            FloatVector3 at = p.getPosition();
            foreach (bool left in new[] { false, true })
                FarthestFromBody = MathF.Max(FarthestFromBody, FloatVector3.Distance(p.getHandPos(left), at));
            if (state is PS_Block)
            {
                BlockFrames++;
                HighestBlockReach = MathF.Max(HighestBlockReach, p.getHandPos(false).Y - at.Y - p.getHeight());
            }
            else if (state is PS_Steal)
            {
                StealFrames++;
                FloatVector3 ahead = AngleUtil.angle2vector(p.getFaceDirection());
                foreach (bool left in new[] { false, true })
                {
                    FloatVector3 d = p.getHandPos(left) - at;
                    FurthestStealReach = MathF.Max(FurthestStealReach, d.X * ahead.X + d.Z * ahead.Z);
                }
            }
        }
    }

    [Fact]
    public void Hands_stay_on_the_body_rise_over_the_head_in_a_block_and_reach_ahead_in_a_steal()
    {
        var engine = new EngineFixture();
        var watch = new HandWatch();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var runner = new AIMatchRunner(2, computerOnly: true, observer: watch);
            runner.PlayToEnd(WholeMatch.WholeMatchRuns.FrameLimit);
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
        // Never at the court's origin: within a raised arm and a jump of his feet.
        Assert.InRange(watch.FarthestFromBody, 50f, 400f);
        Assert.True(watch.BlockFrames > 0 && watch.HighestBlockReach > 20f, $"{watch.BlockFrames} block frames, hand {watch.HighestBlockReach} cm over the head");
        if (watch.StealFrames > 0)
            Assert.True(watch.FurthestStealReach > 50f, $"steal reach {watch.FurthestStealReach} cm");
    }
}

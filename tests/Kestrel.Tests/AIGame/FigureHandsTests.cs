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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Through_a_dunks_hang_the_hands_keep_hold_of_the_ring_where_the_release_let_go_of_the_ball(bool mirrored)
    {
        // The release of the whole dunk has the ball 218 cm up and 50 cm ahead, 1 cm to the right.
        (System.Numerics.Vector3 right, System.Numerics.Vector3 left) = FigureHands.Of("dunk_h_04", 0.5f, mirrored, holdsBall: false, System.Numerics.Vector3.Zero);
        float x = mirrored ? -1f : 1f;
        Assert.Equal(new System.Numerics.Vector3(x + FigureHands.HalfGrip, 218f, 50f), right);
        Assert.Equal(new System.Numerics.Vector3(x - FigureHands.HalfGrip, 218f, 50f), left);
        // The descent after it lets go: the hands back at the sides.
        Assert.Equal(FigureHands.RightAtSide, FigureHands.Of("dunk_h_05", 0.5f, false, holdsBall: false, System.Numerics.Vector3.Zero).Right);
    }
}

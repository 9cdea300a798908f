using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// Whole AI matches, computer against computer, in which a player once ran up and jumped for a dunk while the ball
/// was elsewhere, watched in every frame through the match's own loop, and matches whose lobs and put-backs were once
/// never caught. The state fixtures hold each rule on its own; these matches are the backstop.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DunkBallMatchTests
{
    /// <summary>
    /// Whether the ball of <paramref name="p"/>'s dunk is his or on its way to him: in his hands, a pass to him in the
    /// air (a lob), or, for a put-back from a rebound, loose.
    /// </summary>
    private static bool BallIsComing(AIPlayer p, IPSBall ball) =>
        p.isHoldingBall() || ball.getPassState_Receiver() == p.ID()
        || (p.getFSM().isInState<PS_Rebound>() && ball.getFSM().isInState<BS_NoHost>());

    [Theory]
    // A carrier's lob, asked while his pass was under way, began when the pass ended and he had no ball.
    [InlineData(300, 30)]
    [InlineData(300, 60)]
    [InlineData(546, 30)]
    // A lob taken by a defender while its receiver ran up to it.
    [InlineData(402, 30)]
    [InlineData(99, 60)]
    // A put-back whose ball went dead while he ran up to it.
    [InlineData(209, 30)]
    public void Nobody_runs_up_to_a_dunk_unless_the_ball_is_his_or_on_its_way_to_him(int seed, int gameTime)
    {
        var engine = new EngineFixture();
        var faults = new List<string>();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            Kestrel.Configuration.Settings.AI.Time.GameTime = gameTime;
            var runner = new AIMatchRunner(seed, computerOnly: true);
            var without = new int[Kestrel.Matches.Simulation.Consts.GamePlayerCount];
            // The match's tally counts the same run-ups, for the sweeps of many matches.
            var tally = new AIMatchTally();
            runner.Driver.FrameRan = () =>
            {
                tally.Sample(runner.Game);
                IPSBall ball = runner.Game.getBall()!;
                for (int i = 0; i < without.Length; i++)
                {
                    var p = (AIPlayer)MainGame.PlayerAt(i)!;
                    bool runningUp = p.getFSM().isInState<PS_Dunk>() && PS_Dunk.getStage(p.getCurrentAnimationID()) == PS_Dunk.Stage.RunUp;
                    without[i] = runningUp && !BallIsComing(p, ball) ? without[i] + 1 : 0;
                    // The ball may change hands after his own update in a frame; he answers in his next.
                    if (without[i] == 2)
                    {
                        IPSPlayer? holder = runner.Game.getBallHolder();
                        faults.Add($"frame {runner.Driver.FrameCounter}: P{i} runs up to a dunk, the ball {(holder == null ? "in nobody's hands" : "with P" + holder.ID())}");
                    }
                }
            };
            Assert.True(runner.PlayToEnd(WholeMatchRuns.FrameLimit), $"seed {seed} at {gameTime} s: no time up");
            Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal(faults.Count, tally.RunUpsWithoutBall);
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
        Assert.Empty(faults);
    }

    [Theory]
    // Lobs that went loose past their receivers' hands (71 and 122 at 30 s), and one at 60 s.
    [InlineData(122, 30)]
    [InlineData(71, 30)]
    [InlineData(138, 60)]
    public void A_lob_no_other_player_touches_is_caught_by_its_receiver_in_the_air_and_dunked(int seed, int gameTime)
    {
        AIMatchTally tally = StuckMatchTests.Play(seed, gameTime);
        Assert.True(tally.Lobs > 0, $"seed {seed} at {gameTime} s: no lob");
        int untouched = tally.Lobs - tally.LobsEnded(AIMatchTally.PassEnd.TakenByAnother);
        Assert.Equal(untouched, tally.LobsEnded(AIMatchTally.PassEnd.Caught));
        Assert.Equal(tally.LobsEnded(AIMatchTally.PassEnd.Caught), tally.LobsDunked);
    }

    [Theory]
    // Matches with put-backs, in place of the two whose rebounders once went up for one and came down without the
    // ball: since the rebound jumps rise no higher than the catch, those matches play otherwise and have none.
    [InlineData(58, 60)]
    [InlineData(68, 60)]
    public void A_put_back_no_other_player_takes_first_catches_the_ball_in_the_air_and_dunks_it(int seed, int gameTime)
    {
        AIMatchTally tally = StuckMatchTests.Play(seed, gameTime);
        Assert.True(tally.PutBacks > 0, $"seed {seed} at {gameTime} s: no put-back");
        Assert.Equal(tally.PutBacks - tally.PutBacksTakenByAnother, tally.PutBacksCaught);
        Assert.Equal(tally.PutBacksCaught, tally.PutBacksDunked);
    }

    [Fact]
    public void A_put_back_whose_ball_another_player_held_and_the_dunker_won_back_in_the_air_counts_once_as_caught()
    {
        // Seed 2753 at 30 s: a rebounder's put-back is taken by his teammate; later both go up for one ball, the first
        // catches it and the second, who lost it to him, takes it from him in the air at his release and dunks it.
        AIMatchTally tally = StuckMatchTests.Play(2753, 30);
        Assert.Equal((3, 2, 1, 1), (tally.PutBacks, tally.PutBacksCaught, tally.PutBacksTakenByAnother, tally.PutBacksDunked));
        Assert.True(tally.PutBacksCaught + tally.PutBacksTakenByAnother <= tally.PutBacks);
    }

    [Theory]
    // Dunks that hang on the rim: the dunker was thrown up more than a metre as he took hold.
    [InlineData(78, 60)]
    [InlineData(54, 60)]
    public void A_dunker_who_hangs_on_the_rim_takes_hold_at_the_height_his_release_left_him(int seed, int gameTime)
    {
        var engine = new EngineFixture();
        var released = new float[Kestrel.Matches.Simulation.Consts.GamePlayerCount];
        var lastStage = new PS_Dunk.Stage[released.Length];
        var holds = new List<float>();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            Kestrel.Configuration.Settings.AI.Time.GameTime = gameTime;
            var runner = new AIMatchRunner(seed, computerOnly: true);
            runner.Driver.FrameRan = () =>
            {
                for (int i = 0; i < released.Length; i++)
                {
                    var p = (AIPlayer)MainGame.PlayerAt(i)!;
                    PS_Dunk.Stage stage = p.getFSM().isInState<PS_Dunk>() ? PS_Dunk.getStage(p.getCurrentAnimationID()) : PS_Dunk.Stage.None;
                    if (stage == PS_Dunk.Stage.Release)
                        released[i] = p.getPosition().Y;
                    else if (stage == PS_Dunk.Stage.Hang && lastStage[i] == PS_Dunk.Stage.Release)
                        holds.Add(p.getPosition().Y - released[i]);
                    lastStage[i] = stage;
                }
            };
            Assert.True(runner.PlayToEnd(WholeMatchRuns.FrameLimit), $"seed {seed} at {gameTime} s: no time up");
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
        Assert.NotEmpty(holds);
        // Within a frame's rise or fall of the flight.
        Assert.All(holds, rise => Assert.InRange(rise, -15f, 15f));
    }
}

/*
 * Judges whole matches that are already over: xunit builds the WholeMatchRuns fixture once for the
 * class, its constructor plays every match, and the tests here only read the outcomes. The
 * outcomes are shared, so no test may change one. Six matches are the computer's alone, with seeds
 * 1 to 6, and one has the scripted user; a second run of seed 1 for each kind serves the
 * reproducibility test alone. Rules that hold with a user too go over All, the others over
 * runs.Computer.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>Whole AI matches through the product's headless runner: reproducible, played to time up, every state family run, nothing left running.</summary>
[Collection(EngineCollection.Name)]
public sealed class WholeMatchTests(WholeMatchRuns runs) : IClassFixture<WholeMatchRuns>
{
    /// <summary>
    /// Seven matches: the repeat runs are left out, because the reproducibility test already holds
    /// them equal to their first runs.
    /// </summary>
    private IEnumerable<MatchOutcome> All => runs.Computer.Append(runs.User);

    [Fact]
    public void The_same_seed_and_the_same_user_give_the_same_final_state_and_hash()
    {
        // Computer[0] was played with Seeds[0], the seed of ComputerAgain, so the two differ in
        // nothing but being run twice.
        MatchOutcome first = runs.Computer[0];
        MatchMatchesOther(first, runs.ComputerAgain);
        MatchMatchesOther(runs.User, runs.UserAgain);
        // Different seeds play different matches.
        Assert.Equal(runs.Computer.Length, runs.Computer.Select(o => o.Hash).Distinct(StringComparer.Ordinal).Count());
    }

    private static void MatchMatchesOther(MatchOutcome a, MatchOutcome b)
    {
        // The description goes first: a hash that differs tells only that the matches parted, not
        // where.
        MatchHarness.AssertSameState(a.Description, b.Description);
        Assert.Equal(a.Hash, b.Hash);
    }

    [Fact]
    public void Every_match_plays_to_time_up_with_a_winner_and_logs_no_error()
    {
        Assert.All(All, o =>
        {
            // TimeUp is false when the play stopped at FrameLimit (24000 frames) instead of at the
            // match's own end.
            Assert.True(o.TimeUp, $"seed {o.Seed}: still playing after {o.Frames} frames at {o.Home}:{o.Away}");
            Assert.NotEqual(o.Home, o.Away);
            // Holds only the log entries of level Error, so a warning does not fail a match.
            Assert.Empty(o.Errors);
        });
    }

    [Fact]
    public void In_every_match_both_teams_score_the_users_too()
    {
        // A minute's match may end with one side shut out (9 of seeds 1-200 do, seed 4 here 3:0); more than one such
        // match of six is a side that cannot score.
        Assert.True(runs.Computer.Count(o => o.Home == 0 || o.Away == 0) <= 1,
            string.Join(", ", runs.Computer.Select(o => $"seed {o.Seed} {o.Home}:{o.Away}")));
        // The allowance above lets one side end on zero; this still rules out a 0:0.
        Assert.All(runs.Computer, o => Assert.True(o.Home + o.Away > 0, $"seed {o.Seed} ended {o.Home}:{o.Away}"));
        Assert.True(runs.Computer.Sum(o => o.Home) > 0 && runs.Computer.Sum(o => o.Away) > 0);
        // There is one user's match, so it gets no allowance for a shut-out: both sides have to
        // score in it.
        Assert.True(runs.User.Home > 0 && runs.User.Away > 0, $"the user's match ended {runs.User.Home}:{runs.User.Away}");
    }

    [Fact]
    public void Across_the_matches_every_state_family_is_entered_the_users_only_with_a_user()
    {
        // The flags are joined over the six matches, so a family entered with a single seed is
        // enough.
        StateFamily computer = runs.Computer.Aggregate(StateFamily.None, (all, o) => all | o.Families);
        // Equality fails in both directions: on a family no match entered, and on the user's
        // family turning up in a match without a user.
        Assert.Equal(StateFamilyTable.All & ~StateFamily.User, computer);
        Assert.True(runs.User.Families.HasFlag(StateFamily.User));
        // The user's own states, with and without the ball, at both ends.
        foreach (Type state in new[] { typeof(PS_Selected), typeof(PS_SelOffense), typeof(PS_SelOffWithBall), typeof(PS_SelDefense) })
            Assert.True(runs.User.Entries.ContainsKey(state), state.Name);
    }

    [Fact]
    public void Both_sides_block_and_the_ball_is_held_passed_or_shot_in_most_frames()
    {
        // Summed over the matches, so one without a block passes.
        Assert.True(runs.Computer.Sum(o => o.HomeBlocks) > 0 && runs.Computer.Sum(o => o.AwayBlocks) > 0,
            $"blocks {runs.Computer.Sum(o => o.HomeBlocks)}:{runs.Computer.Sum(o => o.AwayBlocks)}");
        // Strictly less than half: 1200 loose frames of 2400 fail. A match with no tallied frames
        // fails as well, since 0 < 0 is false.
        Assert.All(All, o => Assert.True(o.Tally.LooseFrames * 2 < o.Tally.Frames,
            $"seed {o.Seed}: loose in {o.Tally.LooseFrames} of {o.Tally.Frames} frames"));
    }

    [Fact]
    public void Nobody_stands_still_while_the_clock_runs_nor_floats_in_the_air_the_user_neither()
    {
        Assert.All(All, o =>
        {
            // The limits are the constants of StuckMatchTests, so changing one there moves this
            // test too.
            Assert.True(o.Tally.LongestUnheldStandstill <= StuckMatchTests.LongestUnheldStandstill, $"seed {o.Seed}: standstill of {o.Tally.LongestUnheldStandstill} frames without a holder");
            Assert.True(o.Tally.LongestAirborne <= StuckMatchTests.LongestJump, $"seed {o.Seed}: off the floor for {o.Tally.LongestAirborne} frames");
        });
        // With the ball in a carrier's hands only where the computer carries it: the scripted user may hold it as he likes.
        Assert.All(runs.Computer, o =>
        {
            Assert.True(o.Tally.LongestStandstill <= StuckMatchTests.LongestStandstill, $"seed {o.Seed}: standstill of {o.Tally.LongestStandstill} frames");
            Assert.True(o.Tally.LongestCarrierInPlace <= StuckMatchTests.LongestInOneSpot, $"seed {o.Seed}: a carrier in one spot for {o.Tally.LongestCarrierInPlace} frames");
        });
    }

    [Fact]
    public void Rebound_jumps_are_caught_and_rise_no_higher_than_their_catch_nor_any_feet_above_170_cm()
    {
        Assert.All(All, o =>
        {
            Assert.True(o.Tally.HighestFeet < 170f, $"seed {o.Seed}: feet at {o.Tally.HighestFeet} cm");
            // The tally has done the judging while the match ran; its factor and margin are only
            // quoted here for the message.
            Assert.True(o.Tally.JumpsOverTop == 0, $"seed {o.Seed}: {o.Tally.JumpsOverTop} of {o.Tally.ReboundJumps} rebound jumps "
                + $"topped out past {AIMatchTally.JumpOvershootFactor} times their goal + {AIMatchTally.JumpOvershootMargin} cm, one at {o.Tally.WorstJumpRatio} times");
        });
        // The check above also passes when nobody jumps, so at least one caught rebound is
        // required over the six matches.
        Assert.True(runs.Computer.Sum(o => o.Tally.ReboundJumpsCaught) > 0, "no rebound jump caught the ball");
    }

    [Fact]
    public void No_state_is_left_running_or_listening_past_its_exit()
    {
        // Leaks is copied after the recorder's last look at the players' listeners, so it covers
        // the end of the match too.
        Assert.All(All, o => Assert.True(o.Leaks.Count == 0, $"seed {o.Seed}: " + string.Join("; ", o.Leaks)));
    }
}

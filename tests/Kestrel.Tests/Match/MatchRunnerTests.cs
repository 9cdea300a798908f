using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Matches;

/// <summary>
/// Whole headless matches, each played once for the class: seed 1 twice, seed 2 once, and seed 1 stopped at a
/// frame limit and then played on. A full match takes about a second, so the runs are shared by the tests.
/// </summary>
public sealed class HeadlessRuns
{
    public const int FirstSeed = 1;
    public const int SecondSeed = 2;

    /// <summary>Not a multiple of the runner's four steps per engine frame, so the limit is met by single steps.</summary>
    public const int Limit = 1001;

    public HeadlessRuns()
    {
        First = Run(FirstSeed);
        Again = Run(FirstSeed);
        Other = Run(SecondSeed);
        Resumed = Run(FirstSeed, Limit);
    }

    public Outcome First { get; }
    public Outcome Again { get; }
    public Outcome Other { get; }

    /// <summary>Seed 1 played to <see cref="Limit"/>, then to the end.</summary>
    public Outcome Resumed { get; }

    /// <summary>What the headless report prints, and the state it hashes.</summary>
    /// <param name="AtLimit">Whether the first <c>PlayToEnd</c> ended the match, and the frame it stopped on (runs with a limit).</param>
    public sealed record Outcome(
        bool Over, Match.MatchState State, int Frames, int Clock, int TotalFrames, int Home, int Away,
        string[] Players, int[] TeamPoints, string Hash, string Description, string[] Errors, (bool Over, int Frame)? AtLimit);

    private static Outcome Run(int seed, int? limit = null)
    {
        var engine = new EngineFixture();
        try
        {
            MatchHarness.ResetStatics();
            string roster = Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml");
            engine.WriteResource("PlayerInfo.xml", File.ReadAllText(roster));

            var runner = new MatchRunner(seed);
            (bool, int)? atLimit = null;
            if (limit is int n)
                atLimit = (runner.PlayToEnd(n), runner.Match.FrameCounter);
            bool over = runner.PlayToEnd();

            Match m = runner.Match;
            Player[] players = m.Entities.OfType<Player>().ToArray();
            string[] lines = players.Select(p =>
            {
                Statistics s = p.getStatistics();
                return "P" + p.ID + " " + m.PlayerNames[p.ID] + " " + string.Join(" ",
                    new[] { Statistics.StatType.ST_Score, Statistics.StatType.ST_3PointsSuccess, Statistics.StatType.ST_Assist,
                        Statistics.StatType.ST_Rebound, Statistics.StatType.ST_Block, Statistics.StatType.ST_Steal }
                    .Select(t => s.getValue(t)));
            }).ToArray();
            int[] teamPoints = new[] { 0, 1 }.Select(t => players.Where(p => p.ID % 2 == t)
                .Sum(p => p.getStatistics().getValue(Statistics.StatType.ST_Score))).ToArray();
            string[] errors = engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
            return new Outcome(over, m.State, m.FrameCounter, m.Rules._matchFrameCounter, m.TotalFrameCount,
                m.Teams[0].Score, m.Teams[1].Score, lines, teamPoints, MatchStateDigest.Hash(m), MatchStateDigest.Describe(m),
                errors, atLimit);
        }
        finally
        {
            try
            {
                engine.Dispose();
            }
            finally
            {
                ISingleton.getIPhysics().ReleasePhysics();
                MatchHarness.ResetStatics();
            }
        }
    }
}

/// <summary>The headless match runner: reproducible from its seed, and played through to match over.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchRunnerTests(HeadlessRuns runs) : IClassFixture<HeadlessRuns>
{
    [Fact]
    public void The_same_seed_prints_the_same_result_and_hash()
    {
        HeadlessRuns.Outcome a = runs.First, b = runs.Again;
        MatchHarness.AssertSameState(a.Description, b.Description);
        Assert.Equal(a.Hash, b.Hash);
        Assert.Equal((a.Frames, a.Home, a.Away), (b.Frames, b.Home, b.Away));
        Assert.Equal(a.Players, b.Players);
    }

    [Fact]
    public void Another_seed_plays_another_match()
    {
        Assert.NotEqual(runs.First.Hash, runs.Other.Hash);
        Assert.NotEqual(runs.First.Description, runs.Other.Description);
    }

    [Fact]
    public void Every_run_plays_the_full_game_time_to_match_over_with_a_winner()
    {
        foreach (HeadlessRuns.Outcome o in new[] { runs.First, runs.Other })
        {
            Assert.True(o.Over);
            Assert.Equal(Match.MatchState.MS_GAMEOVER, o.State);
            Assert.NotEqual(o.Home, o.Away);
            // A default game is 180 s at 40 steps a second, after the 4 s jump ball; the clock ends it exactly.
            Assert.True(o.TotalFrames >= 7200 && (o.TotalFrames - 7200) % 1200 == 0, "game length " + o.TotalFrames);
            Assert.Equal(o.TotalFrames, o.Clock);
            Assert.InRange(o.Frames, 160 + o.TotalFrames, 40 * 3600);
            // Points are counted on the scorer as on his team: no goal is lost or counted twice.
            Assert.Equal([o.Home, o.Away], o.TeamPoints);
            Assert.True(o.Home + o.Away > 0, "nobody scored");
            Assert.Empty(o.Errors);
        }
    }

    [Fact]
    public void A_frame_limit_stops_on_that_frame_and_playing_on_ends_as_a_straight_run()
    {
        HeadlessRuns.Outcome r = runs.Resumed;
        Assert.Equal((false, HeadlessRuns.Limit), r.AtLimit);
        MatchHarness.AssertSameState(runs.First.Description, r.Description);
        Assert.Equal(runs.First.Hash, r.Hash);
    }
}

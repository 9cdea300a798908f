/*
 * Plays one seed twice, without and then with the shipped player resources, and requires the same
 * state hash and score, so that animation only shows the match and does not steer it. Play builds
 * a new engine, steps a MatchRunner frame by frame while sampling animator states, and reduces the
 * match to a Run before the teardown. Both plays share the match code's statics and the physics
 * singleton, so these are reset or released around each one.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;

namespace Kestrel.Tests.Matches;

/// <summary>Whole headless matches with the shipped players' animator controller and without it.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerAnimatorMatchTests
{
    private const int Seed = 7;

    private sealed record Run(string Hash, string Score, string[] Warnings, int Animators, HashSet<string> Clips);

    private static Run Play(bool withController)
    {
        var engine = new EngineFixture();
        try
        {
            MatchHarness.ResetStatics();
            string roster = Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml");
            engine.WriteResource("PlayerInfo.xml", File.ReadAllText(roster));
            if (withController)
                MatchViewScene.CopyShippedResources("Player");

            var runner = new MatchRunner(Seed);
            Player[] players = runner.Match.Entities.OfType<Player>().ToArray();
            var clips = new HashSet<string>();
            while (!runner.IsOver)
            {
                // The limit is a frame number, not a number of steps: at frame 500 a limit of 501
                // plays one frame. Single frames are needed so that short-lived states are sampled
                // too.
                runner.PlayToEnd(runner.Match.FrameCounter + 1);
                foreach (Player p in players)
                {
                    // Players without a controller are skipped, so the set stays empty in the run
                    // without resources.
                    if (p.Animator is { HasController: true } a)
                        clips.Add(a.GetCurrentAnimatorStateInfo(0).Name ?? "");
                }
            }
            Match m = runner.Match;
            string[] warnings = engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToArray();
            return new Run(MatchStateDigest.Hash(m), m.Teams[0].Score + ":" + m.Teams[1].Score, warnings,
                players.Count(p => p.Animator?.HasController == true), clips);
        }
        finally
        {
            // The nested finally releases the physics and resets the statics even if Dispose
            // throws, so the next match does not start on leftovers.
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

    [Fact]
    public void The_players_animator_shows_the_match_without_changing_it()
    {
        Run without = Play(withController: false);
        Run with = Play(withController: true);

        Assert.Equal(0, without.Animators);
        // Proves that the first run really lacked the controller; otherwise the comparison would
        // show nothing.
        Assert.Contains(without.Warnings, w => w.Contains("animator controller '" + CPlayerManager.MatchAnimatorController + "' not found"));
        Assert.Equal(6, with.Animators);
        Assert.Equal((without.Hash, without.Score), (with.Hash, with.Score));

        // No parameter, state or behaviour the states use is missing, and no transition loops.
        string[] animatorWarnings = with.Warnings.Where(w => w.Contains("animator") || w.Contains("parameter")
            || w.Contains("state '") || w.Contains("behaviour")).ToArray();
        Assert.True(animatorWarnings.Length == 0, string.Join("\n", animatorWarnings));
        // The moves of a whole match show as their clips.
        Assert.Superset(new HashSet<string> { "stand_new", "run", "stand_withball_new", "dribble_run", "jump_shoot_all",
            "rebound_jump_high_all", "pick_up_ball" }, with.Clips);
    }
}

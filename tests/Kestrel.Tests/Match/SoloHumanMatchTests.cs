using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using Kestrel.Tests.Engine;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Matches;

/// <summary>
/// Whole solo matches with a person at home (lock-step index 0) who plays through the solo input path: he stands
/// still, or passes on every ball he gets. His automatic team-mates must still play for the team: they shoot when
/// the ball is theirs, and pass to each other as well as to him.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoloHumanMatchTests
{
    public enum Person { StandsStill, OnlyPasses }

    private sealed record Tally(int Home, int Away, int MateShots, int HumanShots, int ToHuman, int MateToMate, int HumanPasses);

    [Theory]
    [InlineData(Person.StandsStill, 1)]
    [InlineData(Person.StandsStill, 2)]
    [InlineData(Person.OnlyPasses, 1)]
    public void The_team_mates_of_a_person_shoot_and_pass_among_themselves(Person person, int seed)
    {
        Tally t = Play(person, seed);

        Assert.True(t.MateShots > 0, "the team-mates never shot: " + t);
        Assert.True(t.MateToMate > 0, "the team-mates passed only to the person: " + t);
        // His chance counts ten more than a team-mate's, so he gets passes too.
        Assert.True(t.ToHuman > 0, "the person was never passed to: " + t);
        Assert.Equal(0, t.HumanShots);
        if (person == Person.OnlyPasses)
        {
            Assert.True(t.HumanPasses > 0, "the person never passed: " + t);
            Assert.True(t.Home > 0, "home never scored: " + t);
        }
    }

    private static Tally Play(Person person, int seed)
    {
        var engine = new EngineFixture().AllowLog(LogLevel.Warning, "no catalogue player").AllowLog(LogLevel.Warning, "no player template");
        try
        {
            MatchHarness.ResetStatics();
            string roster = Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml");
            engine.WriteResource("PlayerInfo.xml", File.ReadAllText(roster));
            var runner = new MatchRunner(seed, humans: 1);
            Match m = runner.Match;
            Player human = (Player)m.Entities[0];
            Assert.IsType<FSMPlayerManual>(human.StateMachine);

            int mateShots = 0, humanShots = 0, toHuman = 0, mateToMate = 0, humanPasses = 0;
            var last = new Dictionary<Player, FSMState<Player>?>();
            Player? holder = null, passer = null;
            bool bDown = false;
            while (!runner.IsOver)
            {
                Assert.True(m.FrameCounter < 40 * 600, "the match did not end");
                if (person == Person.OnlyPasses)
                {
                    // A press of B on the step he dribbles, its release on the next.
                    if (bDown || human.StateMachine!.currState is PSDribbleManual && m.Ball!.Holder == human)
                    {
                        m.onLocalKeyEvent(new MatchAction { type = MatchAction.Type.KeyB, state = bDown ? MatchAction.State.Up : MatchAction.State.Down });
                        bDown = !bDown;
                    }
                }
                EngineLoop.Tick(Consts.SECONDS_PER_FRAME);

                Player? now = m.Ball!.Holder;
                if (now != null && now != holder && passer != null && now.Team == passer.Team)
                {
                    if (passer == human)
                        humanPasses++;
                    else if (now == human)
                        toHuman++;
                    else
                        mateToMate++;
                }
                // A pass is counted when the ball, in flight in between, is next held by the passer's team.
                if (now != null && now != holder)
                    passer = null;
                holder = now;
                if (now != null && now.Team == human.Team && now.StateMachine!.currState is PSPass)
                    passer = now;

                foreach (Player p in human.Team!.Players)
                {
                    FSMState<Player>? s = p.StateMachine!.currState;
                    if (s != last.GetValueOrDefault(p) && s is PSShoot or PSDunk or PSLayup)
                    {
                        if (p == human)
                            humanShots++;
                        else
                            mateShots++;
                    }
                    last[p] = s;
                }
            }
            return new Tally(m.Teams[0].Score, m.Teams[1].Score, mateShots, humanShots, toHuman, mateToMate, humanPasses);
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

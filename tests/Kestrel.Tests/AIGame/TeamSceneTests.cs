/*
 * Puts an attacker and the defender marking him into a started match and advances it step by step
 * through the fixture. One test plays a seeded scene twice and compares the text logs, so a random
 * draw outside the seed or state left from the first run shows as a difference. The other sets
 * fixed spots, runs a single step and checks what the two players and their team then report about
 * each other.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Whole-team scenes on the game's own loop: an attacker with the ball marked by a defender.</summary>
[Collection(EngineCollection.Name)]
public sealed class TeamSceneTests
{
    /// <summary>
    /// Samples the scene at frames 0, 20 up to 140, eight blocks in the log. The seed is set before
    /// StartMatch, so draws made while the match starts repeat too.
    /// </summary>
    private static string Scene(int seed)
    {
        using var f = new AIGameFixture(realPlayers: true);
        Kestrel.Engine.Random.InitState(seed);
        f.StartMatch();
        AIPlayer attacker = f.AI(0), defender = f.AI(3);
        f.Game.setBallHolder(attacker);
        attacker.holdBall(true);
        defender.getDefense().setEnemy(0);
        attacker.setSpeed(new FloatVector3(150f, 0f, 40f));
        defender.setSpeed(new FloatVector3(120f, 0f, 0f));
        defender.startFastDefense();
        var log = new System.Text.StringBuilder();
        for (int frame = 0; frame < 160; frame++)
        {
            f.Step();
            defender.getDefense().updateMarkState();
            if (frame % 20 == 0)
            {
                for (int id = 0; id < 6; id++)
                {
                    AIPlayer p = f.AI(id);
                    log.Append(p.getPosition().ToString()).Append(p.getFaceDirection()).Append(p.getCurrStamina())
                       .Append(p.getTimeOnCourt()).Append(p.canFastDefense()).Append('|');
                }
                log.Append(defender.getDefense().getMarkState()).Append(attacker.getNearestDefender()?.ID())
                   .Append(f.HomeTeam.isFastBreakThisTime()).Append('\n');
            }
        }
        return log.ToString();
    }

    [Fact]
    public void The_same_seed_plays_the_same_scene()
    {
        // Each call builds and disposes its own fixture, so the second run starts from a fresh
        // match.
        string first = Scene(21);
        Assert.Equal(first, Scene(21));
    }

    [Fact]
    public void A_marked_attacker_with_the_ball_is_pressed_by_his_defender()
    {
        using var f = new AIGameFixture(realPlayers: true,
            home: [(1000f, 0f), (600f, 600f), (600f, -600f)], away: [(1080f, 0f), (300f, 700f), (300f, -700f)]);
        f.StartMatch();
        AIPlayer attacker = f.AI(0), defender = f.AI(3);
        // Back on the spots after the throw-in: the defender between his man and the hoop.
        attacker.setPosition(new FloatVector3(1000f, 0f, 0f));
        defender.setPosition(new FloatVector3(1080f, 0f, 0f));
        f.Game.setBallHolder(attacker);
        attacker.holdBall(true);
        defender.getDefense().setEnemy(0);
        f.Step();
        // The mark state is refreshed after the step, so it is judged on the positions that step
        // left.
        defender.getDefense().updateMarkState();
        Assert.Equal(DefenseTactics.MarkState.ms_Marked, defender.getDefense().getMarkState());
        Assert.Same(defender, attacker.getNearestDefender());
        Assert.Same(attacker, f.HomeTeam.getBallOwner());
        // His defender's best spot lies between him and the hoop, the guard distance off him.
        System.Numerics.Vector2 spot = attacker.getOffense().getBestDefensePos();
        // The lower bound is the attacker's own x, the upper one the hoop's.
        Assert.InRange(spot.X, 1000f, 1564f);
        Assert.True(defender.needDefend());
    }
}

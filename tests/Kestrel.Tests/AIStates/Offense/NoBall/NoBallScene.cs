using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>
/// What the off-ball tests add to the quiet court of the contact scenes: the home team attacking with player 0 holding
/// the ball and standing, the defenders marking their men, and the off-ball decisions started for chosen attackers.
/// </summary>
internal static class NoBallScene
{
    /// <summary>
    /// Carrier 0 standing with the ball at <paramref name="carrier"/>, attackers 1 and 2 and defenders 3, 4, 5 (marking
    /// 0, 1, 2) at their spots, facing +z; every player animated (with the contact clips unless <paramref name="animate"/>
    /// says otherwise), the locator up to date.
    /// </summary>
    public static void Start(AIGameFixture f, (float x, float z) carrier, (float x, float z) one, (float x, float z) two,
        (float x, float z) g0, (float x, float z) g1, (float x, float z) g2, Action<AIPlayer>? animate = null)
    {
        ContactScene.InPlay(f);
        ContactScene.HomeAttacks(f);
        (float x, float z)[] spots = [carrier, one, two, g0, g1, g2];
        for (int id = 0; id < spots.Length; id++)
        {
            AIPlayer p = StateScene.Standing(f, id, spots[id].x, spots[id].z, withBall: id == 0);
            (animate ?? ContactScene.Animate)(p);
        }
        AIPlayer c = f.AI(0);
        c.holdBall(true);
        for (int i = 0; i < 3; i++)
            f.AI(3 + i).getDefense().setEnemy(i);
        // The ball in his hands, as a catch reports it to the game.
        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = c.ID() }, 0f);
        // Standing: free running with his target under his feet, so his move tactics count as idle.
        ContactScene.Free(c);
        Localizer.Update();
    }

    /// <summary>The player's root runs the off-ball decisions; the state.</summary>
    public static PS_OffNoBall OffNoBall(AIPlayer p) => StateScene.Enter<PS_OffNoBall>(p);

    /// <summary>The running child of the player's off-ball decisions (the root's child's child).</summary>
    public static State<IPSPlayer>? Move(AIPlayer p) => p.getFSM().getCurSubstate()?.getCurSubstate();

    /// <summary>Steps until the player's off-ball move is no longer a spot; that move (none within the limit).</summary>
    public static State<IPSPlayer>? FirstMove(AIGameFixture f, AIPlayer p, Held held, int limit = 160)
    {
        for (int i = 0; i < limit; i++)
        {
            held.Step();
            if (Move(p) is { } m and not PS_OffNBGoToSpot)
                return m;
        }
        return null;
    }
}

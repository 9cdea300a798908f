using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>Small helpers of the ball-handler tests: chosen draws, shot accuracies and a held ball.</summary>
internal static class DribbleKit
{
    /// <summary>The hoop is at x 1564, z 0; a player on the court's long axis faces it at π/2.</summary>
    public static readonly FixedPoint FacingHoop = FixedPoint.PiOver2;

    /// <summary>Seeds the lock-step generator so that its next draw from [0, <paramref name="n"/>) is <paramref name="wanted"/>.</summary>
    public static void NextDrawIs(int n, int wanted) => NextDrawsAre((n, wanted));

    /// <summary>Seeds the lock-step generator so that its next draws from [0, n) are the given ones, in order.</summary>
    public static void NextDrawsAre(params (int n, int wanted)[] draws)
    {
        for (int seed = 1; seed < 1_000_000; seed++)
        {
            Kestrel.Engine.Random.InitState(seed);
            bool all = true;
            foreach ((int n, int wanted) in draws)
                all &= Kestrel.Engine.Random.Range(0, n) == wanted;
            if (!all)
                continue;
            Kestrel.Engine.Random.InitState(seed);
            return;
        }
        throw new InvalidOperationException("no seed draws that sequence");
    }

    /// <summary>The generator's state after <paramref name="count"/> draws from where it is now; the generator is left as it was.</summary>
    public static RandomState StateAfterDraws(int count)
    {
        RandomState now = Kestrel.Engine.Random.State;
        for (int i = 0; i < count; i++)
            Kestrel.Engine.Random.Range(0, 100);
        RandomState after = Kestrel.Engine.Random.State;
        Kestrel.Engine.Random.State = now;
        return after;
    }

    /// <summary>Sets both shooting abilities so that the player's shot accuracy where he stands is <paramref name="accuracy"/>.</summary>
    public static void SetAccuracy(Player p, int accuracy)
    {
        for (int s = 3000; s >= -3000; s--)
        {
            p.Ability.shoot2 = s;
            p.Ability.shoot3 = s;
            if (p.getShootAccurate() == accuracy)
                return;
        }
        throw new InvalidOperationException("accuracy " + accuracy + " is out of reach here");
    }

    /// <summary>Gives <paramref name="p"/> the ball and enters <paramref name="key"/> in one step; every other player stays in no state.</summary>
    public static PSBase HoldAndEnter(CourtFixture court, Player p, FSMPlayer.State key)
    {
        court.Ball.Holder = p;
        FSMPlayer m = court.MachineOf(p);
        m.SetNextState(key);
        m.Update();
        Assert.Equal(key, m.CurrentKey);
        return (PSBase)m.currState!;
    }

    /// <summary>Puts <paramref name="p"/> into the off-ball state of his team's state now (an idle-family state).</summary>
    public static void EnterIdle(CourtFixture court, Player p)
    {
        FSMPlayer m = court.MachineOf(p);
        m.SetNextState(FSMPlayer.State.Idle);
        m.Update();
        Assert.True(p.IsInIdleFamily);
    }

    /// <summary>The generator's state now, to show that a test drew nothing.</summary>
    public static RandomState Draws => Kestrel.Engine.Random.State;
}

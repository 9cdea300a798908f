using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>Small helpers of the ball-handler tests: shot accuracies and a held ball.</summary>
internal static class DribbleKit
{
    /// <summary>The hoop is at x 1564, z 0; a player on the court's long axis faces it at π/2.</summary>
    public static readonly FixedPoint FacingHoop = FixedPoint.PiOver2;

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
}

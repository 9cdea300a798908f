using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Offense.WithBall;

/// <summary>What the offense tests add to the state scene: a carrier of the attacking home team among quiet players.</summary>
internal static class OffenseScene
{
    /// <summary>Where the others stand unless a test places them: the teammates wide, the defenders at the far end of the half court.</summary>
    private static readonly (float x, float z)[] Aside = [(0f, 0f), (300f, -700f), (300f, 700f), (0f, -600f), (0f, 0f), (0f, 600f)];

    /// <summary>
    /// Play under way, the home team attacking, player 0 at (<paramref name="x"/>, <paramref name="z"/>) holding the
    /// ball, everyone animated, at rest and without decisions of his own, placed as <paramref name="spots"/> say.
    /// </summary>
    public static AIPlayer Carrier(AIGameFixture f, float x, float z, params (int id, float x, float z)[] spots)
    {
        ContactScene.InPlay(f);
        ContactScene.HomeAttacks(f);
        for (int id = 1; id < 6; id++)
            StateScene.Animate(StateScene.Standing(f, id, Aside[id].x, Aside[id].z));
        foreach ((int id, float sx, float sz) in spots)
            StateScene.Standing(f, id, sx, sz);
        AIPlayer p = ContactScene.Place(f, 0, x, z, 0f, withBall: true);
        // The ball live in his hands.
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = p.ID() }, 0f);
        Localizer.Update();
        return p;
    }

    /// <summary>The carrier's root runs the offense; his with-ball decisions.</summary>
    public static PS_OffWithBall Attack(AIPlayer p)
    {
        p.getFSM().requestSubState<PS_Offense>(null, null);
        return Assert.IsType<PS_OffWithBall>(p.getFSM().getCurSubstate()!.getCurSubstate());
    }

    /// <summary>The teammates' roots run the offense too, so that they count as receivers.</summary>
    public static void TeammatesAttack(AIGameFixture f)
    {
        for (int id = 1; id < 3; id++)
            f.AI(id).getFSM().requestSubState<PS_Offense>(null, null);
    }

    /// <summary>The player's running chain below his root, by class name ("PS_Offense>PS_OffWithBall>…").</summary>
    public static string Chain(AIPlayer p)
    {
        var names = new List<string>();
        for (State<IPSPlayer>? s = p.getFSM().getCurSubstate(); s != null; s = s.getCurSubstate())
            names.Add(s.GetType().Name);
        return string.Join(">", names);
    }

    /// <summary>The ball changed teams: the home carrier must first take it beyond the arc.</summary>
    public static void BallChangedTeams(AIGameFixture f, AIPlayer carrier)
    {
        f.AIBall.setLastToucher(3);
        f.AIBall.setLastToucher(carrier.ID());
    }

    public static bool BallInArc(AIGameFixture f)
    {
        FloatVector3 b = f.AIBall.getPosition();
        return stadium.isIn3PointArea(FixedPoint.FromFloat(b.X), FixedPoint.FromFloat(b.Z));
    }
}

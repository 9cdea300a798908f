using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// A computer-controlled attacker's decisions, split on the ball in every frame: the carrier runs his with-ball
/// decisions, the others their off-ball ones.
/// </summary>
public sealed class PS_Offense : IPlayerState
{
    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        player.getOffense().setTargetArea(OffenseArea.oa_Invalid);
        if (player.isHoldingBall())
            requestSubState<PS_OffWithBall>(null, null);
        else
            requestSubState<PS_OffNoBall>(null, null);
    }

    public override void onUpdate()
    {
        if (IPlayer().isHoldingBall())
            requestSubStateIfItsNot<PS_OffWithBall>(null, null);
        else
            requestSubStateIfItsNot<PS_OffNoBall>(null, null);
        base.onUpdate();
    }
}

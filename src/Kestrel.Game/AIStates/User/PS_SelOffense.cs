namespace Kestrel.AIStates;

/// <summary>The user's player attacking: with or without the ball, re-decided in every update.</summary>
public sealed class PS_SelOffense : IPlayerState
{
    public override void onUpdate()
    {
        if (IPlayer().isHoldingBall())
            requestSubStateIfItsNot<PS_SelOffWithBall>(null, null);
        else
            requestSubStateIfItsNot<PS_SelOffNoBall>(null, null);
        base.onUpdate();
    }
}

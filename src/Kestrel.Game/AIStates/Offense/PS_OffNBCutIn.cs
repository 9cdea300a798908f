using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// An off-ball attacker cuts: first a dash into the gap between the ball carrier's defender and his own, then to the
/// hoop once the lane is open (at once for a player who does not cut carefully). Done when either leg is done.
/// </summary>
public sealed class PS_OffNBCutIn : IPlayerState
{
    private readonly ProgressCallback _setCompletedWhenSubstateCompleted;

    public PS_OffNBCutIn() => _setCompletedWhenSubstateCompleted = setCompletedWhenSubstateCompleted;

    public override void onEnter()
    {
        base.onEnter();
        requestSubState<PS_OffNBCutInGoToBallCarrier>(_setCompletedWhenSubstateCompleted, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (player.isBehaviorEnabled(EBehavior.Behavior_CutIn_Careful) && !player.getOffense().canCutInToBasket())
            return;
        requestSubStateIfItsNot<PS_OffNBCutInGoToBasket>(_setCompletedWhenSubstateCompleted, null);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().getMoveTactics().faceTo(entity_id.id_ball);
    }
}

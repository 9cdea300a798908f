using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The second leg of a cut: a dash to the hoop, done within 200 cm of it or when a careful player's lane closes.</summary>
public sealed class PS_OffNBCutInGoToBasket : IPlayerState
{
    public const float ARRIVED_DISTSQ = 40000f;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(EntityUtil.GetLEFromID(player.getOffenseHoop())!.getPosition2D(), -1, EMoveMode.MM_Fast);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (player.isBehaviorEnabled(EBehavior.Behavior_CutIn_Careful) && !player.getOffense().canCutInToBasket())
            setProgress(completed);
        else if (Localizer.GetRDistSQ(player.ID(), player.getOffenseHoop()) < ARRIVED_DISTSQ)
            setProgress(completed);
    }
}

using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>Chases the loose ball until the player can catch it; sprints while an opponent chases it too.</summary>
public sealed class PS_MoveToBall : IPlayerState
{
    private readonly ProgressCallback _onArrived;

    public PS_MoveToBall() => _onArrived = setCompletedWhenSubstateCompleted;

    public override void onEnter()
    {
        base.onEnter();
        updateProgress();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        updateProgress();
    }

    public void updateProgress()
    {
        AIPlayer player = IPlayer();
        if (player.canCatchBall())
        {
            setProgress(completed);
            return;
        }
        EMoveMode mode = OpponentChases() ? EMoveMode.MM_Fast : EMoveMode.MM_Normal;
        if (IBall() is LocatableEntity ball)
            player.getMoveTactics().moveTo(ball.getPosition2D(), entity_id.id_ball, mode);
        if (getCurSubstate() == null)
            requestSubState<PS_MoveToPosFaceTarget>(_onArrived, null);
    }

    private bool OpponentChases()
    {
        IPSTeam? opponents = ITeam()?.getOpponentTeam();
        if (opponents == null)
            return false;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i)?.getFSM().isInState<PS_MoveToBall>() == true)
                return true;
        }
        return false;
    }
}

using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIStates;

/// <summary>
/// Moves the player along his move direction: a ball carrier facing far from his wanted facing turns first; every
/// other gap is closed by sliding the facing at 300 degrees a second while running straight.
/// </summary>
public sealed class PS_MoveByDirection : IPlayerState
{
    /// <summary>Radians per millisecond of frame time.</summary>
    public const float FaceSlideRate = 0.0052359877f;
    public const float TurnStateThreshold = 2.3561945f;

    private readonly ProgressCallback _onTurn;

    public PS_MoveByDirection() => _onTurn = onTurnToDirectionProgressed;

    public override void onEnter()
    {
        base.onEnter();
        if (needTurnToDir())
        {
            requestSubState<PS_TurnToDirection>(_onTurn, null);
            return;
        }
        updateFaceDirection();
        requestSubState<PS_MoveStraightByDir>(null, null);
    }

    public override void onUpdate()
    {
        updateFaceDirection();
        base.onUpdate();
        if (isCurSubstate<PS_MoveStraightByDir>() && needTurnToDir())
            requestSubState<PS_TurnToDirection>(_onTurn, null);
    }

    public bool needTurnToDir()
    {
        AIPlayer player = IPlayer();
        return player.isHoldingBall()
            && MathF.Abs(AngleUtil.trimAngle(player.getFaceTargetDirection() - player.getFaceDirection())) >= TurnStateThreshold;
    }

    public void updateFaceDirection()
    {
        if (isCurSubstate<PS_TurnToDirection>())
            return;
        AIPlayer player = IPlayer();
        float target = player.getFaceTargetDirection();
        float face = player.getFaceDirection();
        float d = AngleUtil.trimAngle(target - face);
        if (MathF.Abs(d) < 0.001f)
        {
            player.setFaceDirection(target);
            return;
        }
        float step = Consts.SECONDS_PER_FRAME * 1000f * FaceSlideRate;
        float f = d > 0f ? face + step : face - step;
        float d2 = AngleUtil.trimAngle(target - f);
        player.setFaceDirection(d * d2 <= 0f ? target : f);
    }

    public void onTurnToDirectionProgressed(int progress)
    {
        if (progress != completed)
            return;
        if (needTurnToDir())
            requestSubState<PS_TurnToDirection>(_onTurn, null);
        else
            requestSubState<PS_MoveStraightByDir>(null, null);
    }
}

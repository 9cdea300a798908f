using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The user's player boxes out while a shot is up or the ball is loose: as long as the key is held he walks slowly by
/// the stick, wider and unpushed, facing the hoop. Reports 2 when the key is let go or the ball is no longer so.
/// </summary>
public sealed class PS_BoxOut : IPlayerState
{
    /// <summary>His body's reach while he boxes out (cm).</summary>
    public const float BoxOutRadius = 60f;

    private float m_CollideRadius;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        m_CollideRadius = player.CollideRadius;
        player.CollideRadius = BoxOutRadius;
        player.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        // Only the user's key keeps a box-out going: without an input there is nothing to hold it.
        if (IInput() is not { } input)
        {
            setProgress(completed);
            return;
        }
        State<IPSBall> ball = IBall().getFSM();
        if (!input.IsHold(KEY_TYPE.KEY_C) || !(ball.isInState<BS_Score>() || ball.isInState<BS_NoHost>()))
        {
            setProgress(completed);
            return;
        }
        CAnalogStickState stick = input.getAnalogStickState();
        MoveTactics tactics = IPlayer().getMoveTactics();
        if (stick.Behavior == CAnalogStickState.EBehavior.Hold)
            tactics.moveByInput(stick.Direction, 0f);
        else
            tactics.stopMoving();
    }

    public override void onExit()
    {
        AIPlayer player = IPlayer();
        player.enableBehavior((uint)EBehavior.Behavior_Collide, false);
        base.onExit();
        player.CollideRadius = m_CollideRadius;
    }
}

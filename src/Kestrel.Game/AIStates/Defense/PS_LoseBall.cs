using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The player who has just been stripped of the ball stumbles: a lose-ball clip (a shooter's own one in the air),
/// standing still and not to be interrupted until the frame after the clip ends.
/// </summary>
public sealed class PS_LoseBall : IPlayerState
{
    /// <summary>The ball was taken during a shot.</summary>
    public bool m_isJumping;

    /// <summary>The argument is the <see cref="PSE_LoseBall"/> that named this player.</summary>
    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_isJumping = info is PSE_LoseBall message && message.isJumping;
    }

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (m_isJumping)
        {
            player.setAnimation(EPSAnimation.PSA_Lose_Ball_Jump, false, 1f);
        }
        else
        {
            player.setAnimation(EPSAnimation.PSA_Lose_Ball_Dribble, false, 1f);
            // The stumble turns him as the clip does.
            player.enableUpdateFaceDirFromAnim(true);
        }
        player.setSpeed(FloatVector3.Zero);
        setExitable(false);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (getProgress() == completed)
            setExitable(true);
        AIPlayer player = IPlayer();
        if (!player.isCurrentAnimationOver())
            return;
        player.enableUpdateFaceDirFromAnim(false);
        setProgress(completed);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().enableUpdateFaceDirFromAnim(false);
    }
}

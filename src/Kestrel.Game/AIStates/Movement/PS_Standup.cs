using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>Gets up after a layup, sliding forward by 80 % of his height over the clip; stops dead when it ends.</summary>
public sealed class PS_Standup : IPlayerState
{
    public override void onEnter()
    {
        base.onEnter();
        IPlayer().setAnimation(EPSAnimation.PSA_Get_Up, false, 1f);
        setPhysics();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (!player.isCurrentAnimationOver())
            return;
        player.setSpeed(FloatVector3.Zero);
        setProgress(completed);
    }

    public void setPhysics()
    {
        AIPlayer player = IPlayer();
        float length = AIPlayer.getAnimLength(player.getCurrentAnimationID());
        // A clip without length has no slide.
        float pace = length > 0f ? 0.8f * player.getHeight() / length : 0f;
        player.setSpeed(AngleUtil.angle2vector(player.getFaceDirection()) * pace);
    }
}

using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The player charged with a fault stands and shows it, until the root moves on.</summary>
public sealed class PS_Emotion : IPlayerState
{
    public override void onEnter()
    {
        base.onEnter();
        EPSAnimation emotion = Kestrel.Engine.Random.Range(0, 2) == 0 ? EPSAnimation.PSA_Emotion_A : EPSAnimation.PSA_Emotion_B;
        IPlayer().setAnimation(emotion, false, 1f);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        if (player.isCurrentAnimationOver())
            setProgress(completed);
    }
}

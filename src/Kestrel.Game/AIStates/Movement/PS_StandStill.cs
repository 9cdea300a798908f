using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>The player stands as a screen: still, in the screen stance, wider, and not pushed by contacts.</summary>
public sealed class PS_StandStill : IPlayerState
{
    public const float ScreenRadius = 60f;

    private float m_savedRadius;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        player.getMoveTactics().faceTo(-1);
        player.setSpeed(FloatVector3.Zero);
        player.setAnimation(EPSAnimation.PSA_Pick_and_Roll, true, 1f);
        player.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        m_savedRadius = player.CollideRadius;
        player.CollideRadius = ScreenRadius;
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.enableBehavior((uint)EBehavior.Behavior_Collide, false);
        // The screen's width is his only while he screens.
        player.CollideRadius = m_savedRadius;
    }
}

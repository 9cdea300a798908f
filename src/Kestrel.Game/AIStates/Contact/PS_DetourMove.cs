using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A defender who runs into a screen goes round it: the detour clip on the side away from the screener, at
/// 300 cm/s along the heading he came in with, and back to his own speed afterwards.
/// </summary>
public sealed class PS_DetourMove : IPlayerState
{
    public const float DetourSpeed = 300f;

    private FloatVector3 m_OriginSpeed;
    private int m_EnemyID = -1;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        m_OriginSpeed = player.getSpeed();
        float side = EntityUtil.GetIPlayerFromID(m_EnemyID) is { } enemy
            ? AngleUtil.trimAngle(Localizer.GetRAngle(player.ID(), enemy.ID()) - player.getMoveDirection())
            : 0f;
        player.setAnimation(getDetourAnimation(side), false, 1f);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        player.setSpeed(Normalized(m_OriginSpeed) * DetourSpeed);
        if (player.isCurrentAnimationOver())
            setProgress(completed);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().setSpeed(m_OriginSpeed);
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        if (info is PS_Collision.ExtraInfo contact)
            m_EnemyID = contact.enemyID;
    }

    /// <summary>
    /// The clip by the signed offset of the screener from the run: a screener on the right (positive) is passed with
    /// the plain clip, one on the left with its mirrored twin. The offset's sign, not its size, picks the side; its
    /// size alone would pick the plain clip for every screen.
    /// </summary>
    public static EPSAnimation getDetourAnimation(float signedAngle) =>
        signedAngle > 0f ? EPSAnimation.PSA_Detour_Move : EPSAnimation.PSA_Detour_Move_Right;

    private static FloatVector3 Normalized(FloatVector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : FloatVector3.Zero;
    }
}

using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A throw-in: the player walks to his spot for it, and on the marks stands there facing his man (or the hoop), the
/// thrower with the ball.
/// </summary>
public sealed class PS_KeepBall : IPlayerState
{
    public static readonly Vector2[] DefenseKeepBallPosition = [new(650f, 0f), new(850f, 400f), new(850f, -400f)];
    public static readonly Vector2[] OffenseKeepBallPosition = [new(380f, 0f), new(700f, 500f), new(700f, -500f)];

    // The marks message whose ball a thrower has taken: one thrower per throw-in even when two share row 0.
    private static EventArgs? s_markTaken;

    private Msg_T_KeepBall? m_ExtraInfo;

    public PS_KeepBall() => listenWhileRunning<Msg_OnYourMark>(onEventOnYourMark);

    public override void setExtraInfo(object? info) => m_ExtraInfo = info as Msg_T_KeepBall;

    public override object? getExtraInfo() => m_ExtraInfo;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        int row = Row();
        Vector2 spot = IsOffense() ? OffenseKeepBallPosition[row] : DefenseKeepBallPosition[row];
        player.getMoveTactics().moveTo(spot, -1, (EMoveMode)Kestrel.Engine.Random.Range(0, 4));
        // The last scorer celebrates. A basket gives the throw-in to the scorer's opponents; a kick-off goes to the
        // home team whoever shot last, so a scorer whose own team throws in has nothing to celebrate.
        if (m_ExtraInfo != null && m_ExtraInfo.lastScorer == player.ID() && !IsOffense())
            requestSubState<PS_Celebrate>(null, null);
        else
            requestSubState<PS_FreeRunning>(null, null);
        player.stopFastDefense();
    }


    /// <summary>The throw-in is about to start: stand on the spot, face, and the thrower takes the ball.</summary>
    public void onEventOnYourMark(EventArgs e)
    {
        AIPlayer player = IPlayer();
        int row = Row();
        Vector2 offenseSpot = OffenseKeepBallPosition[row];
        Vector2 spot;
        float face;
        bool offense = IsOffense();
        if (offense)
        {
            spot = offenseSpot;
            Vector2 hoop = EntityUtil.GetLEFromID(entity_id.id_hoop_right)?.getPosition2D() ?? new Vector2(1564f, 0f);
            face = AngleUtil.vector2angle(hoop - spot);
        }
        else
        {
            spot = DefenseKeepBallPosition[row];
            face = AngleUtil.vector2angle(offenseSpot - spot);
        }
        player.setPosition(new FloatVector3(spot.X, 0f, spot.Y));
        player.setFaceDirection(face);
        player.setFaceTargetDirection(face);
        if (offense && row == 0 && !ReferenceEquals(s_markTaken, e))
        {
            s_markTaken = e;
            IGame().setBallHolder(player);
            Dispatcher.Dispatch(PlayerMessage<Msg_B_Belong>.For(player.ID()), 0f);
        }
        requestSubState<PS_Idle>(null, null);
        player.getMoveTactics().stopMoving();
        // The offense tactics forget their best defense spot here once they exist.
    }

    private bool IsOffense() => m_ExtraInfo != null && ITeam()?.ID() == m_ExtraInfo.offenseTeamID;

    /// <summary>The player's row in the throw-in tables: his place modulo his team's size.</summary>
    private int Row()
    {
        int count = Math.Max(1, ITeam()?.getPlayerCount() ?? 1);
        int row = IPlayer().getPlace() % count;
        if (row < 0)
            row += count;
        return Math.Min(row, OffenseKeepBallPosition.Length - 1);
    }
}

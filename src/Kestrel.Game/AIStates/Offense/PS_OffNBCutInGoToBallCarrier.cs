using System.Drawing;
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The first leg of a cut: a 2000 cm dash through the midpoint of the ball carrier's defender and the player's own,
/// facing the carrier. Done on arrival, at once without both defenders, or on reaching the edge of the inner court.
/// </summary>
public sealed class PS_OffNBCutInGoToBallCarrier : IPlayerState
{
    public const float DASH_LENGTH = 2000f;
    /// <summary>The cut keeps 300 cm off the centre line and 50 cm off the other sides of the reachable rectangle.</summary>
    public const float INNER_MIN_X = 300f;
    public const float INNER_MARGIN = 50f;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        AIPlayer? guard = player.getOffense().getDefender(0);
        if ((ITeam() as AITeam)?.getBallOwner() is not AIPlayer carrier || carrier.getOffense().getDefender(0) is not { } carrierGuard || guard == null)
        {
            setProgress(completed);
            return;
        }
        Vector2 target = getDashTarget(player.getPosition2D(), carrierGuard.getPosition2D(), guard.getPosition2D());
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(target, carrier.ID(), EMoveMode.MM_Fast);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (getProgress() == completed)
            return;
        AIPlayer player = IPlayer();
        MoveTactics move = player.getMoveTactics();
        if (move.isIdle())
        {
            setProgress(completed);
            return;
        }
        if (!isInInnerCourt(player.getPosition2D()))
        {
            move.stopMoving();
            setProgress(completed);
        }
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().getMoveTactics().stopMoving();
    }

    /// <summary>2000 cm from <paramref name="from"/> toward the midpoint of the two defenders; the start itself when he stands on it.</summary>
    public static Vector2 getDashTarget(Vector2 from, Vector2 carrierGuard, Vector2 ownGuard)
    {
        Vector2 toGap = (carrierGuard + ownGuard) * 0.5f - from;
        float length = toGap.Length();
        return length > 0f ? from + DASH_LENGTH / length * toGap : from;
    }

    /// <summary>Inside the reachable rectangle with its minimum x at 300 and its other sides 50 cm in (minimum edges inclusive).</summary>
    public static bool isInInnerCourt(Vector2 p)
    {
        RectangleF r = stadium.getPlayerReachableRect();
        return p.X >= INNER_MIN_X && p.X < r.Right - INNER_MARGIN && p.Y >= r.Top + INNER_MARGIN && p.Y < r.Bottom - INNER_MARGIN;
    }
}

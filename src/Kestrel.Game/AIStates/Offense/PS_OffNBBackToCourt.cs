using System.Drawing;
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>An off-ball attacker outside the court walks to the nearest point of the reachable rectangle; done once back on the court.</summary>
public sealed class PS_OffNBBackToCourt : IPlayerState
{
    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(getReturnPoint(player.getPosition2D()), -1, EMoveMode.MM_Normal);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (IPlayer().isInCourt())
            setProgress(completed);
    }

    /// <summary>The point clamped into the player-reachable rectangle, side by side (so a point beyond a corner gives the corner).</summary>
    public static Vector2 getReturnPoint(Vector2 p)
    {
        RectangleF r = stadium.getPlayerReachableRect();
        if (p.X < r.Left)
            p.X = r.Left;
        if (p.Y < r.Top)
            p.Y = r.Top;
        if (p.X > r.Right)
            p.X = r.Right;
        if (p.Y > r.Bottom)
            p.Y = r.Bottom;
        return p;
    }
}

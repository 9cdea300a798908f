using System.Numerics;
using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The ball carrier uses a teammate's screen: he runs at full speed to a spot 100 cm beside the first teammate who
/// stands ready as a screen, on the far side from himself, so that his defender is rubbed off on it.
/// </summary>
public sealed class PS_OffWBPickRoll : IPlayerState
{
    public const float SpotOffset = 100f;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        AIPlayer? screener = findScreener(ITeam());
        if (screener == null)
        {
            setProgress(completed);
            return;
        }
        Vector2 a = EntityUtil.GetLEFromID(player.getOffenseHoop())!.getPosition2D();
        Vector2 s = screener.getPosition2D();
        requestSubState<PS_FreeRunning>(null, null);
        Vector2 p = getUseSide(a - s, player.getPosition2D().Y, s.Y);
        player.getMoveTactics().moveTo(s + SpotOffset * p, -1, EMoveMode.MM_Fast);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (getProgress() != completed && IPlayer().getMoveTactics().isIdle())
            setProgress(completed);
    }

    /// <summary>The first player of <paramref name="team"/>, in team order, who screens and has arrived at his spot.</summary>
    public static AIPlayer? findScreener(IPSTeam? team)
    {
        if (team == null)
            return null;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is AIPlayer mate && mate.getFSM().isInState<PS_PickRoll>() && mate.getMoveTactics().isArrived())
                return mate;
        }
        return null;
    }

    /// <summary>
    /// The unit perpendicular of the screener's line to the hoop, turned away from the carrier: y at or above 0 when
    /// the carrier's y is below the screener's, at or below 0 otherwise (a y of exactly 0 is negated in the first case).
    /// </summary>
    public static Vector2 getUseSide(Vector2 toHoop, float carrierY, float screenerY)
    {
        Vector2 p = PS_PickRoll.Perpendicular(toHoop);
        return (carrierY < screenerY) != (p.Y > 0f) ? -p : p;
    }
}

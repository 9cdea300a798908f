using Kestrel.AIGame;
using static Kestrel.AIGame.OffenseArea;

namespace Kestrel.AIStates;

/// <summary>
/// An off-ball attacker sprints to a fast-break spot under the hoop: the one nearest the hoop to the inside spot on
/// his side, the others beside him. Done when a check (once a second) finds the fast break over.
/// </summary>
public sealed class PS_OffNBFastBreak : IPlayerState
{
    private readonly Regulator m_CheckRegulator = new();

    public PS_OffNBFastBreak() => m_CheckRegulator.setUpdatePeriod(1000f);

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (ITeam() is not AITeam team)
        {
            setProgress(completed);
            return;
        }
        OffenseArea area = getTargetArea(player, team.getNearestPlayer(player.getOffenseHoop(), 0, -1, -1, -1, -1, -1, -1, -1));
        player.getOffense().setTargetArea(area);
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(team.getArea(area)!.getPosition2D(), -1, EMoveMode.MM_Fast);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        MoveTactics move = player.getMoveTactics();
        if (move.isIdle())
            move.faceTo(entity_id.id_ball);
        if (m_CheckRegulator.isReady() && !player.canFastBreak())
            setProgress(completed);
    }

    /// <summary>
    /// The spot of <paramref name="player"/> given his team's player nearest the hoop: that one takes the inside spot
    /// on his side of the court's width, any other the spot below or above him.
    /// </summary>
    public static OffenseArea getTargetArea(IPSPlayer player, IPSPlayer? nearestToHoop)
    {
        ArgumentNullException.ThrowIfNull(player);
        float z = player.getPosition().Z;
        if (nearestToHoop == null || ReferenceEquals(nearestToHoop, player))
            return z < 0f ? oa_Inside_5 : oa_Inside_5_2;
        return z < nearestToHoop.getPosition().Z ? oa_Inside_4 : oa_Inside_6;
    }
}

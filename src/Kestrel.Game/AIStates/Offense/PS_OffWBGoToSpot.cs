using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The carrier dribbles to the better of the two outside offense areas beside the one he stands nearest: the one
/// farther from his teammates, weighted toward the top of the arc.
/// </summary>
public sealed class PS_OffWBGoToSpot : IPlayerState
{
    /// <summary>Squared distance (cm²) at which an area counts as wholly clear of a teammate.</summary>
    public const float CLEAR_DIST_SQ = 4000000f;

    /// <summary>Weight of each offense area, by its index: the inside ones count fully, the outside ones fall off toward the corners.</summary>
    // One table for every state object: it never changes.
    private static readonly float[] cAreaScore =
    [
        1.0f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f,
        0.5f, 0.6f, 0.8f, 1.0f, 0.8f, 0.6f, 0.5f,
    ];

    public override void onEnter()
    {
        base.onEnter();
        OffenseArea area = findOutsideOffenseArea();
        if (area == OffenseArea.oa_Invalid || ITeam() is not AITeam team || team.getArea(area) is not { } target)
            return;
        AIPlayer player = IPlayer();
        player.getOffense().setTargetArea(area);
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(target.getPosition2D(), -1, EMoveMode.MM_Normal);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (getProgress() != completed && IPlayer().getMoveTactics().isIdle())
            setProgress(completed);
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.getMoveTactics().faceTo(player.getOffenseHoop());
    }

    /// <summary>Of the two outside areas beside the nearest one, the one scoring higher (ties to the second); the first alone where there is no second.</summary>
    public OffenseArea findOutsideOffenseArea()
    {
        if (ITeam() is not AITeam team)
            return OffenseArea.oa_Invalid;
        OffenseArea near = team.findNearestOffenseArea(IPlayer().ID());
        OffenseArea a = OffenseTactics.getSupportOffenseArea(near, OffenseTactics.soa_Outside0);
        OffenseArea b = OffenseTactics.getSupportOffenseArea(near, OffenseTactics.soa_Outside1);
        if (b == OffenseArea.oa_Invalid)
            return a;
        return getAreaScore(a) > getAreaScore(b) ? a : b;
    }

    /// <summary>How clear of the carrier's teammates <paramref name="oa"/> is, up to the area's weight.</summary>
    public float getAreaScore(OffenseArea oa)
    {
        if (ITeam() is not AITeam team || team.getArea(oa) is not { } area)
            return 0f;
        AIPlayer player = IPlayer();
        float sum = 0f;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is { } mate && !ReferenceEquals(mate, player))
                sum += Localizer.GetRDistSQ(mate.ID(), area.ID());
        }
        return MathF.Min(sum / CLEAR_DIST_SQ, 1f) * cAreaScore[(int)oa];
    }
}

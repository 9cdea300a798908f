using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The default off-ball move: go to the best offense area that no teammate heads for and wait there facing the ball,
/// choosing again every two seconds once arrived. It never ends by itself.
/// </summary>
public sealed class PS_OffNBGoToSpot : IPlayerState
{
    /// <summary>How much a player likes each area (columns by <see cref="OffenseArea"/>), by his place in the team (rows).</summary>
    public static readonly float[,] FAVOR_AREA_SCORE =
    {
        { 0.9f, 0.9f, 1.0f, 1.0f, 0.8f, 0.8f, 0.8f, 0.8f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f },
        { 0.9f, 0.9f, 1.0f, 1.0f, 0.8f, 0.8f, 0.8f, 0.8f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f },
        { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f },
        { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f },
        { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f },
    };

    /// <summary>Where across the court (z) a player stands among his teammates: the smallest z, between, the largest.</summary>
    public const int AT_Up = 1;
    public const int AT_Middle = 2;
    public const int AT_Down = 4;

    /// <summary>The position types each area suits.</summary>
    public static readonly int[] AREA_TYPES = [1, 4, 1, 4, 1, 4, 1, 4, 1, 1, 3, 2, 6, 4, 4];

    /// <summary>Teammates count fully toward an area's spread from 500 cm on.</summary>
    private const float SpreadDistance = 500f;
    /// <summary>An area within 300 cm of the ball holder gets nothing of him.</summary>
    private const float BallHolderDistance = 300f;
    private const float NearDistance = 1000f;

    private readonly Regulator m_RepositionRegulator = new();

    public PS_OffNBGoToSpot() => m_RepositionRegulator.setUpdatePeriod(2000f);

    public override void onEnter()
    {
        base.onEnter();
        reposition();
        IPlayer().getMoveTactics().setSpeedTarget(EMoveMode.MM_Normal);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        MoveTactics move = IPlayer().getMoveTactics();
        if (move.isIdle())
            move.faceTo(entity_id.id_ball);
        if (!m_RepositionRegulator.isReady())
            return;
        if (move.isIdle())
            reposition();
        move.setSpeedTarget(EMoveMode.MM_Normal);
    }

    /// <summary>Heads for the best free area, if the player may move and one is free.</summary>
    public void reposition()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Move))
            return;
        OffenseArea area = findBestSpot();
        if (area == OffenseArea.oa_Invalid || (ITeam() as AITeam)?.getArea(area) is not { } spot)
            return;
        player.getOffense().setTargetArea(area);
        requestSubState<PS_FreeRunning>(null, null);
        player.getMoveTactics().moveTo(spot.getPosition2D(), -1, EMoveMode.MM_Normal);
    }

    /// <summary>The free area with the best <see cref="getSpotScore"/>; the lower area on a tie, none when every area is a teammate's target.</summary>
    public OffenseArea findBestSpot()
    {
        AIPlayer player = IPlayer();
        if (ITeam() is not AITeam team)
            return OffenseArea.oa_Invalid;
        int type = getPlayerPositionType();
        float best = -1f;
        OffenseArea result = OffenseArea.oa_Invalid;
        for (OffenseArea a = 0; a < OffenseArea.oa_Count; a++)
        {
            if (player.getOffense().isTargetedByTeammate(a))
                continue;
            float score = getSpotScore(team, a, type);
            if (best < score)
            {
                best = score;
                result = a;
            }
        }
        return result;
    }

    /// <summary>
    /// How good <paramref name="a"/> is for the player: its spread from his teammates, his liking for it by his place,
    /// its nearness to him and whether it suits his position type across the court.
    /// </summary>
    public float getSpotScore(AITeam team, OffenseArea a, int positionType)
    {
        ArgumentNullException.ThrowIfNull(team);
        AIPlayer player = IPlayer();
        if (team.getArea(a) is not { } spot)
            return -1f;
        float spread = 0f;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is AIPlayer mate && !ReferenceEquals(mate, player))
                spread += spreadTerm(mate, team, spot);
        }
        int place = Math.Clamp(player.getPlace(), 0, FAVOR_AREA_SCORE.GetLength(0) - 1);
        float fav = FAVOR_AREA_SCORE[place, (int)a];
        float n = (NearDistance - Localizer.GetRDist(player.ID(), spot.ID())) / NearDistance;
        float nearness = n < 0f ? 0.7f : 0.7f + 0.3f * n;
        float typeFactor = (positionType & AREA_TYPES[(int)a]) != 0 ? 1f : 0.5f;
        return spread * 0.25f * fav * nearness * typeFactor;
    }

    /// <summary>
    /// What a teammate adds to an area's spread: his distance (from where he heads, or from where he stands while he
    /// has no target or holds the ball) over 500 cm, at most 1; nothing when he holds the ball within 300 cm of it.
    /// </summary>
    private static float spreadTerm(AIPlayer mate, AITeam team, AIArea spot)
    {
        OffenseArea target = mate.getOffense().getTargetArea();
        bool holding = mate.isHoldingBall();
        int from = target == OffenseArea.oa_Invalid || holding || team.getArea(target) is not { } t ? mate.ID() : t.ID();
        float d = Localizer.GetRDist(from, spot.ID());
        if (holding && d < BallHolderDistance)
            return 0f;
        return MathF.Min(d / SpreadDistance, 1f);
    }

    /// <summary>The player's position type across the court: each teammate at a greater z clears AT_Down (else AT_Middle), each other one AT_Up (else AT_Middle).</summary>
    public int getPlayerPositionType()
    {
        AIPlayer player = IPlayer();
        int type = AT_Up | AT_Middle | AT_Down;
        if (ITeam() is not { } team)
            return type;
        float z = player.getPosition2D().Y;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is not { } mate || ReferenceEquals(mate, player))
                continue;
            if (mate.getPosition2D().Y > z)
                type &= (type & AT_Down) != 0 ? ~AT_Down : ~AT_Middle;
            else
                type &= (type & AT_Up) != 0 ? ~AT_Up : ~AT_Middle;
        }
        return type;
    }
}

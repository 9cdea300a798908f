using System.Numerics;
using Kestrel.Configuration;
using Kestrel.Court;
using static Kestrel.AIGame.OffenseArea;

namespace Kestrel.AIGame;

/// <summary>
/// Where an attacker stands, who marks him (best positioned first), where his defender should stand, whether a cut
/// or drive is open and how likely his shot, layup or dunk goes in.
/// </summary>
public sealed class OffenseTactics
{
    public const uint tac_OutsideSupport = 1;
    public const uint tac_InsideSupport = 2;
    public const int soa_Inside = 0;
    public const int soa_Outside0 = 1;
    public const int soa_Outside1 = 2;
    public const int MAX_DEFENDER_CNT = 3;
    public const float c_ShootDirectly_Threshold = 1.5707964f;

    public static readonly OffenseArea[,] cSupportOffenseArea =
    {
        { oa_Invalid, oa_Outside_A, oa_Outside_B },
        { oa_Invalid, oa_Outside_G, oa_Outside_F },
        { oa_Invalid, oa_Outside_A, oa_Outside_C },
        { oa_Invalid, oa_Outside_B, oa_Outside_E },
        { oa_Invalid, oa_Outside_C, oa_Outside_F },
        { oa_Invalid, oa_Outside_G, oa_Outside_E },
        { oa_Invalid, oa_Outside_B, oa_Outside_D },
        { oa_Invalid, oa_Outside_F, oa_Outside_D },
        { oa_Inside_4, oa_Outside_B, oa_Invalid },
        { oa_Inside_1, oa_Outside_A, oa_Outside_C },
        { oa_Inside_7, oa_Outside_B, oa_Outside_D },
        { oa_Inside_7, oa_Outside_C, oa_Outside_E },
        { oa_Inside_9, oa_Outside_D, oa_Outside_F },
        { oa_Inside_3, oa_Outside_E, oa_Outside_G },
        { oa_Inside_6, oa_Outside_F, oa_Invalid },
    };

    private const float CutInNarrowAngle = 0.2617994f;
    private const float CutInWideAngle = 1.0471976f;
    private const float DriveInDistanceSQ = 874225f;
    private const float HookDistanceSQ = 40000f;
    private const float BlockerDistanceSQ = 1600f;

    private readonly AIPlayer m_Player;
    private readonly AIPlayer?[] m_Defenders = new AIPlayer?[MAX_DEFENDER_CNT];
    private uint m_Tactics;
    private OffenseArea m_TargetArea = oa_Invalid;
    private OffenseArea m_Area = oa_Inside_1;
    private bool m_IsSupporting;
    private int m_DefenderCnt;
    private Vector2 m_BestDefensePos;

    public OffenseTactics(AIPlayer player) => m_Player = player;

    /// <summary>The player's frame: defenders re-sorted, the best defending spot recomputed.</summary>
    public void Update()
    {
        sortDefenders();
        updateBestDefensePos();
    }

    public void Activate(uint bits) => m_Tactics |= bits;

    public void DeactivateAll() => m_Tactics = 0;

    public bool isActive(uint bits) => (m_Tactics & bits) != 0;

    public OffenseArea getTargetArea() => m_TargetArea;

    public void setTargetArea(OffenseArea area) => m_TargetArea = area;

    public OffenseArea getArea() => m_Area;

    public void setArea(OffenseArea area) => m_Area = area;

    public void setSupporting(bool supporting) => m_IsSupporting = supporting;

    public bool isSupporting() => m_IsSupporting;

    public void clearSupporting() => m_IsSupporting = false;

    public static OffenseArea getSupportOffenseArea(OffenseArea area, int column) => cSupportOffenseArea[(int)area, column];

    // ---- Defenders

    public void addDefender(AIPlayer defender)
    {
        if (m_DefenderCnt >= MAX_DEFENDER_CNT)
            return;
        m_Defenders[m_DefenderCnt++] = defender;
        sortDefenders();
    }

    public void removeDefender(AIPlayer defender)
    {
        int at = Array.IndexOf(m_Defenders, defender, 0, m_DefenderCnt);
        if (at < 0)
            return;
        for (int i = at; i < m_DefenderCnt - 1; i++)
            m_Defenders[i] = m_Defenders[i + 1];
        m_Defenders[--m_DefenderCnt] = null;
    }

    public void clearDefenders() => m_DefenderCnt = 0;

    public int getDefenderCnt() => m_DefenderCnt;

    public AIPlayer? getDefender(int n) => n >= 0 && n < m_DefenderCnt ? m_Defenders[n] : null;

    /// <summary>Best positioned first, by the opponents' positioning scores.</summary>
    private void sortDefenders()
    {
        if (m_DefenderCnt < 2 || m_Player.getITeam()?.getOpponentTeam() is not AITeam opponents)
            return;
        TeamScores scores = opponents.getScores();
        for (int i = 0; i < m_DefenderCnt - 1; i++)
        {
            for (int j = i + 1; j < m_DefenderCnt; j++)
            {
                if (scores.getPositioningScore(m_Defenders[i]!, m_Player) < scores.getPositioningScore(m_Defenders[j]!, m_Player))
                    (m_Defenders[i], m_Defenders[j]) = (m_Defenders[j], m_Defenders[i]);
            }
        }
    }

    // ---- Where his defender stands

    public Vector2 getBestDefensePos()
    {
        if (m_BestDefensePos == Vector2.Zero)
            updateBestDefensePos();
        return m_BestDefensePos;
    }

    public void resetBestDefensePos() => m_BestDefensePos = Vector2.Zero;

    /// <summary>The guard distance from the attacker toward the hoop: grows with his distance, at least 50 cm.</summary>
    public static float GuardDistance(float distance) =>
        MathF.Max(50f, 0.00033333333f * distance * distance - 0.033333335f * distance);

    private void updateBestDefensePos()
    {
        Vector2 o = EntityUtil.GetLEFromID(m_Player.getOffenseHoop())?.getPosition2D() ?? Vector2.Zero;
        FloatVector3 v = m_Player.getSpeed();
        Vector2 t = m_Player.getPosition2D() + new Vector2(v.X, v.Z) * 0.2f;
        float g = GuardDistance(Vector2.Distance(t, o));
        m_BestDefensePos = stadium.fixPosToReachable(o, DefenseTactics.Interpose(o.X, o.Y, t.X, t.Y, g));
    }

    // ---- Areas

    private AITeam? Team => m_Player.getITeam() as AITeam;

    /// <summary>Whether another player of the team heads for <paramref name="area"/>.</summary>
    public bool isTargetedByTeammate(OffenseArea area)
    {
        AITeam? team = Team;
        int n = team?.getPlayerCount() ?? 0;
        for (int i = 0; i < n; i++)
        {
            if (team!.getPlayer(i) is AIPlayer mate && !ReferenceEquals(mate, m_Player) && mate.getOffense().getTargetArea() == area)
                return true;
        }
        return false;
    }

    /// <summary>The free support area of the ball carrier's target nearest to this player; none if any is taken.</summary>
    public OffenseArea findSupportArea()
    {
        if (Team?.getBallOwner() is not AIPlayer owner)
            return oa_Invalid;
        OffenseArea target = owner.getOffense().getTargetArea();
        if (target == oa_Invalid)
            return oa_Invalid;
        for (int c = 0; c < 3; c++)
        {
            if (isTargetedByTeammate(cSupportOffenseArea[(int)target, c]))
                return oa_Invalid;
        }
        OffenseArea best = oa_Invalid;
        float bestValue = float.PositiveInfinity;
        for (int c = 0; c < 3; c++)
        {
            OffenseArea area = cSupportOffenseArea[(int)target, c];
            float value = area == oa_Invalid ? float.PositiveInfinity : AreaDistanceSQ(area);
            if (value < bestValue)
            {
                bestValue = value;
                best = area;
            }
        }
        return best;
    }

    /// <summary>A spot near him, well spaced from his teammates' spots; the own target gets a random nearness.</summary>
    public OffenseArea findRandomArea()
    {
        OffenseArea best = oa_Invalid;
        float bestValue = float.MinValue;
        for (int i = 0; i < (int)oa_Count; i++)
        {
            var area = (OffenseArea)i;
            if (isTargetedByTeammate(area))
                continue;
            float b = area == m_TargetArea
                ? Kestrel.Engine.Random.Range(0, 100) / 100f
                : MathF.Max(0f, 1f - MathF.Sqrt(AreaDistanceSQ(area)) / 1000f);
            float n = getDistFromNearestTeammateTarget(area);
            if (float.IsPositiveInfinity(n))
                return oa_Invalid;
            float s = n < 400f ? 0.2f * (400f - n) / 400f : 1f - (n - 400f) / 1000f;
            float value = b * MathF.Max(0f, s);
            if (value > bestValue)
            {
                bestValue = value;
                best = area;
            }
        }
        return best;
    }

    /// <summary>The distance from the area to the nearest teammate's target (or to him when he has none).</summary>
    public float getDistFromNearestTeammateTarget(OffenseArea area)
    {
        AITeam? team = Team;
        AIArea? spot = team?.getArea(area);
        if (team == null || spot == null)
            return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is not AIPlayer mate || ReferenceEquals(mate, m_Player))
                continue;
            OffenseArea target = mate.getOffense().getTargetArea();
            int to = target == oa_Invalid ? mate.ID() : team.getArea(target)!.ID();
            best = MathF.Min(best, Localizer.GetRDist(spot.ID(), to));
        }
        return best;
    }

    /// <summary>The nearest area nobody else heads for, other than his own target.</summary>
    public OffenseArea findNearestArea()
    {
        OffenseArea best = oa_Invalid;
        float bestValue = float.MaxValue;
        for (int i = 0; i < (int)oa_Count; i++)
        {
            var area = (OffenseArea)i;
            if (area == m_TargetArea || isTargetedByTeammate(area))
                continue;
            float value = AreaDistanceSQ(area);
            if (value < bestValue)
            {
                bestValue = value;
                best = area;
            }
        }
        return best;
    }

    private float AreaDistanceSQ(OffenseArea area) =>
        Team?.getArea(area) is { } spot ? Localizer.GetRDistSQ(m_Player.ID(), spot.ID()) : float.PositiveInfinity;

    /// <summary>The teammate nearest the ball, or the hoop while a shot is in the air.</summary>
    public IPSPlayer? findNewFocusPlayer()
    {
        int near = m_Player.getIBall().getFSM().isInState<BS_Score>() ? m_Player.getOffenseHoop() : entity_id.id_ball;
        return m_Player.getITeam()?.getNearestPlayer(near, (int)ESelectFilter.sf_ExcludeID, m_Player.ID(), -1, -1, -1, -1, -1, -1);
    }

    // ---- Ways to the basket

    /// <summary>Open when no opponent stands close ahead on the way to the hoop, narrowly far and widely near.</summary>
    public bool canCutInToBasket()
    {
        IPSTeam? opponents = m_Player.getITeam()?.getOpponentTeam();
        if (opponents == null)
            return true;
        int me = m_Player.ID(), hoop = m_Player.getOffenseHoop();
        float q = Localizer.GetRDistSQ(me, hoop);
        const int filter = (int)(ESelectFilter.sf_MaxDistWithID | ESelectFilter.sf_MaxAngleWithID);
        if (opponents.getNearestPlayer(me, filter, me, Math.Clamp(q, 10000f, 250000f), hoop, CutInNarrowAngle, -1, -1, -1) != null)
            return false;
        return opponents.getNearestPlayer(me, filter, me, Math.Clamp(q, 10000f, 22500f), hoop, CutInWideAngle, -1, -1, -1) == null;
    }

    public bool canDriveInWB() =>
        canCutInToBasket() && Localizer.GetRDistSQ(m_Player.ID(), m_Player.getOffenseHoop()) < DriveInDistanceSQ;

    /// <summary>The opponent of <paramref name="player"/> within 40 cm of him, searched from the last slot down.</summary>
    public static IPSPlayer? getLayupBlocker(IPSPlayer player)
    {
        IPSTeam? opponents = player.getITeam()?.getOpponentTeam();
        for (int i = (opponents?.getPlayerCount() ?? 0) - 1; i >= 0; i--)
        {
            if (opponents!.getPlayer(i) is { } o && Localizer.GetRDistSQ(player.ID(), o.ID()) < BlockerDistanceSQ)
                return o;
        }
        return null;
    }

    public bool canHook()
    {
        FloatVector3 d = AIPlayer.getShootTarget() - m_Player.getPosition();
        return d.X * d.X + d.Z * d.Z <= HookDistanceSQ;
    }

    /// <summary>The opponents closer than <paramref name="radius"/> on the hoop's side of him.</summary>
    public int getEnemyWithinRadius(float radius)
    {
        IPSTeam? opponents = m_Player.getITeam()?.getOpponentTeam();
        int me = m_Player.ID(), count = 0;
        float toHoop = Localizer.GetRAngle(me, m_Player.getOffenseHoop());
        for (int i = 0; i < (opponents?.getPlayerCount() ?? 0); i++)
        {
            if (opponents!.getPlayer(i) is not { } o)
                continue;
            if (Localizer.GetRDist(me, o.ID()) < radius && MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(me, o.ID()) - toHoop)) < MathF.PI / 2f)
                count++;
        }
        return count;
    }

    // ---- Success percentages

    /// <summary>The nearest defender's edge in agility, scaled by <paramref name="correction"/>; 0 without one.</summary>
    private float AgilityPenalty(AIPlayer? defender, float correction)
    {
        if (defender == null)
            return 0f;
        float mine = m_Player.getAbility(EABILITY.EA_Agility), his = defender.getAbility(EABILITY.EA_Agility);
        return mine + his > 0f ? correction * (his - mine) / (his + mine) : 0f;
    }

    public float getShootGoalPercent()
    {
        AIPlayer? d = m_Player.getNearestDefender();
        if (m_Player.isInFront3PointArea())
        {
            Shoot2PSettings two = Settings.AI.Shoot2P;
            float a = m_Player.getAbility(EABILITY.EA_Shoot2PAccuracy);
            return two.AbilityCorrection * (a - two.AbilityBase) / (a + two.AbilityBase) + two.BasePercentage
                - AgilityPenalty(d, two.DefenseCorrection) + two.OpenShootPercentage;
        }
        Shoot3PSettings three = Settings.AI.Shoot3P;
        float a3 = m_Player.getAbility(EABILITY.EA_Shoot3PAccuracy);
        float r = Localizer.GetRDist(m_Player.getOffenseHoop(), m_Player.ID());
        return three.AbilityCorrection * (a3 - three.AbilityBase) / (a3 + three.AbilityBase) + three.BasePercentage
            - AgilityPenalty(d, three.DefenseCorrection) + three.OpenShootPercentage - three.DistanceCorrection * (r - 735f) / 100f;
    }

    public float getLayupGoalPercent()
    {
        LayupSetting layup = Settings.AI.Layup;
        AIPlayer? d = m_Player.getNearestDefender();
        float v = m_Player.getSpeed().Length(), vd = d?.getSpeed().Length() ?? 0f;
        if (v + vd > 0f && Kestrel.Engine.Random.Range(0, 100) < layup.TrickLayupCorrection * (v - vd) / (v + vd))
            return 100f;
        float a = m_Player.getAbility(EABILITY.EA_LayupAccuracy);
        return layup.AbilityCorrection * (a - layup.AbilityBase) / (a + layup.AbilityBase) + layup.BasePercentage
            - AgilityPenalty(d, layup.DefenseCorrection);
    }

    public float getDunkGoalPercent()
    {
        DunkSetting dunk = Settings.AI.Dunk;
        AIPlayer? d = m_Player.getNearestDefender();
        float s = m_Player.getAbility(EABILITY.EA_Strength), sd = d?.getAbility(EABILITY.EA_Strength) ?? 0f;
        if (s + sd > 0f && Kestrel.Engine.Random.Range(0, 100) < dunk.SlamDunkCorrection * (s - sd) / (s + sd))
            return 100f;
        float a = m_Player.getAbility(EABILITY.EA_DunkAccuracy);
        return dunk.AbilityCorrection * a / (a + dunk.AbilityMaximum) + dunk.BasePercentage - AgilityPenalty(d, dunk.DefenseCorrection);
    }

    /// <summary>The shot's percentage, raised to the layup's or the dunk's where those are on.</summary>
    public float getBestGoalPercent()
    {
        float best = getShootGoalPercent();
        if (m_Player.canLayup())
            best = MathF.Max(best, getLayupGoalPercent());
        if (m_Player.canDunk())
            best = MathF.Max(best, getDunkGoalPercent());
        return best;
    }
}

using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>Whom a player marks, how well, and how good a defender he is.</summary>
public sealed class DefenseTactics
{
    [Flags]
    public enum Tactics : uint
    {
        tac_ZoneDefense = 1,
        tac_SwitchDefense = 2,
        tac_DoubleTeam = 4,
        tac_HalfCourtManToMan = 8,
        tac_FullCourtManToMan = 16,
        tac_ManToMan = 24,
        tac_DefenseRestrictedArea = 32,
    }

    public enum MarkState
    {
        ms_NotMarking = 0,
        ms_Closing = 1,
        ms_Marked = 2,
        ms_Breaked = 3,
    }

    private const float FullCourt = 1684f;
    private const float MarkedAngle = 0.5235988f;
    private const float ClosingAngle = 0.7853982f;

    private readonly AIPlayer m_Player;
    private int m_EnemyID = -1;
    private uint m_Tactics;
    private MarkState m_MarkState = MarkState.ms_Closing;

    public DefenseTactics(AIPlayer player) => m_Player = player;

    public static void Update()
    {
    }

    public void Activate(uint bits) => m_Tactics |= bits;

    public void DeactivateAll() => m_Tactics = 0;

    public bool isActive(uint bits) => (m_Tactics & bits) != 0;

    public int getEnemy() => m_EnemyID;

    /// <summary>Marks the attacker <paramref name="id"/> (−1: nobody), leaving the old one's defenders.</summary>
    public void setEnemy(int id)
    {
        if (m_EnemyID != -1 && EntityMgr.GetEntityFromID(m_EnemyID) is AIPlayer old)
            old.getOffense().removeDefender(m_Player);
        if (id != -1 && EntityMgr.GetEntityFromID(id) is AIPlayer enemy)
            enemy.getOffense().addDefender(m_Player);
        m_EnemyID = id;
        if (m_Player.getFSM().isInState<PS_DefMarkOpponent>())
            updateMarkState();
    }

    public MarkState getMarkState() => m_MarkState;

    public void setMarkState(MarkState state) => m_MarkState = state;

    /// <summary>The marking radius around the attacker, growing with his distance from the hoop.</summary>
    public static float MarkRadius(float attackerDistance) =>
        attackerDistance < FullCourt ? attackerDistance * 170f / FullCourt + 80f : 250f;

    /// <summary>Marked when close on the line to the hoop, closing when roughly on it, broken when beaten or behind.</summary>
    public void updateMarkState()
    {
        if (m_EnemyID == -1)
            return;
        int h = AIPlayer.getDefenseHoop(), me = m_Player.ID();
        float a = Localizer.GetRDistSQ(h, me);
        float r = Localizer.GetRDist(h, m_EnemyID);
        float b = Localizer.GetRDistSQ(me, m_EnemyID);
        float delta = AngleUtil.getAngleDiff(Localizer.GetRAngle(h, me), Localizer.GetRAngle(h, m_EnemyID));
        float c = MarkRadius(r);
        if (a >= r * r)
            m_MarkState = MarkState.ms_Breaked;
        else if (b < c * c && delta < MarkedAngle)
            m_MarkState = MarkState.ms_Marked;
        else if (delta < ClosingAngle)
            m_MarkState = MarkState.ms_Closing;
        else
            m_MarkState = MarkState.ms_Breaked;
    }

    /// <summary>
    /// The point on the way from the target toward the origin at <paramref name="distance"/> from the target; the
    /// midpoint when the way is shorter than that.
    /// </summary>
    public static Vector2 Interpose(float originX, float originZ, float targetX, float targetZ, float distance)
    {
        var origin = new Vector2(originX, originZ);
        var target = new Vector2(targetX, targetZ);
        Vector2 way = origin - target;
        float length = way.Length();
        if (distance > length || length <= 0f)
            return (origin + target) / 2f;
        return target + way / length * distance;
    }

    /// <summary>How good a defender he is; a computer player's is scaled by the difficulty.</summary>
    public float getDefenseAbility()
    {
        AIPlayer p = m_Player;
        float v = ((p.getAbility(EABILITY.EA_Rebound) + p.getAbility(EABILITY.EA_Steal) + p.getAbility(EABILITY.EA_Block)) * 0.8f
            + (p.getAbility(EABILITY.EA_Jump) + p.getAbility(EABILITY.EA_Agility) + p.getAbility(EABILITY.EA_Strength)) * 0.2f) / 3f;
        if (p.isControllingByInput())
            return v;
        return ISingleton.getOption().getDifficulty() switch
        {
            Option.OP_DIFFICULTY._rookie => v * 0.1f,
            Option.OP_DIFFICULTY._veteran => v * 0.5f,
            _ => v,
        };
    }
}

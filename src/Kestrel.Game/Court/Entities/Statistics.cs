
namespace Kestrel.Court;

/// <summary>
/// A player's or a team's match counters, one for every statistic type. The live match counts and digests the six
/// types below <see cref="StatType.StatTypeCount"/>; the AI game model also counts the others (shots, turnovers,
/// offensive rebounds, play time ...). <see cref="StatType.StatTypeCount"/> itself is no type and has no counter.
/// </summary>
public class Statistics
{
    public enum StatType
    {
        ST_Score = 0,
        ST_Assist = 1,
        ST_Rebound = 2,
        ST_Block = 3,
        ST_Steal = 4,
        ST_3PointsSuccess = 5,
        StatTypeCount = 6,
        ST_Score1 = 7,
        ST_Score2 = 8,
        ST_Score3 = 9,
        ST_Score4 = 10,
        ST_ScoreOT1 = 11,
        ST_ScoreOT2 = 12,
        ST_PlayTime = 13,
        ST_Shoot = 14,
        ST_ShootSuccess = 15,
        ST_3Points = 16,
        ST_FoulShoot = 17,
        ST_FoulShootSuccess = 18,
        ST_OffRebound = 19,
        ST_Fouls = 20,
        ST_Dunk = 21,
        ST_AlleyOop = 22,
        ST_TurnOver = 23,
        ST_Foul1 = 24,
        ST_Foul2 = 25,
        ST_Foul3 = 26,
        ST_Foul4 = 27,
        ST_FoulOT1 = 28,
        ST_FoulOT2 = 29,
    }

    private const int CounterCount = (int)StatType.ST_FoulOT2 + 1;

    private readonly int[] m_Values = new int[CounterCount];

    /// <summary>Adds <paramref name="value"/> to the counter of <paramref name="type"/>; a type without a counter is logged and changes nothing.</summary>
    /// <returns>Whether a counter changed.</returns>
    public bool plusValue(StatType type, int value)
    {
        if (!HasCounter(type))
            return false;
        m_Values[(int)type] += value;
        return true;
    }

    /// <summary>The counter of <paramref name="type"/>; 0 (logged) for a type without one.</summary>
    public int getValue(StatType type) => HasCounter(type) ? m_Values[(int)type] : 0;

    private static bool HasCounter(StatType type)
    {
        if (type >= 0 && (int)type < CounterCount && type != StatType.StatTypeCount)
            return true;
        Log.Error("statistics type " + type + " has no counter");
        return false;
    }
}

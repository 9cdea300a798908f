using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// A team's evaluation cache: how well its defenders stand and press, how good its players' scoring chances and
/// passes are. Each value is computed on first use in a frame and kept until the team's next frame marks it stale.
/// </summary>
public sealed class TeamScores
{
    [Flags]
    public enum DirtyMask : uint
    {
        Dirty_Positioning = 1,
        Dirty_Matchup = 2,
        Dirty_DefensePressure = 4,
        Dirty_Score = 256,
        Dirty_PassTo = 512,
        Dirty_PassToControl = 1024,
    }

    /// <summary>The cached values of one pair of places.</summary>
    public struct DefenseScores
    {
        public uint DirtyFlag;
        public float Positioning;
        public float Score;
        public float PassTo;
        public float PassToControl;
        public float DefensePressure;
    }

    private const float ThreePointRadius = 735f;
    private const float SideAngle = 1.0471976f;
    private const float BehindAngleLimit = 2.3561945f;
    private const float PassAngleLimit = 0.7853982f;

    private readonly IPSTeam m_Team;
    private readonly DefenseScores[,] m_Scores = new DefenseScores[Consts.MaxTeamPlayerCount, Consts.MaxTeamPlayerCount];

    public TeamScores(IPSTeam team)
    {
        m_Team = team;
        update();
    }

    public IPSTeam getTeam() => m_Team;

    /// <summary>Marks every cached value stale (once per frame, by the team).</summary>
    public void update()
    {
        int n = Math.Min(Consts.TeamPlayerCount, Consts.MaxTeamPlayerCount);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
                m_Scores[i, j].DirtyFlag = uint.MaxValue;
        }
    }

    public float getPositioningScore(AIPlayer defender, AIPlayer attacker)
    {
        ref DefenseScores cell = ref m_Scores[defender.getPlace(), attacker.getPlace()];
        if (Take(ref cell, DirtyMask.Dirty_Positioning))
            cell.Positioning = calcPositioningScore(defender, attacker);
        return cell.Positioning;
    }

    public float getDefensePressureScore(AIPlayer defender, AIPlayer attacker)
    {
        ref DefenseScores cell = ref m_Scores[defender.getPlace(), attacker.getPlace()];
        if (Take(ref cell, DirtyMask.Dirty_DefensePressure))
            cell.DefensePressure = calcDefensePressureScore(defender, attacker);
        return cell.DefensePressure;
    }

    public float getScoreScore(AIPlayer player)
    {
        ref DefenseScores cell = ref m_Scores[player.getPlace(), 0];
        if (Take(ref cell, DirtyMask.Dirty_Score))
            cell.Score = calcScoreScore(player);
        return cell.Score;
    }

    public float getPassToScore(AIPlayer passer, AIPlayer receiver)
    {
        ref DefenseScores cell = ref m_Scores[passer.getPlace(), receiver.getPlace()];
        if (Take(ref cell, DirtyMask.Dirty_PassTo))
            cell.PassTo = calcPassToScore(passer, receiver);
        return cell.PassTo;
    }

    public float getPassToControlScore(AIPlayer passer, AIPlayer receiver)
    {
        ref DefenseScores cell = ref m_Scores[passer.getPlace(), receiver.getPlace()];
        if (Take(ref cell, DirtyMask.Dirty_PassToControl))
            cell.PassToControl = calcPassToControlScore(passer, receiver);
        return cell.PassToControl;
    }

    /// <summary>True (and the bit cleared) when the value must be computed.</summary>
    private static bool Take(ref DefenseScores cell, DirtyMask bit)
    {
        if ((cell.DirtyFlag & (uint)bit) == 0)
            return false;
        cell.DirtyFlag &= ~(uint)bit;
        return true;
    }

    // ---- The calculations

    /// <summary>1 for a close defender on the line from the attacker to the hoop, less off it, 0 behind the attacker.</summary>
    public static float calcPositioningScore(AIPlayer defender, AIPlayer attacker)
    {
        int d = defender.ID(), a = attacker.ID(), h = AIPlayer.getDefenseHoop();
        float closeness = Math.Clamp((500f - Localizer.GetRDist(d, a)) / 450f, 0f, 1f);
        if (Localizer.GetRDistSQ(a, h) <= Localizer.GetRDistSQ(a, d))
            return 0f;
        float off = AngleUtil.getAngleDiff(Localizer.GetRAngle(a, h), Localizer.GetRAngle(a, d));
        return closeness * MathF.Max(0f, 1f - off / BehindAngleLimit);
    }

    public static float calcDefensePressureScore(AIPlayer defender, AIPlayer attacker)
    {
        float p = calcPositioningScore(defender, attacker);
        return p * 0.7f + p * 0.3f * (AbilityScale.ToPercentScale(defender.getDefense().getDefenseAbility()) / 100f);
    }

    /// <summary>How good a scoring chance the player has: free of pressure, in range, a strong attacker, facing the hoop.</summary>
    public static float calcScoreScore(AIPlayer player)
    {
        TopTwo(player, floorOnly: true, out float a, out float b);
        float s = player.getAbility(EABILITY.EA_Shoot3PAccuracy) / 100f * 0.6f;
        float r = Localizer.GetRDist(player.ID(), player.getOffenseHoop());
        s = player.isInFront3PointArea() ? s + (1f - s) * (ThreePointRadius - r) / ThreePointRadius : s * (1000f - r) / 265f;
        if (s < 0f)
            return 0f;
        float e = 0f;
        if (player.isInFrontCourt(stadium.ELineX.Line_Center) && player.getInfo() is { } info)
            e = new Ability(info).Attack / 100f * 0.4f;
        float toHoop = Localizer.GetRAngle(player.ID(), player.getOffenseHoop());
        float f = AngleUtil.getAngleDiff(toHoop, -MathF.PI / 2f) <= SideAngle ? 0.2f : 1f;
        return ((1f - (a + b) / 2f) * 0.4f + 0.2f * MathF.Min(s, 1f) + e) * f;
    }

    /// <summary>How likely a pass gets through: opponents on the line and short of the receiver lower it.</summary>
    public static float calcPassSuccessRateScore(AIPlayer passer, AIPlayer receiver)
    {
        if (ReferenceEquals(passer, receiver))
            return 1f;
        int s = passer.ID();
        float length = Localizer.GetRDist(s, receiver.ID());
        float line = Localizer.GetRAngle(s, receiver.ID());
        float rate = 1f;
        IPSTeam? opponents = passer.getITeam()?.getOpponentTeam();
        int n = opponents?.getPlayerCount() ?? 0;
        for (int i = 0; i < n; i++)
        {
            if (opponents!.getPlayer(i) is not { } o)
                continue;
            float d = Localizer.GetRDist(s, o.ID());
            if (d > length)
                continue;
            float w = MathF.Max(0f, 1f - AngleUtil.getAngleDiff(line, Localizer.GetRAngle(s, o.ID())) / PassAngleLimit);
            rate = MathF.Min(rate, 1f - d / length * w);
        }
        return rate;
    }

    public static float calcControlBallScore(AIPlayer player)
    {
        TopTwo(player, floorOnly: false, out float a, out float b);
        float skill = (player.getAbility(EABILITY.EA_Dribble) * 0.5f + player.getAbility(EABILITY.EA_PassAccuracy) * 0.5f) / 100f;
        return (1f - (a + b) / 2f) * 0.5f + skill * 0.5f;
    }

    public static float calcPassToScore(AIPlayer passer, AIPlayer receiver) =>
        receiver.isInCourt() ? calcScoreScore(receiver) * (0.5f + 0.5f * calcPassSuccessRateScore(passer, receiver)) : 0f;

    public static float calcPassToControlScore(AIPlayer passer, AIPlayer receiver) =>
        receiver.isInCourt() ? calcControlBallScore(receiver) * (0.5f + 0.5f * calcPassSuccessRateScore(passer, receiver)) : 0f;

    /// <summary>
    /// The two largest pressures of the opponents on the player. A missing one is no pressure (0), not −1: with
    /// fewer than two opponents a −1 would lift the free-of-pressure term beyond its full value.
    /// </summary>
    private static void TopTwo(AIPlayer player, bool floorOnly, out float a, out float b)
    {
        a = 0f;
        b = 0f;
        IPSTeam? opponents = player.getITeam()?.getOpponentTeam();
        int n = opponents?.getPlayerCount() ?? 0;
        for (int i = 0; i < n; i++)
        {
            if (opponents!.getPlayer(i) is not AIPlayer o)
                continue;
            float p = floorOnly && o.getPosition().Y >= 0.1f ? 0f : calcDefensePressureScore(o, player);
            if (p > a)
            {
                b = a;
                a = p;
            }
            else if (p > b)
            {
                b = p;
            }
        }
    }
}

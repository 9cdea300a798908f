using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.AIGame;

/// <summary>
/// A shot or dunk in flight. When the body knows the outcome, a goal is scored (points, statistics, shot rating,
/// the restart or the end of time) and a miss resets the shot clock. A goal or miss whose processing is switched
/// off still restarts play, so the game never waits on a dead ball that nobody brings back.
/// </summary>
public class BS_Score : State<IPSBall>
{
    public enum Result { Pending, Goal, Miss }

    protected PlayerConsts.ScoreType m_ScoreType;
    protected int m_ShooterID = entity_id.id_invalid;

    /// <summary>What the shot came to, once the state completed.</summary>
    public Result Outcome { get; private set; }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        var score = (Msg_B_Score)info!;
        m_ScoreType = score.scoreType;
        m_ShooterID = score.playerID;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_Owner.setScoreState_Shooter(m_ShooterID);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (Outcome != Result.Pending)
            return;
        IPSGame? game = m_Owner.getIGame();
        switch (m_Owner.getGoalResult())
        {
            case EGoalResult.GR_Goal:
                Outcome = Result.Goal;
                if (game != null && game.getGameType() != GameType.Practice)
                {
                    if (m_Owner.isBehaviorEnabled((uint)EBallBehavior.Behavior_Goal))
                        onGoal(m_ScoreType, m_ShooterID);
                    else
                        RestartPlay(game);
                }
                setProgress(completed);
                break;
            case EGoalResult.GR_Miss:
                Outcome = Result.Miss;
                if (m_Owner.isBehaviorEnabled((uint)EBallBehavior.Behavior_Miss))
                    onMiss();
                else if (game != null && game.getFault() == FaultType.faultNull)
                    RestartPlay(game);
                setProgress(completed);
                break;
        }
    }

    public override void onExit()
    {
        base.onExit();
        m_Owner.setScoreState_Shooter(entity_id.id_invalid);
    }

    private static int AttackTime => Settings.AI.Time.AttackTime;

    private static int TeamScore(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;

    /// <summary>The goal: shot clock, net, clock stop, assist, statistics, shot rating, then the restart or the end of time.</summary>
    public void onGoal(PlayerConsts.ScoreType type, int shooterId)
    {
        _ = type;
        IPSGame? game = m_Owner.getIGame();
        if (game == null)
            return;
        GameTimeCounter clock = game.getTimeCounter();
        clock.init24STime(AttackTime);
        IPSPlayer? shooter = game.getPlayerByID(shooterId);
        if (shooter != null)
            EntityUtil.GetIHoopFromID(shooter.getOffenseHoop())?.onGoal(m_Owner.getSpeed());
        clock.setStanzaCounting(false);
        if (game.getAssistTime() > 0f)
            game.UpdateTechStat(m_Owner.getLastPasser(), Statistics.StatType.ST_Assist, 1);
        int points = m_Owner.getScorePointGet();
        if (points == 3)
            game.UpdateTechStat(shooterId, Statistics.StatType.ST_3PointsSuccess, 1);
        game.UpdateTechStat(shooterId, Statistics.StatType.ST_ShootSuccess, 1);
        if (clock.get24SRemainSec() <= 0)
            m_Owner.addShootScore(2);
        if (clock.getStanzaRemainTime() <= 0.01f)
            m_Owner.addShootScore(3);

        IPSTeam? team = shooter?.getITeam();
        int before = TeamScore(team);
        int opponent = TeamScore(team?.getOpponentTeam());
        game.UpdateTechStat(shooterId, Statistics.StatType.ST_Score, points);
        int after = TeamScore(team);
        if (before <= opponent && opponent < after)
            m_Owner.addShootScore(2);

        if (clock.getStanzaRemainTime() > 0f)
        {
            game.setLastShooterID(shooterId);
            game.setCurtain(CurtainType.k_iResetMatchCurtain);
        }
        else
        {
            game.TimeUp();
        }
    }

    /// <summary>The miss: a fresh shot clock; at the end of the stanza, the end of time.</summary>
    public void onMiss()
    {
        IPSGame? game = m_Owner.getIGame();
        if (game == null)
            return;
        GameTimeCounter clock = game.getTimeCounter();
        clock.init24STime(AttackTime);
        if (clock.getStanzaRemainTime() <= 0f)
            game.TimeUp();
    }

    /// <summary>
    /// A finished shot whose processing is off leaves the ball dead: the opponents of the shooter throw in, as after
    /// a basket, or time is up.
    /// </summary>
    private void RestartPlay(IPSGame game)
    {
        GameTimeCounter clock = game.getTimeCounter();
        clock.init24STime(AttackTime);
        clock.setStanzaCounting(false);
        if (clock.getStanzaRemainTime() > 0f)
        {
            game.setLastShooterID(m_ShooterID);
            game.setCurtain(CurtainType.k_iResetMatchCurtain);
        }
        else
        {
            game.TimeUp();
        }
    }
}

using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// Keeps a computer defender's assignment right while he marks: first the ball (a rebound or a loose ball he is the
/// one to fetch), then, as the team's tactics allow, help on an attacker nearer the basket than any defender, giving up
/// a man another defender covers well for a free one, and exchanging men with a teammate when both stand better so.
/// Under all of it the marking runs.
/// </summary>
public sealed class PS_DefPositioning : IPlayerState
{
    /// <summary>How often the ball is looked at, ms.</summary>
    public const float GET_BALL_PERIOD = 500f;

    /// <summary>What helping must gain over the man's own defender.</summary>
    public const float HELP_BONUS = 0.05f;

    /// <summary>A first defender scoring above this on his man needs no help.</summary>
    public const float HELP_COVERED_SCORE = 0.5f;

    /// <summary>A first defender scoring above this on the ball carrier lets the second one go.</summary>
    public const float RELEASE_CARRIER_SCORE = 0.7f;

    /// <summary>An attacker with a scoring threat above this keeps his defender: no exchange.</summary>
    public const float SWITCH_THREAT_LIMIT = 0.75f;

    public readonly Regulator m_GetBallRegulator = new();

    private readonly ProgressCallback _toMark;

    public PS_DefPositioning()
    {
        m_GetBallRegulator.setUpdatePeriod(GET_BALL_PERIOD);
        _toMark = switchToMarkOpponentWhenCompleted;
    }

    public override void onEnter()
    {
        base.onEnter();
        requestSubState<PS_DefMarkOpponent>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (checkGettingBall())
            return;
        if (!IPlayer().isBehaviorEnabled(EBehavior.Behavior_Move))
            return;
        tryHelp();
        tryReleaseDoubleTeam();
        trySwitchDefense();
        requestSubStateIfItsNot<PS_DefMarkOpponent>(null, null);
    }

    /// <summary>Busy with the ball, or just sent after a rebound or a loose ball.</summary>
    public bool checkGettingBall()
    {
        if (isCurSubstate<PS_GetBall>() || isCurSubstate<PS_Rebound>())
            return true;
        if (!m_GetBallRegulator.isReady())
            return false;
        State<IPSBall> ball = IBall().getFSM();
        if (ball.isCurSubstate<BS_Score>())
        {
            if (!tryRebound(AIPlayer.getDefenseHoop(), -1))
                return false;
            requestSubStateIfItsNot<PS_Rebound>(_toMark, null);
            return true;
        }
        if (ball.isCurSubstate<BS_NoHost>())
        {
            if (!tryGetNoHostBall())
                return false;
            requestSubStateIfItsNot<PS_GetBall>(_toMark, null);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Help under the double-team tactic: the attacker nearest the basket is nearer to it than any defender, and
    /// neither he nor this player's own man has the ball or runs a fast break.
    /// </summary>
    public void tryHelp()
    {
        AIPlayer player = IPlayer();
        if (!player.getDefense().isActive((uint)DefenseTactics.Tactics.tac_DoubleTeam))
            return;
        AIPlayer? man = PlayerOf(player.getDefense().getEnemy());
        if (man != null && (man.getFSM().isInState<PS_OffNBFastBreak>() || man.isHoldingBall()))
            return;
        int hoop = AIPlayer.getDefenseHoop();
        IPSPlayer? lastDefender = ITeam()?.getNearestPlayer(hoop, 0, -1, -1, -1, -1, -1, -1, -1);
        IPSPlayer? deepest = ITeam()?.getOpponentTeam()?.getNearestPlayer(hoop, 0, -1, -1, -1, -1, -1, -1, -1);
        if (lastDefender == null || deepest is not AIPlayer attacker || attacker.isHoldingBall())
            return;
        if (Localizer.GetRDistSQ(attacker.ID(), hoop) < Localizer.GetRDistSQ(lastDefender.ID(), hoop))
            tryHelp(attacker, HELP_BONUS);
    }

    /// <summary>
    /// Takes over <paramref name="enemy"/> when this player stands better on him than his one defender by more than
    /// <paramref name="plusScore"/>, that defender covers him poorly, and no teammate stands better on him (those who
    /// mark the ball carrier aside).
    /// </summary>
    public bool tryHelp(IPSPlayer enemy, float plusScore)
    {
        if (enemy is not AIPlayer attacker || Scores() is not TeamScores scores)
            return false;
        OffenseTactics offense = attacker.getOffense();
        if (offense.getDefenderCnt() > 1)
            return false;
        AIPlayer player = IPlayer();
        float s = scores.getPositioningScore(player, attacker);
        AIPlayer? first = offense.getDefender(0);
        if (first != null)
        {
            if (ReferenceEquals(first, player) || first.isControllingByInput())
                return false;
            float f = scores.getPositioningScore(first, attacker);
            if (f > HELP_COVERED_SCORE || s <= f + plusScore)
                return false;
        }
        IPSTeam team = ITeam()!;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is not AIPlayer t || ReferenceEquals(t, first) || ReferenceEquals(t, player))
                continue;
            int hisMan = t.getDefense().getEnemy();
            bool marksCarrier = hisMan != -1 && PlayerOf(hisMan)?.isHoldingBall() == true;
            if (hisMan == -1 || attacker.isHoldingBall() || !marksCarrier)
            {
                if (s <= scores.getPositioningScore(t, attacker))
                    return false;
            }
        }
        help(enemy);
        return true;
    }

    public void help(IPSPlayer enemy)
    {
        AIPlayer player = IPlayer();
        player.getDefense().setEnemy(enemy.ID());
        Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(player.ID()), 0f);
    }

    /// <summary>
    /// A second defender on a man lets him go to the first (a user's player, or one who covers him better than this
    /// player does, or well on the ball carrier) and takes a free attacker, unless the man has the ball in the paint.
    /// </summary>
    public void tryReleaseDoubleTeam()
    {
        AIPlayer player = IPlayer();
        if (PlayerOf(player.getDefense().getEnemy()) is not AIPlayer attacker)
            return;
        OffenseTactics offense = attacker.getOffense();
        if ((attacker.isHoldingBall() && attacker.isInFrontRestrictedArea()) || offense.getDefenderCnt() < 2)
            return;
        AIPlayer first = offense.getDefender(0)!;
        if (ReferenceEquals(first, player))
            return;
        if (!first.isControllingByInput())
        {
            if (Scores() is not TeamScores scores)
                return;
            float reference = attacker.isHoldingBall() ? RELEASE_CARRIER_SCORE : scores.getPositioningScore(player, attacker);
            if (!(scores.getPositioningScore(first, attacker) > reference))
                return;
        }
        findFreeEnemyToDefense();
    }

    /// <summary>The nearest attacker nobody marks becomes his man; with none he keeps his own.</summary>
    public void findFreeEnemyToDefense()
    {
        AIPlayer player = IPlayer();
        IPSPlayer? free = ITeam()?.getOpponentTeam()?.getNearestPlayer(player.ID(), (int)ESelectFilter.sf_MaxDefenderCnt,
            0, -1, -1, -1, -1, -1, -1);
        if (free == null)
            return;
        player.getDefense().setEnemy(free.ID());
        Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(player.ID()), 0f);
    }

    /// <summary>
    /// Under the switching tactic: exchanges men with each teammate for whom the sum of the two positioning scores
    /// rises, unless either man runs a fast break, threatens to score, or has the ball and is better guarded as he is.
    /// Every exchange is judged against the man he had on entry.
    /// </summary>
    public void trySwitchDefense()
    {
        AIPlayer player = IPlayer();
        if (!player.getDefense().isActive((uint)DefenseTactics.Tactics.tac_SwitchDefense))
            return;
        int id = player.getDefense().getEnemy();
        if (id == -1 || PlayerOf(id) is not AIPlayer e1 || Scores() is not TeamScores scores
            || (ITeam()?.getOpponentTeam() as AITeam)?.getScores() is not TeamScores threats || !Switchable(e1, threats))
            return;
        float a = scores.getPositioningScore(player, e1);
        IPSTeam team = ITeam()!;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is not AIPlayer t || ReferenceEquals(t, player) || t.isControllingByInput()
                || !t.getDefense().isActive((uint)DefenseTactics.Tactics.tac_SwitchDefense))
                continue;
            int id2 = t.getDefense().getEnemy();
            if (id2 == -1 || id2 == id || PlayerOf(id2) is not AIPlayer e2 || !Switchable(e2, threats))
                continue;
            float b = scores.getPositioningScore(player, e2);
            float c = scores.getPositioningScore(t, e1);
            float e = scores.getPositioningScore(t, e2);
            if ((a > c && e1.isHoldingBall()) || (e > b && e2.isHoldingBall()))
                continue;
            if (b + c - (a + e) > 0f)
                switchDefense(t);
        }
    }

    /// <summary>He and the teammate exchange men, this player first; both are told.</summary>
    public void switchDefense(IPSPlayer teammate)
    {
        AIPlayer player = IPlayer();
        var mate = (AIPlayer)teammate;
        int mine = player.getDefense().getEnemy();
        int his = mate.getDefense().getEnemy();
        player.getDefense().setEnemy(his);
        mate.getDefense().setEnemy(mine);
        Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(player.ID()), 0f);
        Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(mate.ID()), 0f);
    }

    /// <summary>
    /// Back to marking once the chase is over: the ball is his, or (a loose ball) someone else has it. Without the
    /// second case a defender whose man picked the ball up would chase the carrier until possession changed.
    /// </summary>
    public void switchToMarkOpponentWhenCompleted(int progress)
    {
        if (progress == completed || (progress == PS_GetBall.failed && isCurSubstate<PS_GetBall>()))
            requestSubState<PS_DefMarkOpponent>(null, null);
    }

    /// <summary>Neither on a fast break nor a scoring threat above the limit.</summary>
    private static bool Switchable(AIPlayer attacker, TeamScores threats) =>
        !attacker.getFSM().isInState<PS_OffNBFastBreak>() && !(threats.getScoreScore(attacker) > SWITCH_THREAT_LIMIT);

    private TeamScores? Scores() => (ITeam() as AITeam)?.getScores();

    private static AIPlayer? PlayerOf(int id) => id == -1 ? null : EntityUtil.GetIPlayerFromID(id) as AIPlayer;
}

using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;
using static Kestrel.Shared.Option;

namespace Kestrel.AIStates;

/// <summary>
/// The computer ball carrier's decisions: shots and passes when their regulators fire, a forced shot when a clock
/// runs out, a fake against a close defender, and otherwise the cycle of waiting, going to a spot, driving in and
/// using a teammate's screen. It also answers a steal of its ball and a teammate's call for it.
/// </summary>
public sealed class PS_OffWithBall : IPlayerState
{
    /// <summary>The least time between two fake shots, ms.</summary>
    public const float FAKE_SHOOT_GAP = 2000f;

    /// <summary>A fake is shown only to an opponent nearer than this (squared cm) and no higher off the floor than <see cref="FAKE_MAX_HEIGHT"/> cm.</summary>
    public const float FAKE_DIST_SQ = 90000f;

    public const float FAKE_MAX_HEIGHT = 0.1f;

    /// <summary>Under this much stanza time (ms) or this many whole shot-clock seconds the carrier must shoot.</summary>
    public const float FORCE_STANZA_TIME = 1000f;

    public const int FORCE_SHOT_CLOCK_SEC = 2;

    /// <summary>A pass is worth making, and somebody is worth shooting, above this team score.</summary>
    public const float PASS_THRESHOLD = 0.5f;

    /// <summary>Below this dribble ability (on the scale to 100) the carrier gives the ball up rather than dribble on.</summary>
    public const float DRIBBLE_THRESHOLD = 75f;

    /// <summary>Half the angle of the cone toward the hoop in which an opponent closes the lane, rad.</summary>
    public const float SHOOT_CONE = MathF.PI / 6f;

    public const float SCORE_PERIOD = 500f;

    /// <summary>The waits the carrier asks for, 2, 3 and 4 s; read by the wait and never changed.</summary>
    private static readonly PS_OffWBWait.ExtraInfo[] Waits =
        [new() { waitingTime = 2000f }, new() { waitingTime = 3000f }, new() { waitingTime = 4000f }];

    public readonly Regulator m_ScoreRegulator = NewScoreRegulator();

    /// <summary>Ready at every test until the difficulty gives it a period.</summary>
    public readonly Regulator m_PassRegulator = new();

    /// <summary>Game time of the last fake shot, ms; −1 before the first.</summary>
    public float m_LastTimeFakeShoot = -1f;

    private readonly ProgressCallback _onWait;
    private readonly ProgressCallback _onGoToSpot;
    private readonly ProgressCallback _onDriveIn;
    private readonly ProgressCallback _onPickRoll;
    private readonly ProgressCallback _onScore;

    public PS_OffWithBall()
    {
        listenWhileRunning<PSE_LoseBall>(onEventLoseBall);
        listenWhileRunning<Msg_CallBall>(onEventCallBall);
        _onWait = onOffWaitWBProgressed;
        _onGoToSpot = onGoToSpotWBProgressed;
        _onDriveIn = onDriveInProgressed;
        _onPickRoll = onPickRollWBProgressed;
        _onScore = onScoreProgressed;
    }

    private static Regulator NewScoreRegulator()
    {
        var regulator = new Regulator();
        regulator.setUpdatePeriod(SCORE_PERIOD);
        return regulator;
    }

    /// <summary>The pass decision's period by difficulty, ms; none for a value outside the table (the period stays as it is).</summary>
    public static float? getPassPeriod(OP_DIFFICULTY difficulty) => difficulty switch
    {
        OP_DIFFICULTY._rookie => 1000f,
        OP_DIFFICULTY._veteran => 1000f,
        OP_DIFFICULTY._all_star => 750f,
        OP_DIFFICULTY._super_star => 500f,
        _ => null,
    };

    /// <summary>Whether the entry pass roll <paramref name="roll"/> (0..49) lets a carrier of this pass accuracy (to 1000) look for a pass.</summary>
    // Read on the scale to 100: on the scale to 1000 every carrier above 100 would pass the roll.
    public static bool isEntryPassRoll(int roll, float passAccuracy) => roll <= AbilityScale.ToPercentScale(passAccuracy) - 50f;

    public override void onEnter()
    {
        base.onEnter();
        OP_DIFFICULTY difficulty = ISingleton.getOption().getDifficulty();
        if (getPassPeriod(difficulty) is { } period)
            m_PassRegulator.setUpdatePeriod(period);
        AIPlayer player = IPlayer();
        if (IBall().getFSM().isInState<BS_DeadBall>() || player.isControllingByInput())
            return;
        if (IBall().NeedToGoOutOf3PointsArea())
        {
            requestSubState<PS_OffWBLeave3PointsArea>(_onGoToSpot, null);
            return;
        }
        if (!tryScore(false))
            tryFakeScore();
        if (difficulty == OP_DIFFICULTY._rookie)
            return;
        // Whatever was asked above: a pass asked here replaces a shot still waiting.
        if (isEntryPassRoll(Kestrel.Engine.Random.Range(0, 50), player.getAbility(EABILITY.EA_PassAccuracy)))
            tryPass(false);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (IBall().getFSM().isInState<BS_DeadBall>() || isCurSubstate<PS_OffWBLeave3PointsArea>())
            return;
        bool doubled = IPlayer().isDoubleTeamed();
        if (!doubled)
        {
            GameTimeCounter clock = IGame().getTimeCounter();
            if (clock.getStanzaRemainTime() < FORCE_STANZA_TIME || clock.get24SRemainSec() <= FORCE_SHOT_CLOCK_SEC)
                tryScore(true);
            else if (m_ScoreRegulator.isReady() && !tryScore(false))
                tryFakeScore();
        }
        if (m_PassRegulator.isReady())
            tryPass(false);
        if (!doubled)
            tryRepositioning();
    }


    /// <summary>Asks for a shot when one is wanted (forced with <paramref name="mustDo"/>); whether it did.</summary>
    public bool tryScore(bool mustDo)
    {
        AIPlayer player = IPlayer();
        // Only the carrier shoots: a player whose shot has left his hands, still in this state until it lands, would
        // otherwise start a shot without the ball in every frame of a forced shot and never leave for the rebound.
        if (!player.isHoldingBall() || IBall().NeedToGoOutOf3PointsArea() || !player.isBehaviorEnabled(EBehavior.Behavior_Score)
            || !isInState<PS_FreeRunning>())
            return false;
        float s = 1f;
        if (!mustDo && player.isBehaviorEnabled(EBehavior.Behavior_Score_Careful) && ITeam() is AITeam team)
            s = team.getScores().getScoreScore(player);
        bool laneOpen = !mustDo && isLaneOpen(player);
        float attack = player.getInfo() is { } info ? new Ability(info).Attack : 0f;
        if (s <= attack / 100f || laneOpen)
            return false;
        requestSubState<PS_Score>(_onScore, null);
        return true;
    }

    /// <summary>
    /// Beyond his dunk distance, whether no opponent stands between the carrier and the hoop (no farther from him than
    /// the hoop, within <see cref="SHOOT_CONE"/> of his line to it): then he drives rather than shoots.
    /// </summary>
    private static bool isLaneOpen(AIPlayer player)
    {
        int me = player.ID(), hoop = player.getOffenseHoop();
        float d2 = Localizer.GetRDistSQ(me, hoop);
        float m = player.getMaxDunkDistance();
        if (d2 <= m * m)
            return false;
        IPSTeam? opponents = player.getITeam()?.getOpponentTeam();
        const int filter = (int)(ESelectFilter.sf_MaxDistWithID | ESelectFilter.sf_MaxAngleWithID);
        return opponents?.getNearestPlayer(me, filter, me, d2, hoop, SHOOT_CONE, -1, -1, -1) == null;
    }

    /// <summary>A fake shot against a close opponent standing on the floor, at most once in <see cref="FAKE_SHOOT_GAP"/>.</summary>
    public void tryFakeScore()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Fake_Shoot) || !player.getFSM().isInState<PS_HoldBallToDirection>())
            return;
        float now = ISingleton.getGameTime();
        if (now - m_LastTimeFakeShoot < FAKE_SHOOT_GAP)
            return;
        IPSPlayer? opponent = player.getITeam()?.getOpponentTeam()?.getNearestPlayer(player.ID(), 0, -1, -1, -1, -1, -1, -1, -1);
        if (opponent == null)
            return;
        if (opponent.getPosition().Y > FAKE_MAX_HEIGHT || Localizer.GetRDistSQ(player.ID(), opponent.ID()) >= FAKE_DIST_SQ)
            return;
        player.setFakeShoot(true);
        requestSubState<PS_Score>(_onScore, null);
        m_LastTimeFakeShoot = now;
    }

    /// <summary>
    /// Passes to the teammate the team's scores rank best: by his chance to score, or by ball control when nobody has
    /// a good shot. Without <paramref name="mustDo"/> only a pass worth more than keeping the ball is made.
    /// </summary>
    public void tryPass(bool mustDo)
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Pass) || !player.isHoldingBall() || ITeam() is not AITeam team)
            return;
        TeamScores scores = team.getScores();
        bool nobodyScores = true;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is AIPlayer mate && scores.getScoreScore(mate) > PASS_THRESHOLD)
            {
                nobodyScores = false;
                break;
            }
        }
        float best = -1f;
        AIPlayer? receiver = null;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            // A busy teammate cannot take a pass; the carrier keeps the ball by going on with what he does, so his
            // own shot in the air still counts as the value of keeping it.
            if (team.getPlayer(i) is not AIPlayer mate
                || (!ReferenceEquals(mate, player) && !mate.getFSM().canExit(typeof(State<IPSPlayer>))))
                continue;
            if (mustDo && ReferenceEquals(mate, player))
                continue;
            float value;
            if (nobodyScores)
            {
                value = scores.getPassToControlScore(player, mate);
            }
            else
            {
                if (mate.getFSM().isInState<PS_PickRoll>())
                    continue;
                value = scores.getPassToScore(player, mate);
            }
            if (best < value)
            {
                best = value;
                receiver = mate;
            }
        }
        if (receiver == null || !(receiver.getFSM().isInState<PS_Offense>() || receiver.getFSM().isInState<PS_SelOffense>()))
            return;
        if (!mustDo && (best <= PASS_THRESHOLD || ReferenceEquals(receiver, player)))
            return;
        doPass(receiver);
    }

    /// <summary>A lob for an alley-oop when both ends can make it, otherwise a pass.</summary>
    public void doPass(IPSPlayer? receiver)
    {
        if (receiver == null)
            return;
        AIPlayer player = IPlayer();
        // In this order: the alley-oop tests draw from the generator only when reached.
        if (IBall().NeedToGoOutOf3PointsArea() || !player.canPassAlleyOop() || receiver is not AIPlayer finisher || !finisher.canDoAlleyOop())
        {
            requestSubState<PS_Pass>(null, PlayerMessage<EventArgsWithPlayer>.For(receiver.ID()));
            return;
        }
        player.setPassTarget(receiver);
        requestSubState<PS_AlleyOop>(null, null);
    }

    /// <summary>Starts the waiting or going to a spot, or switches them to a drive or a screen when one opens.</summary>
    public void tryRepositioning()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Move))
            return;
        if (getCurSubstate() == null)
        {
            if (!player.isInFrontCourt(stadium.ELineX.Line_Center) || player.isInFrontRestrictedArea())
                requestSubState<PS_OffWBGoToSpot>(_onGoToSpot, null);
            else
                requestSubState<PS_OffWBWait>(_onWait, Waits[0]);
        }
        // A drive or a screen needs a dribble: a carrier who lost his would stand in it for good; his wait ends in a pass.
        if (hasLostDribble(player))
            return;
        if (isCurSubstate<PS_OffWBWait>())
        {
            if (player.getOffense().canDriveInWB())
                requestSubState<PS_OffWBDriveIn>(_onDriveIn, null);
            else if (checkPickRoll())
                requestSubState<PS_OffWBPickRoll>(_onPickRoll, null);
        }
        else if (isCurSubstate<PS_OffWBGoToSpot>() && player.getOffense().canDriveInWB())
        {
            requestSubState<PS_OffWBDriveIn>(_onDriveIn, null);
        }
    }

    /// <summary>Whether a teammate stands ready as a screen: in a pick and roll and arrived at his spot.</summary>
    public bool checkPickRoll() =>
        IPlayer().isBehaviorEnabled(EBehavior.Behavior_PickRoll) && PS_OffWBPickRoll.findScreener(ITeam()) != null;

    /// <summary>
    /// Whether <paramref name="player"/> holds the ball after losing his dribble: he may shoot or pass but not move,
    /// so the go-to-spot, the drive-in and the screen would leave him standing where he is.
    /// </summary>
    public static bool hasLostDribble(AIPlayer player) =>
        player.isHoldingBall() && player.getMoveState() == EMoveState.Move_Cannot;

    /// <summary>
    /// A carrier who lost his dribble gives the ball up to the best teammate; with nobody able to take it he waits
    /// (2 s) and tries again, rather than standing in a finished leaf.
    /// </summary>
    private void passOrWaitAgain()
    {
        State<IPSPlayer>? before = getCurSubstate();
        tryPass(true);
        if (ReferenceEquals(getCurSubstate(), before) && getNextSubState() == null)
            requestSubState<PS_OffWBWait>(_onWait, Waits[0]);
    }

    public void onOffWaitWBProgressed(int progress)
    {
        if (progress != completed)
            return;
        if (hasLostDribble(IPlayer()))
            passOrWaitAgain();
        else if (AbilityScale.ToPercentScale(IPlayer().getAbility(EABILITY.EA_Dribble)) < DRIBBLE_THRESHOLD)
            tryPass(true);
        else
            requestSubState<PS_OffWBGoToSpot>(_onGoToSpot, null);
    }

    public void onGoToSpotWBProgressed(int progress)
    {
        if (progress != completed)
            return;
        requestSubState<PS_OffWBWait>(_onWait, Waits[Kestrel.Engine.Random.Range(0, 3)]);
    }

    public void onDriveInProgressed(int progress)
    {
        if (progress != completed)
            return;
        float dribble = AbilityScale.ToPercentScale(IPlayer().getAbility(EABILITY.EA_Dribble));
        bool shot = tryScore(false);
        if (hasLostDribble(IPlayer()))
        {
            if (!shot)
                passOrWaitAgain();
        }
        else if (dribble < DRIBBLE_THRESHOLD && !shot)
            tryPass(true);
        else
            requestSubState<PS_OffWBGoToSpot>(_onGoToSpot, null);
    }

    public void onPickRollWBProgressed(int progress)
    {
        if (progress != completed)
            return;
        // After a fake shot too: a fake every two seconds would otherwise cut every wait short, and the next spot
        // counts as reached where he stands, so a carrier who lost his dribble would fake and wait until the shot clock.
        if (hasLostDribble(IPlayer()))
            passOrWaitAgain();
        else if (IPlayer().getOffense().canDriveInWB())
            requestSubState<PS_OffWBDriveIn>(_onDriveIn, null);
        else
            requestSubState<PS_OffWBGoToSpot>(_onGoToSpot, null);
    }

    public void onScoreProgressed(int progress)
    {
        if (progress == completed || progress == PS_Score.fakeshoot_completed)
            onPickRollWBProgressed(completed);
    }

    /// <summary>A steal of this player's ball: he reacts to losing it.</summary>
    public void onEventLoseBall(EventArgs e)
    {
        if (e is PSE_LoseBall lose && lose.playerID == m_Owner.ID())
            requestSubState<PS_LoseBall>(null, lose);
    }

    /// <summary>A teammate calls for the ball: a carrier who is running free passes it to him.</summary>
    public void onEventCallBall(EventArgs e)
    {
        if (e is not Msg_CallBall call || !IPlayer().isHoldingBall() || !isInState<PS_FreeRunning>())
            return;
        doPass(EntityUtil.GetIPlayerFromID(call.playerID));
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// How a whole AI match went, counted frame by frame from outside the model (it reads, never writes): each side's
/// turnovers (the ball won by the other side with no shot between), steals, blocks and passes that went loose, the
/// frames in which nobody holds the ball and in which it lies loose, and the player pairs that stood closer than their
/// two radii for longer than a contact lasts while neither was in a contact state; and the signs of a stuck match:
/// the longest stretch in which the game clock ran while every player stood still (none moved or turned) and the ball
/// was held or lay at rest, the longest such stretch with the ball in nobody's hands, the longest time one carrier kept
/// the ball without moving a metre while the clock ran, and the longest time a player's feet stayed off the floor.
/// It also follows every pass to its end (caught by its receiver, taken by another player, loose or dead), the lobs of
/// the alley-oops apart from the other passes, whether a lob's receiver went on to dunk it, and every put-back (a
/// rebounder's dunk begun without the ball): whether it caught the ball in the air and dunked it, or another player
/// took the ball while he could still catch it; and every run-up to a dunk with the ball neither his nor on its way.
/// It measures how high the players' feet go, and every rebound jump against the goal its take-off aimed at (where
/// his body is to be when the hands meet the ball): how high it topped out and whether he held the ball in it.
/// </summary>
public sealed class AIMatchTally
{
    /// <summary>How long two bodies may overlap in an ordinary contact before they count as standing inside each other.</summary>
    public const int ContactFrames = 10;

    /// <summary>How deep two bodies may press into each other and still only touch: whole-centimetre radii and a push every frame.</summary>
    public const float TouchDepth = 2f;

    private readonly int[] _turnovers = new int[2], _loosePasses = new int[2], _passes = new int[2];
    /// <summary>How far (cm) a body may move in a frame and still count as standing still.</summary>
    public const float StillDistance = 0.05f;

    /// <summary>How far (radians) a player may turn in a frame and still count as standing still.</summary>
    public const float StillTurn = 0.001f;

    /// <summary>How far (cm) a carrier must get from where he stood to count as having moved with the ball.</summary>
    public const float SpotDistance = 100f;

    private readonly int[,] _overlapRun = new int[Consts.MaxGamePlayerCount, Consts.MaxGamePlayerCount];
    // The players' last positions by slot, then the ball's.
    private const int BallSlot = Consts.MaxGamePlayerCount;
    private readonly FloatVector3[] _lastPositions = new FloatVector3[BallSlot + 1];
    private readonly float[] _lastFacings = new float[Consts.MaxGamePlayerCount];
    private readonly int[] _airRun = new int[Consts.MaxGamePlayerCount];
    private bool _havePositions;
    private int _stillRun, _unheldStillRun;
    // The carrier being timed (his slot, −1 for none), where he stood when the count began, and for how many frames.
    private int _spotHolder = -1, _spotRun;
    private Vector2 _spotAnchor;
    private int _lastHolderSide = -1, _passerSide = -1;
    private bool _shotSinceHold, _wasPass;
    // The pass in flight: its receiver and whether it is a lob; the lob's receiver once he caught it, until his dunk
    // puts it up or he no longer holds it (−1: none).
    private int _passReceiver = -1, _lobCatcher = -1;
    private bool _passIsLob;
    private readonly int[] _lobEnds = new int[4], _passEnds = new int[4];
    // Each player's dunk under his rebound, whether it is a put-back (begun without the ball), whether he has caught
    // its ball or another player took it first; whether the ball was up at a basket in the last frame.
    private readonly bool[] _reboundDunk = new bool[Consts.MaxGamePlayerCount], _isPutBack = new bool[Consts.MaxGamePlayerCount],
        _putBackCaught = new bool[Consts.MaxGamePlayerCount], _putBackLost = new bool[Consts.MaxGamePlayerCount];
    private bool _wasShot;
    // Frames in a row each player has run up to a dunk without the ball his or on its way.
    private readonly int[] _runUpWithout = new int[Consts.MaxGamePlayerCount];
    // Each player's rebound jump in flight: the height its take-off aimed at (NaN: none), the highest his feet have
    // been since, and whether he has held the ball in it.
    private readonly float[] _jumpGoal = [.. Enumerable.Repeat(float.NaN, Consts.MaxGamePlayerCount)];
    private readonly float[] _jumpTop = new float[Consts.MaxGamePlayerCount];
    private readonly bool[] _jumpCaught = new bool[Consts.MaxGamePlayerCount];

    public int Frames { get; private set; }

    /// <summary>Frames in which no player holds the ball (passes, shots, loose and dead balls).</summary>
    public int NoHolderFrames { get; private set; }

    /// <summary>Frames in which the ball lies loose (neither held, passed, shot nor dead).</summary>
    public int LooseFrames { get; private set; }

    /// <summary>Times two players stayed inside each other's radii longer than <see cref="ContactFrames"/>, outside the contact states.</summary>
    public int LongOverlaps { get; private set; }

    /// <summary>The longest such stretch, in frames.</summary>
    public int LongestOverlap { get; private set; }

    /// <summary>
    /// The longest stretch, in frames, in which the game clock ran while every player stood still, whoever held the
    /// ball (a loose ball at rest too).
    /// </summary>
    public int LongestStandstill { get; private set; }

    /// <summary>The longest such stretch, in frames, with the ball in nobody's hands.</summary>
    public int LongestUnheldStandstill { get; private set; }

    /// <summary>The longest time, in frames, one player held the ball within <see cref="SpotDistance"/> of one spot while the clock ran.</summary>
    public int LongestCarrierInPlace { get; private set; }

    /// <summary>The longest time, in frames, any player's feet stayed above the floor.</summary>
    public int LongestAirborne { get; private set; }

    public int Turnovers(int side) => _turnovers[side];

    public int LoosePasses(int side) => _loosePasses[side];

    public int Passes(int side) => _passes[side];

    /// <summary>How a pass in flight ended.</summary>
    public enum PassEnd
    {
        /// <summary>Its receiver holds the ball.</summary>
        Caught,
        /// <summary>Another player holds it (an interception, or a teammate's catch).</summary>
        TakenByAnother,
        /// <summary>Nobody holds it and it lies loose.</summary>
        Loose,
        /// <summary>The ball went dead (a fault, the end of time) or up at a basket without a catch.</summary>
        Dead,
    }

    /// <summary>Lobs thrown for an alley-oop.</summary>
    public int Lobs { get; private set; }

    /// <summary>Lobs that ended as <paramref name="end"/> says.</summary>
    public int LobsEnded(PassEnd end) => _lobEnds[(int)end];

    /// <summary>Lobs caught by their receiver whose dunk then put the ball up at the basket.</summary>
    public int LobsDunked { get; private set; }

    /// <summary>The other passes (lobs aside) that ended as <paramref name="end"/> says.</summary>
    public int PassesEnded(PassEnd end) => _passEnds[(int)end];

    /// <summary>Put-backs begun: a rebounder's dunk started without the ball, to catch it in the air.</summary>
    public int PutBacks { get; private set; }

    /// <summary>Put-backs whose dunker held the ball at some frame of the dunk.</summary>
    public int PutBacksCaught { get; private set; }

    /// <summary>Put-backs whose dunk put the ball up at the basket.</summary>
    public int PutBacksDunked { get; private set; }

    /// <summary>Put-backs whose ball another player took while the dunker could still catch it in the air.</summary>
    public int PutBacksTakenByAnother { get; private set; }

    /// <summary>
    /// Times a player ran up to a dunk for two frames in a row with the ball neither in his hands nor on its way to him
    /// (a pass to him, or a loose ball he rebounds): a dunk at a rim with nothing to put in. The second frame, since the
    /// ball may change hands after his own update in a frame and he answers in his next.
    /// </summary>
    public int RunUpsWithoutBall { get; private set; }

    /// <summary>A rebound jump tops out too high when its feet pass this many times its goal …</summary>
    public const float JumpOvershootFactor = 1.2f;

    /// <summary>… plus this many centimetres.</summary>
    public const float JumpOvershootMargin = 10f;

    /// <summary>The highest any player's feet were above the floor, cm.</summary>
    public float HighestFeet { get; private set; }

    /// <summary>The highest feet outside a rebound jump, cm.</summary>
    public float HighestFeetElse { get; private set; }

    /// <summary>Rebound jumps that took off.</summary>
    public int ReboundJumps { get; private set; }

    /// <summary>Rebound jumps in which the jumper held the ball.</summary>
    public int ReboundJumpsCaught { get; private set; }

    /// <summary>The highest goal a rebound jump's take-off aimed at, cm.</summary>
    public float HighestJumpGoal { get; private set; }

    /// <summary>The largest ratio of a rebound jump's top to its goal (goals of 10 cm or more).</summary>
    public float WorstJumpRatio { get; private set; }

    /// <summary>Rebound jumps whose top passed <see cref="JumpOvershootFactor"/> times their goal plus <see cref="JumpOvershootMargin"/>.</summary>
    public int JumpsOverTop { get; private set; }

    /// <summary>Counts one game frame; call it after every frame the driver ran.</summary>
    public void Sample(cGame game)
    {
        Frames++;
        IPSBall? ball = game.getBall();
        State<IPSBall>? fsm = ball?.getFSM();
        IPSPlayer? holder = game.getBallHolder();
        bool pass = fsm?.isInState<BS_Pass>() == true;
        if (holder == null)
            NoHolderFrames++;
        if (fsm?.isInState<BS_NoHost>() == true)
            LooseFrames++;
        if (fsm?.isInState<BS_Score>() == true)
            _shotSinceHold = true;
        if (pass && !_wasPass && ball is AIBall b && game.getPlayerByID(b.getPassState_Passer()) is { } passer)
        {
            _passerSide = Side(game, passer);
            if (_passerSide >= 0)
                _passes[_passerSide]++;
            _passReceiver = b.getPassState_Receiver();
            _passIsLob = passer.getFSM().isInState<PS_AlleyOop>();
            if (_passIsLob)
                Lobs++;
        }
        if (!pass && _wasPass && holder == null && fsm?.isInState<BS_NoHost>() == true && _passerSide >= 0)
            _loosePasses[_passerSide]++;
        if (!pass && _wasPass)
            EndPass(holder, fsm);
        _wasPass = pass;
        CountLobDunk(holder, fsm, ball);
        CountPutBacks(game, holder, fsm, ball);
        CountRunUpsWithoutBall(game, fsm, ball);
        if (holder != null)
        {
            int side = Side(game, holder);
            if (side >= 0 && _lastHolderSide >= 0 && side != _lastHolderSide && !_shotSinceHold)
                _turnovers[_lastHolderSide]++;
            _lastHolderSide = side;
            _shotSinceHold = false;
        }
        if (game.IsMatch())
            CountOverlaps(game);
        GameTimeCounter clock = game.getTimeCounter();
        bool clockRuns = clock.isStanzaCounting() && clock.getStanzaRemainTime() > 0f;
        CountStandstill(game, ball, holder, clockRuns);
        CountCarrierInPlace(game, holder, clockRuns);
        CountAirborne(game);
        CountJumps(game, holder);
    }

    /// <summary>
    /// The feet's heights, and each rebound jump from the frame its rise begins (the goal is the catch position less
    /// the hands' offset at the top, as the take-off aims) until it is no longer rising, at the top or falling.
    /// </summary>
    private void CountJumps(cGame game, IPSPlayer? holder)
    {
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            if (game.act[i] is not AIPlayer p)
                continue;
            EPSAnimation anim = p.getCurrentAnimationID();
            int part = p.getFSM().isInState<PS_CatchBall>() ? PS_CatchBall.JumpPart(anim) : 0;
            float feet = p.getPosition().Y;
            HighestFeet = Math.Max(HighestFeet, feet);
            if (part is < 2 or > 4)
            {
                EndJump(i);
                HighestFeetElse = Math.Max(HighestFeetElse, feet);
                continue;
            }
            if (float.IsNaN(_jumpGoal[i]))
            {
                EPSAnimation top = anim + (3 - part);
                _jumpGoal[i] = p.getCatchPosition().Y - p.getBallPosAtAnimStart(top, -2f * MathF.PI).Y;
                _jumpTop[i] = feet;
                _jumpCaught[i] = false;
                ReboundJumps++;
                HighestJumpGoal = Math.Max(HighestJumpGoal, _jumpGoal[i]);
            }
            _jumpTop[i] = Math.Max(_jumpTop[i], feet);
            _jumpCaught[i] |= ReferenceEquals(holder, p);
        }
    }

    private void EndJump(int i)
    {
        float goal = _jumpGoal[i];
        if (float.IsNaN(goal))
            return;
        _jumpGoal[i] = float.NaN;
        if (_jumpCaught[i])
            ReboundJumpsCaught++;
        if (goal >= 10f)
            WorstJumpRatio = Math.Max(WorstJumpRatio, _jumpTop[i] / goal);
        if (_jumpTop[i] > JumpOvershootFactor * Math.Max(goal, 0f) + JumpOvershootMargin)
            JumpsOverTop++;
    }

    /// <summary>Books the end of the pass that was in flight until this frame.</summary>
    private void EndPass(IPSPlayer? holder, State<IPSBall>? fsm)
    {
        PassEnd end = holder != null ? holder.ID() == _passReceiver ? PassEnd.Caught : PassEnd.TakenByAnother
            : fsm?.isInState<BS_NoHost>() == true ? PassEnd.Loose : PassEnd.Dead;
        (_passIsLob ? _lobEnds : _passEnds)[(int)end]++;
        if (_passIsLob && end == PassEnd.Caught)
            _lobCatcher = _passReceiver;
        _passReceiver = -1;
        _passIsLob = false;
    }

    /// <summary>A lob's catcher counts as dunking it when the ball goes up at the basket from his hands.</summary>
    private void CountLobDunk(IPSPlayer? holder, State<IPSBall>? fsm, IPSBall? ball)
    {
        if (_lobCatcher < 0)
            return;
        if (fsm?.isInState<BS_Score>() == true && ball?.getScoreState_Shooter() == _lobCatcher)
        {
            LobsDunked++;
            _lobCatcher = -1;
        }
        else if (holder == null || holder.ID() != _lobCatcher)
        {
            _lobCatcher = -1;
        }
    }

    /// <summary>
    /// Follows each player's put-back: it begins in the frame he is in a dunk under his rebound without the ball, is
    /// caught in any frame of it in which he holds the ball, and dunked when the ball goes up from him.
    /// </summary>
    private void CountPutBacks(cGame game, IPSPlayer? holder, State<IPSBall>? fsm, IPSBall? ball)
    {
        bool shot = fsm?.isInState<BS_Score>() == true;
        int shooter = shot && !_wasShot && ball != null ? ball.getScoreState_Shooter() : -1;
        _wasShot = shot;
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            if (game.act[i] is not AIPlayer p)
                continue;
            State<IPSPlayer> root = p.getFSM();
            bool dunking = root.isInState<PS_Rebound>() && root.isInState<PS_Dunk>();
            if (dunking && !_reboundDunk[i])
            {
                // A rebounder who already holds the ball dunks it as anyone would: no put-back.
                _isPutBack[i] = !ReferenceEquals(holder, p);
                _putBackCaught[i] = false;
                _putBackLost[i] = false;
                if (_isPutBack[i])
                    PutBacks++;
            }
            _reboundDunk[i] = dunking;
            if (!dunking || !_isPutBack[i])
                continue;
            if (!_putBackCaught[i] && ReferenceEquals(holder, p))
            {
                // Taken by another and won back in the air: one put-back, caught, and no longer counted as lost.
                if (_putBackLost[i])
                    PutBacksTakenByAnother--;
                PutBacksCaught++;
                _putBackCaught[i] = true;
            }
            else if (!_putBackCaught[i] && holder != null && !_putBackLost[i] && root.getDeepSubstate<PS_Dunk>()?.canCatchInTheAir() == true)
            {
                PutBacksTakenByAnother++;
                _putBackLost[i] = true;
            }
            // The frame the ball goes up, the dunker no longer holds it.
            if (_putBackCaught[i] && shooter == i)
                PutBacksDunked++;
        }
    }

    private void CountRunUpsWithoutBall(cGame game, State<IPSBall>? fsm, IPSBall? ball)
    {
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            if (game.act[i] is not AIPlayer p)
                continue;
            State<IPSPlayer> root = p.getFSM();
            bool runningUp = root.isInState<PS_Dunk>() && PS_Dunk.getStage(p.getCurrentAnimationID()) == PS_Dunk.Stage.RunUp;
            bool coming = p.isHoldingBall() || ball?.getPassState_Receiver() == p.ID()
                || (root.isInState<PS_Rebound>() && fsm?.isInState<BS_NoHost>() == true);
            _runUpWithout[i] = runningUp && !coming ? _runUpWithout[i] + 1 : 0;
            if (_runUpWithout[i] == 2)
                RunUpsWithoutBall++;
        }
    }

    /// <summary>
    /// Frames in a row in which the clock runs and no player moves or turns, each against the last frame, while the
    /// ball is held (a carrier may bounce it in place) or lies still; and the same with nobody holding the ball.
    /// </summary>
    private void CountStandstill(cGame game, IPSBall? ball, IPSPlayer? holder, bool clockRuns)
    {
        bool ballStays = ball is LocatableEntity b && Stays(BallSlot, b.getPosition());
        bool playersStill = true;
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            if (game.act[i] is AIPlayer p && !(Stays(i, p.getPosition()) & KeepsFacing(i, p.getFaceDirection())))
                playersStill = false;
        }
        bool still = playersStill && _havePositions && clockRuns;
        _havePositions = true;
        _stillRun = still && (holder != null || ballStays) ? _stillRun + 1 : 0;
        _unheldStillRun = still && holder == null && ballStays ? _unheldStillRun + 1 : 0;
        LongestStandstill = Math.Max(LongestStandstill, _stillRun);
        LongestUnheldStandstill = Math.Max(LongestUnheldStandstill, _unheldStillRun);
    }

    /// <summary>
    /// Frames in a row in which the clock runs and one player holds the ball no farther than <see cref="SpotDistance"/>
    /// from where he stood when the count began; moving that far starts a new count where he is.
    /// </summary>
    private void CountCarrierInPlace(cGame game, IPSPlayer? holder, bool clockRuns)
    {
        int slot = holder == null || !clockRuns ? -1 : Array.IndexOf(game.act, holder);
        if (slot < 0 || holder is not LocatableEntity carrier)
        {
            _spotHolder = -1;
            _spotRun = 0;
            return;
        }
        FloatVector3 at = carrier.getPosition();
        var here = new Vector2(at.X, at.Z);
        if (slot != _spotHolder || Vector2.DistanceSquared(here, _spotAnchor) >= SpotDistance * SpotDistance)
        {
            _spotHolder = slot;
            _spotAnchor = here;
            _spotRun = 0;
        }
        _spotRun++;
        LongestCarrierInPlace = Math.Max(LongestCarrierInPlace, _spotRun);
    }

    /// <summary>Whether the body at <paramref name="slot"/> is where it was a frame ago; remembers where it is now.</summary>
    private bool Stays(int slot, FloatVector3 now)
    {
        bool stays = (now - _lastPositions[slot]).LengthSquared() <= StillDistance * StillDistance;
        _lastPositions[slot] = now;
        return stays;
    }

    /// <summary>Whether the player at <paramref name="slot"/> faces as he did a frame ago; remembers how he faces now.</summary>
    private bool KeepsFacing(int slot, float now)
    {
        bool keeps = MathF.Abs(AngleUtil.trimAngle(now - _lastFacings[slot])) <= StillTurn;
        _lastFacings[slot] = now;
        return keeps;
    }

    private void CountAirborne(cGame game)
    {
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            _airRun[i] = game.act[i] is AIPlayer p && p.isInAir() ? _airRun[i] + 1 : 0;
            LongestAirborne = Math.Max(LongestAirborne, _airRun[i]);
        }
    }

    private void CountOverlaps(cGame game)
    {
        int n = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (game.act[i] is not AIPlayer p || game.act[j] is not AIPlayer q)
                    continue;
                float r = p.CollideRadius + q.CollideRadius - TouchDepth;
                bool inside = (p.getPosition2D() - q.getPosition2D()).LengthSquared() < r * r
                    && !InContact(p) && !InContact(q);
                if (!inside)
                {
                    _overlapRun[i, j] = 0;
                    continue;
                }
                int run = ++_overlapRun[i, j];
                if (run == ContactFrames + 1)
                    LongOverlaps++;
                LongestOverlap = Math.Max(LongestOverlap, run);
            }
        }
    }

    private static bool InContact(AIPlayer p)
    {
        State<IPSPlayer> root = p.getFSM();
        return root.isInState<PS_Collision>() || root.isInState<PS_BoxOut>() || root.isInState<PS_DoubleTeam>()
            || root.isInState<PS_StandStill>() || root.isInState<PS_PickRoll>();
    }

    private static int Side(cGame game, IPSPlayer p)
    {
        IPSTeam? team = p.getITeam();
        if (team == null)
            return -1;
        return ReferenceEquals(team, game.getHomeTeam()) ? 0 : ReferenceEquals(team, game.getAwayTeam()) ? 1 : -1;
    }

    /// <summary>The tally as lines under a match's table: one per side, then the ball's and the bodies' shares.</summary>
    public string Describe(cGame game)
    {
        var text = new StringBuilder();
        text.Append(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,5} {2,5} {3,5} {4,5} {5,6}\n", "side", "tov", "stl", "blk", "pass", "loose"));
        for (int side = 0; side < 2; side++)
        {
            IPSTeam? team = side == 0 ? game.getHomeTeam() : game.getAwayTeam();
            Statistics? s = team?.getStatistics();
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,5} {2,5} {3,5} {4,5} {5,6}\n", side == 0 ? "home" : "away",
                _turnovers[side], s?.getValue(Statistics.StatType.ST_Steal) ?? 0, s?.getValue(Statistics.StatType.ST_Block) ?? 0,
                _passes[side], _loosePasses[side]));
        }
        text.Append(string.Format(CultureInfo.InvariantCulture, "nobody holds the ball in {0:0.0} % of frames, loose in {1:0.0} %\n",
            Share(NoHolderFrames), Share(LooseFrames)));
        text.Append(string.Format(CultureInfo.InvariantCulture, "players inside each other (by over {0} cm) past a contact ({1} frames): {2} times, longest {3} frames\n",
            TouchDepth, ContactFrames, LongOverlaps, LongestOverlap));
        text.Append(string.Format(CultureInfo.InvariantCulture,
            "longest standstill (clock running, nobody moving or turning): {0} frames; with the ball in nobody's hands: {1} frames; "
            + "longest a carrier kept the ball within {2:0} cm of one spot: {3} frames; longest time off the floor: {4} frames\n",
            LongestStandstill, LongestUnheldStandstill, SpotDistance, LongestCarrierInPlace, LongestAirborne));
        text.Append(string.Format(CultureInfo.InvariantCulture,
            "lobs: {0} thrown, {1} caught by their receiver ({2} dunked), {3} taken by another player, {4} loose, {5} dead; "
            + "put-backs: {6} begun, {7} caught ({8} dunked), {9} taken by another player; dunk run-ups without the ball: {10}\n",
            Lobs, LobsEnded(PassEnd.Caught), LobsDunked, LobsEnded(PassEnd.TakenByAnother), LobsEnded(PassEnd.Loose), LobsEnded(PassEnd.Dead),
            PutBacks, PutBacksCaught, PutBacksDunked, PutBacksTakenByAnother, RunUpsWithoutBall));
        text.Append(string.Format(CultureInfo.InvariantCulture,
            "other passes: {0} caught by their receiver, {1} taken by another player, {2} loose, {3} dead\n",
            PassesEnded(PassEnd.Caught), PassesEnded(PassEnd.TakenByAnother), PassesEnded(PassEnd.Loose), PassesEnded(PassEnd.Dead)));
        text.Append(string.Format(CultureInfo.InvariantCulture,
            "highest feet: {0:0} cm ({1:0} cm outside rebound jumps); rebound jumps: {2} taken off, {3} with the ball caught, "
            + "highest goal {4:0} cm, highest top {5:0.00} times its goal, {6} topping out past {7} times the goal + {8} cm\n",
            HighestFeet, HighestFeetElse, ReboundJumps, ReboundJumpsCaught, HighestJumpGoal, WorstJumpRatio, JumpsOverTop,
            JumpOvershootFactor, JumpOvershootMargin));
        return text.ToString();
    }

    private double Share(int frames) => Frames == 0 ? 0d : 100d * frames / Frames;
}

using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// A defender under automatic control: after a reaction delay he moves to a point on the line from his man to the
/// hoop (speeding up first when he is behind his man), jumps to block a shot or dunk close by, and swipes at the
/// ball of a dribbler close in front of him once his cool-down has run out.
/// </summary>
public class PSDefenseAuto : PSDefense
{
    private const int MinDelayMs = 450;
    private const int MaxDelayMs = 750;
    private const int EntryStealCooldownSeconds = 5;
    private const int StealCooldownSeconds = 10;
    private static readonly FixedPoint MinDepth = 40;
    private static readonly FixedPoint MaxDepth = 180;
    private static readonly FixedPoint ArrivedSq = 100;
    private static readonly FixedPoint BlockDistance = 200;
    private static readonly FixedPoint StealDistance = 150;

    /// <summary>Reaction delay in frames, drawn at every entry.</summary>
    private int _delayFrame;

    /// <summary>Steal cool-down in frames; outlives the stay.</summary>
    private int _checkStealFrame;

    /// <summary>The guard point waiting for its move; zero when none is set.</summary>
    private FixedVector3 _moveTarget;

    /// <summary>The pending move starts with a speed-up.</summary>
    private bool _useSpeedup;

    public override void Enter()
    {
        base.Enter();
        _delayFrame = DelayFrames(Kestrel.Engine.Random.Range(MinDelayMs, MaxDelayMs));
        _moveTarget = FixedVector3.zero;
        _checkStealFrame = Math.Max(Consts.FRAME_PER_SECOND * EntryStealCooldownSeconds, _checkStealFrame);
    }

    /// <summary>Reaction delay of this stay, frames.</summary>
    internal int DelayFrame => _delayFrame;

    /// <summary>The pending guard point; zero when none is set.</summary>
    internal FixedVector3 MoveTarget => _moveTarget;

    /// <summary>Updates left before a steal may be tried.</summary>
    internal int StealCooldown => _checkStealFrame;

    /// <summary>A reaction delay in milliseconds as whole frames (450 ms gives 17: both units are stored a little low).</summary>
    internal static int DelayFrames(int ms) => SecondsToFrames((FixedPoint)ms * FixedPoint.EN3);

    public override void Update()
    {
        if (!TestMode.EnableAIGetBall)
            return;
        Player? mark = Owner.Marker;
        if (mark != null)
            Defend(mark);
        _checkStealFrame--;
        base.Update();
    }

    private void Defend(Player mark)
    {
        FixedVector3 m = mark.Position;
        FixedVector3 hoop = stadium.getHoopPosition();
        FixedVector3 p = Owner.Position;
        FixedVector3 a = FlatOffset(m, hoop).normalized;
        FixedVector3 b = FlatOffset(m, p);
        FixedPoint dist = b.magnitude;
        b = Unit(b, dist);
        FixedPoint cosB = FixedVector3.Dot(b, a);

        if (_moveTarget == FixedVector3.zero)
        {
            FixedPoint depth = FixedMath.Clamp(dist * cosB, MinDepth, MaxDepth);
            _moveTarget = m + a * depth;
            _useSpeedup = cosB < FixedPoint.Zero;
            registerTimer(_stateFrame + _delayFrame * 2 / 3, "MovetoDefenceTarget");
        }
        else if (FixedVector3.SqrDistance(_moveTarget, p) < ArrivedSq)
        {
            // Close enough: hold here, and let the pending move keep him here too.
            _moveTarget = p;
            MoveToDestination(p, _moveSpeed, _guarding);
        }

        FSMPlayer? his = mark.StateMachine;
        if (his == null)
            return;
        if (his.IsInState<PSShoot, PSDunk>() && dist < BlockDistance)
        {
            // Re-armed every step; the first to fire jumps, leaving the state drops the rest.
            registerTimer(_stateFrame + _delayFrame, "DoBlock");
            return;
        }
        if (his.IsInState<PSDribble>() && dist < StealDistance && cosB > FixedPoint.Zero && _checkStealFrame <= 0)
        {
            StateMachine.SetNextState(FSMPlayer.State.Steal);
            _checkStealFrame = Consts.FRAME_PER_SECOND * StealCooldownSeconds;
        }
    }

    /// <summary>An automatic defender never guards while sped up.</summary>
    public override bool NeedGuard() => !isSpeedUp && base.NeedGuard();

    public void MovetoDefenceTarget()
    {
        if (_useSpeedup)
            SpeedUp();
        MoveToDestination(_moveTarget, _moveSpeed, _guarding);
        _moveTarget = FixedVector3.zero;
    }

    public void DoBlock() => StateMachine.SetNextState(FSMPlayer.State.Block);
}

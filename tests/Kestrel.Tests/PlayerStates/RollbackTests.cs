using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// The property the lock-step relies on: a run that backs up, predicts some steps, restores and replays ends every
/// confirmed step bit-identical to a straight run with the same input, and predicted steps without new input compute
/// what the straight run computed (the copies they run on are exact). It runs on the registered states and on
/// test states that use every service of the state base.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RollbackTests
{
    private const int Frames = 240;

    /// <summary>One frame's input events of the human player, as the match applies them before the step.</summary>
    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(4) == 0
                ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2))
                : null;
            Key? down = random.Next(6) == 0 ? (Key)random.Next(3) : null;
            Key? up = random.Next(5) == 0 ? (Key)random.Next(3) : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

    /// <summary>
    /// An off-ball state that uses every service of the state base: timers by frames and by time, draws, steering
    /// around others, the stick of a human, possession changes and requests with a param.
    /// </summary>
    public sealed class Roamer : PSBase
    {
        public FixedVector3 Target;
        public int Decisions;

        public override void Enter()
        {
            base.Enter();
            Decide();
        }

        public override void Update()
        {
            base.Update();
            if (IsRobot)
            {
                MoveToDestination(Target, MaxMoveSpeed, enableCross: true);
                return;
            }
            if (Input.IsKeyPressed(Key.A))
                StateMachine.SetNextState(FSMPlayer.State.Celebrate, Player.Position);
            else if (Input.IsKeyPressedOrHold(Key.B))
                MoveToPosition(Target, MaxMoveSpeed, enableCross: false);
            else
                MoveByDirection(Input.CourtDirection, MaxMoveSpeed, enableCross: true);
        }

        public void Decide()
        {
            Decisions++;
            Target = new FixedVector3(Kestrel.Engine.Random.Range(100, 1500), 0, Kestrel.Engine.Random.Range(-700, 700));
            if (Kestrel.Engine.Random.Range(0, 6) == 0)
                Ball.Holder = Player;
            if (Kestrel.Engine.Random.Range(0, 5) == 0)
                StateMachine.SetNextState(FSMPlayer.State.Celebrate, Target);
            else
                InvokeWithDelay(Kestrel.Engine.Random.Range(3, 15), nameof(Decide));
        }
    }

    /// <summary>A short stop that dribbles on the spot and returns to Idle after a drawn time.</summary>
    public sealed class Pauser : PSBase
    {
        public override void Enter()
        {
            base.Enter();
            DribbleByDirection(FixedVector3.zero, MaxDribbleMoveSpeed);
            InvokeWithDelay((FixedPoint)Kestrel.Engine.Random.Range(50, 400) * FixedPoint.EN3, nameof(Back));
        }

        public void Back() => StateMachine.SetNextState(FSMPlayer.State.Idle);
    }

    private static CourtFixture Court(bool roamers)
    {
        var court = new CourtFixture();
        (int x, int z)[] spots = [(900, 0), (1100, 50), (700, -400), (900, -350), (800, 450), (1000, 400)];
        for (int i = 0; i < spots.Length; i++)
            court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? Control.Manual : Control.Auto, direction: FixedPoint.PiOver2);
        if (roamers)
        {
            foreach (FSMPlayer m in court.Machines)
            {
                m.RegisterState<Roamer>(FSMPlayer.State.Defense);
                m.RegisterState<Roamer>(FSMPlayer.State.Support);
                m.RegisterState<Roamer>(FSMPlayer.State.Freedom);
                m.RegisterState<Pauser>(FSMPlayer.State.Celebrate);
            }
        }
        court.RequestAll(FSMPlayer.State.TimeUp);
        return court;
    }

    private static void Apply(CourtFixture court, FrameInput input)
    {
        InputHandler h = court.Players[0].InputHandler!;
        if (input.Axis is { } axis)
            h.Axis = axis;
        if (input.Down is { } down)
            h.KeyDown(down);
        if (input.Up is { } up)
            h.KeyUp(up);
    }

    private static bool MatchActs(int frame) => frame is 20 or 120;

    private static void BeforeStep(CourtFixture court)
    {
        // The match's own requests on confirmed steps: the jump ball, then a free ball for everybody.
        if (court.Frame == 20)
            court.RequestAll(FSMPlayer.State.Freedom);
        if (court.Frame == 120)
            court.RequestAll(FSMPlayer.State.Idle);
    }

    private static string[] StraightRun(FrameInput[] script, bool roamers)
    {
        using CourtFixture court = Court(roamers);
        var states = new string[Frames];
        for (int f = 0; f < Frames; f++)
        {
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            states[f] = court.Describe();
        }
        return states;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed, bool roamers)
    {
        FrameInput[] script = Script(seed);
        string[] expected = StraightRun(script, roamers);

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court(roamers);
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (plan.Next(3) == 0)
            {
                // Predicted steps see no new input and no match event, as while no lock-step frame has arrived.
                // As long as the straight run had none either, they must compute what it computed.
                court.Backup();
                int ahead = plan.Next(1, 9);
                bool same = true;
                for (int k = 0; k < ahead && court.Frame < Frames; k++)
                {
                    int predicted = court.Frame;
                    same &= script[predicted] == default && !MatchActs(predicted);
                    court.Step();
                    if (same)
                        Assert.Equal(expected[predicted], court.Describe());
                }
                court.Restore();
                Assert.Equal(f, court.Frame);
            }
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            Assert.Equal(expected[f], court.Describe());
        }
    }
}

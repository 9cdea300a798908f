using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// The rollback property (<see cref="RollbackScript"/>) on the machine itself: on the registered states and on test
/// states that use every service of the state base.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RollbackTests
{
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

    private static void BeforeStep(CourtFixture court, int step)
    {
        // The match's own requests on confirmed steps: the jump ball, then a free ball for everybody.
        if (step == 20)
            court.RequestAll(FSMPlayer.State.Freedom);
        if (step == 120)
            court.RequestAll(FSMPlayer.State.Idle);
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
        RollbackScript.AssertRollbackProperty(new RollbackCase
        {
            Build = () => Court(roamers),
            Steps = 240,
            Seed = seed,
            Humans = [0],
            Odds = new InputOdds(4, 6, 5),
            BeforeStep = BeforeStep,
            MaxAhead = 8,
        });
    }
}

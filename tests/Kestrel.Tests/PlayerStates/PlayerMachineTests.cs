/*
 * Drives a player's state machine directly and through the court, checking which state object
 * serves each key, how requests take effect and what a snapshot isolates. A request names the next
 * state and Update performs the change, so several requests may come before one step. Backup puts
 * copies of the states in use and sets the originals aside; steps, requests and ball events then
 * touch the copies until Restore brings the originals back. To tell original from copy, tests
 * compare references or register Probe, whose counters are copied with the state and diverge
 * afterwards.
 */
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The player machine: its tables per control variant, requests, and the rollback snapshot.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerMachineTests : CourtTests
{
    /// <summary>A state that counts its steps, its activations and the ball events it hears, to follow the originals and their copies.</summary>
    public sealed class Probe : PSBase
    {
        public int Updates;
        public int Entered;
        public int Heard;

        public override void OnBallHolderChanged(Player? holder)
        {
            // Each override calls its base first, so the probe still behaves as an ordinary state
            // and merely adds a count.
            base.OnBallHolderChanged(holder);
            Heard++;
        }

        public override void Enter()
        {
            base.Enter();
            Entered++;
        }

        public override void Update()
        {
            base.Update();
            Updates++;
        }
    }

    /// <summary>
    /// Expected class for each key under manual, automatic and dummy control. Where control makes
    /// no difference, one class is repeated; a dummy gets PSIdle for the six keys that would need
    /// decisions of its own. None and Idle have no row because they have no state object. A key
    /// missing here is passed over by the tests that walk the table.
    /// </summary>
    private static readonly (S key, Type manual, Type auto, Type dummy)[] Table =
    [
        (S.Defense, typeof(PSDefenseManual), typeof(PSDefenseAuto), typeof(PSIdle)),
        (S.Support, typeof(PSSupportManual), typeof(PSSupportAuto), typeof(PSIdle)),
        (S.Freedom, typeof(PSFreedomManual), typeof(PSFreedomAuto), typeof(PSIdle)),
        (S.Shoot, typeof(PSShootManual), typeof(PSShootAuto), typeof(PSShoot)),
        (S.Dunk, typeof(PSDunk), typeof(PSDunk), typeof(PSDunk)),
        (S.Layup, typeof(PSLayup), typeof(PSLayup), typeof(PSLayup)),
        (S.Steal, typeof(PSSteal), typeof(PSSteal), typeof(PSSteal)),
        (S.Block, typeof(PSBlock), typeof(PSBlock), typeof(PSBlock)),
        (S.Rebound, typeof(PSRebound), typeof(PSRebound), typeof(PSRebound)),
        (S.PickupBall, typeof(PSPickupBall), typeof(PSPickupBall), typeof(PSPickupBall)),
        (S.Dribble, typeof(PSDribbleManual), typeof(PSDribbleAuto), typeof(PSDribbleAuto)),
        (S.DoubleDribble, typeof(PSDoubleDribbleManual), typeof(PSDoubleDribbleAuto), typeof(PSIdle)),
        (S.LoseBall, typeof(PSLoseBall), typeof(PSLoseBall), typeof(PSLoseBall)),
        (S.BoxOut, typeof(PSBoxOutManual), typeof(PSBoxOutAuto), typeof(PSIdle)),
        (S.DriveIn, typeof(PSDriveInManual), typeof(PSDriveInAuto), typeof(PSIdle)),
        (S.Pass, typeof(PSPass), typeof(PSPass), typeof(PSPass)),
        (S.Receive, typeof(PSReceive), typeof(PSReceive), typeof(PSReceive)),
        (S.PickAndRoll, typeof(PSPickAndRoll), typeof(PSPickAndRoll), typeof(PSPickAndRoll)),
        (S.TimeUp, typeof(PSTimeup), typeof(PSTimeup), typeof(PSTimeup)),
        (S.Celebrate, typeof(PSCelebrate), typeof(PSCelebrate), typeof(PSCelebrate)),
        (S.Stagger, typeof(PSStagger), typeof(PSStagger), typeof(PSStagger)),
        (S.Stumble, typeof(PSStumble), typeof(PSStumble), typeof(PSStumble)),
        (S.Cheated, typeof(PSCheated), typeof(PSCheated), typeof(PSCheated)),
        (S.Detour, typeof(PSDetourMove), typeof(PSDetourMove), typeof(PSDetourMove)),
        (S.Intercept, typeof(PSIntercept), typeof(PSIntercept), typeof(PSIntercept)),
    ];

    [Fact]
    public void Each_variant_registers_one_distinct_object_of_its_class_per_key()
    {
        Player manual = _court.AddPlayer(100, 0, Control.Manual);
        Player auto = _court.AddPlayer(200, 0, Control.Auto);
        Player dummy = _court.AddPlayer(300, 0, Control.Dummy);
        foreach ((Player p, int column) in new[] { (manual, 0), (auto, 1), (dummy, 2) })
        {
            FSMPlayer m = _court.MachineOf(p);
            // Neither key has an object. Idle can still be requested, because the request is
            // turned into another key by the team's state.
            Assert.Null(m.GetState(S.None));
            Assert.Null(m.GetState(S.Idle));
            // Compared by reference, because a dummy has PSIdle under six keys and each needs its
            // own object with its own timers and param.
            var seen = new HashSet<PSBase>(ReferenceEqualityComparer.Instance);
            foreach (var row in Table)
            {
                Type expected = column switch { 0 => row.manual, 1 => row.auto, _ => row.dummy };
                PSBase? s = m.GetState(row.key);
                Assert.True(s != null && s.GetType() == expected, $"{m.GetType().Name} {row.key}: {s?.GetType().Name}");
                Assert.True(seen.Add(s!), $"{row.key} shares its object");
                Assert.Same(p, s!.Owner);
                Assert.Same(m, s.StateMachine);
            }
            // Anything but manual control counts as a robot. The dunk class is the same in all
            // three variants, so the flag cannot come from the type.
            Assert.Equal(column != 0, m.GetState(S.Dunk)!.IsRobot);
        }
    }

    [Fact]
    public void The_idle_family_and_the_dribble_family_by_variant()
    {
        S[] idleKeys = [S.Defense, S.Support, S.Freedom, S.BoxOut, S.PickAndRoll, S.Receive];
        for (int column = 0; column < 3; column++)
        {
            foreach (var row in Table)
            {
                Type t = column switch { 0 => row.manual, 1 => row.auto, _ => row.dummy };
                // The "or" belongs to the pattern, so this reads as column 2 and either of the two
                // keys; these are idle for a dummy but not for the other variants.
                bool dummyOffBall = column == 2 && row.key is S.DoubleDribble or S.DriveIn;
                Assert.Equal(idleKeys.Contains(row.key) || dummyOffBall, t.IsAssignableTo(typeof(PSIdle)));
                bool dribble = row.key == S.Dribble || (row.key == S.DoubleDribble && column != 2);
                Assert.Equal(dribble, t.IsAssignableTo(typeof(PSDribble)));
                Assert.Equal(row.key == S.Defense && column != 2, t.IsAssignableTo(typeof(PSDefense)));
            }
        }
        Assert.True(typeof(PSIntercept).IsAssignableTo(typeof(PSNormal)));
        Assert.True(typeof(PSShootAuto).IsAssignableTo(typeof(PSShoot)) && typeof(PSShootManual).IsAssignableTo(typeof(PSShoot)));
        Assert.True(typeof(PSDriveInAuto).IsAssignableTo(typeof(PSDriveIn)) && typeof(PSDriveInManual).IsAssignableTo(typeof(PSDriveIn)));
    }

    [Fact]
    public void The_last_request_before_the_step_wins_and_carries_its_param()
    {
        Player p = _court.AddPlayer(100, 0);
        Player receiver = _court.AddPlayer(200, 0);
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(S.Pass, receiver);
        m.SetNextState(S.TimeUp);
        Assert.Equal(S.TimeUp, m.NextKey);
        m.Update();
        Assert.Equal(S.TimeUp, m.CurrentKey);
        Assert.True(m.IsInState<PSTimeup>());
        // The dropped request still left its param on the state object.
        Assert.Same(receiver, m.GetState(S.Pass)!.param);
        // A key without a state keeps the pending request.
        m.SetNextState(S.Celebrate);
        m.SetNextState(S.None);
        Assert.Equal(S.Celebrate, m.NextKey);
    }

    [Theory]
    [InlineData(Team.State.Defense, S.Defense)]
    [InlineData(Team.State.Offense, S.Support)]
    [InlineData(Team.State.Freedom, S.Freedom)]
    [InlineData(Team.State.TimeUp, S.TimeUp)]
    public void Idle_follows_the_team_state_at_the_time_of_the_request(Team.State team, S expected)
    {
        Player p = _court.AddPlayer(100, 0);
        FSMPlayer m = _court.MachineOf(p);
        p.Team!.state = team;
        m.SetNextState(S.Idle);
        // Changed between request and update on purpose: after a request made under Defense, with
        // the team then in TimeUp, the machine must still enter Defense.
        p.Team.state = team == Team.State.TimeUp ? Team.State.Freedom : Team.State.TimeUp;
        m.Update();
        Assert.Equal(expected, m.CurrentKey);
    }

    [Fact]
    public void Predicted_steps_run_on_copies_and_the_restore_returns_to_the_originals()
    {
        Player p = _court.AddPlayer(100, 0);
        Player receiver = _court.AddPlayer(200, 0);
        FSMPlayer m = _court.MachineOf(p);
        // Puts the probe in place of the celebrate state. This has to come before the snapshot,
        // since registering during one throws.
        m.RegisterState<Probe>(S.Celebrate);
        var original = (Probe)m.GetState(S.Celebrate)!;
        PSBase pass = m.GetState(S.Pass)!;
        m.SetNextState(S.Celebrate);
        // The first step enters the state and the other two update it, hence the counts of 2.
        _court.Step(3);
        Assert.Equal(2, original.Updates);
        Assert.Equal(2, original.FrameCounter);
        // Due at frame 2 + 5 = 7. The two predicted steps reach only frame 4, so the timer stays
        // pending in both original and copy.
        original.InvokeWithDelay(5, nameof(Probe.Update));

        _court.Backup();
        var copy = (Probe)m.currState!;
        Assert.NotSame(original, copy);
        Assert.False(original.Active);
        Assert.True(copy.Active);
        Assert.Equal(2, copy.Updates);
        Assert.Equal(1, copy.TimerCount);
        Assert.Equal(7, copy.TimerFrame(0));
        _court.Step(2);
        // A request made while predicting writes its param to the copy, so the original pass state
        // still has none after the restore.
        m.SetNextState(S.Pass, receiver);
        Assert.NotSame(pass, m.nextState);
        Assert.Same(receiver, m.nextState!.param);
        Assert.Equal(4, copy.Updates);

        _court.Restore();
        Assert.Same(original, m.currState);
        Assert.True(original.Active);
        Assert.False(copy.Active);
        Assert.Null(m.nextState);
        Assert.Null(pass.param);
        Assert.Equal(2, original.Updates);
        Assert.Equal(2, original.FrameCounter);
        Assert.Equal(1, original.TimerCount);
    }

    [Fact]
    public void A_state_first_reached_while_predicting_starts_from_its_value_at_that_snapshot()
    {
        Player p = _court.AddPlayer(100, 0);
        Player receiver = _court.AddPlayer(200, 0);
        Player other = _court.AddPlayer(300, 0);
        FSMPlayer m = _court.MachineOf(p);
        PSBase pass = m.GetState(S.Pass)!;

        _court.Backup();
        m.SetNextState(S.Pass, receiver);
        // The pass state has not run or been requested before, yet a request during the snapshot
        // already yields a copy, which keeps the param off the original.
        var firstCopy = m.nextState!;
        Assert.NotSame(pass, firstCopy);
        Assert.Equal(S.Pass, m.NextKey);
        _court.Restore();
        Assert.Null(pass.param);

        // Confirmed play changes the state; the next prediction must see that, not the last prediction's copy.
        pass.param = other;
        _court.Backup();
        Assert.Same(other, m.GetState(S.Pass)!.param);
        Assert.True(m.ContainState(m.GetState(S.Pass)!));
        Assert.False(m.ContainState(pass));
        _court.Restore();
        Assert.Same(other, pass.param);
        Assert.True(m.ContainState(pass));
    }

    [Fact]
    public void The_snapshot_keeps_a_pending_request_and_moves_the_ball_events_to_the_copy()
    {
        Player p = _court.AddPlayer(100, 0);
        FSMPlayer m = _court.MachineOf(p);
        m.RegisterState<Probe>(S.Celebrate);
        m.RegisterState<Probe>(S.TimeUp);
        m.SetNextState(S.Celebrate);
        _court.Step();
        var running = (Probe)m.currState!;
        m.SetNextState(S.TimeUp);
        var pending = (Probe)m.nextState!;
        // The machine is the ball's one subscriber, whatever its states do.
        Assert.Same(m, HolderSubscribers().Single().Target);
        _court.Ball.Holder = p;
        Assert.Equal(1, running.Heard);

        _court.Backup();
        var copy = (Probe)m.currState!;
        Assert.NotSame(running, copy);
        Assert.NotSame(pending, m.nextState);
        Assert.False(m.nextState!.Active);
        _court.Ball.Holder = null;
        // The copy starts from the 1 it inherited and hears this change, giving 2; the original,
        // set aside, stays at 1.
        Assert.Equal((1, 2), (running.Heard, copy.Heard));
        _court.Step();
        // The request that was pending at the snapshot is carried out by the predicted step on its
        // copy, while the original's counters stay at zero.
        Assert.Equal(1, ((Probe)m.currState!).Entered);
        _court.Ball.Holder = p;
        Assert.Equal(0, pending.Heard);

        _court.Restore();
        Assert.Same(running, m.currState);
        Assert.Same(pending, m.nextState);
        // The ball is held by p at this point, so clearing the holder is a real change, and it
        // reaches the restored original: 1 + 1 = 2.
        _court.Ball.Holder = null;
        Assert.Equal(2, running.Heard);
        Assert.Equal(0, pending.Entered);
        Assert.Same(m, HolderSubscribers().Single().Target);
    }

    [Fact]
    public void A_snapshot_without_a_running_state_restores_to_none()
    {
        Player p = _court.AddPlayer(100, 0);
        FSMPlayer m = _court.MachineOf(p);
        // Taken before any state was entered, so the restore must return to having neither a
        // current nor a pending state instead of leaving the predicted one.
        _court.Backup();
        m.SetNextState(S.TimeUp);
        _court.Step();
        Assert.True(m.IsInState<PSTimeup>());
        _court.Restore();
        Assert.Null(m.currState);
        Assert.Null(m.nextState);
        Assert.Equal(S.None, m.CurrentKey);
    }

    [Fact]
    public void Repeated_snapshots_reuse_their_copies_and_allocate_nothing()
    {
        // Six machines hearing one ball and two teams: neither a snapshot nor a change of state subscribes anew.
        for (int i = 0; i < 6; i++)
            _court.AddPlayer(100 + 100 * i, 0);
        FSMPlayer[] machines = _court.Machines.ToArray();
        foreach (FSMPlayer m in machines)
            m.SetNextState(S.TimeUp);
        _court.Step();
        // The first round makes the copies and warms what the states look up once.
        Predict(machines);
        // One machine is put through a snapshot to note its original and its copy; the same two
        // objects must turn up again after the measured rounds.
        FSMState<Player> original = machines[0].currState!;
        machines[0].Backup();
        FSMState<Player> copy = machines[0].currState!;
        machines[0].Restore();
        // A measured run makes 100 rounds over six machines, so even one object allocated per
        // snapshot would show up 600 times over.
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                Predict(machines);
        });
        Assert.Equal(0, allocated);
        machines[0].Backup();
        Assert.Same(copy, machines[0].currState);
        machines[0].Restore();
        Assert.Same(original, machines[0].currState);
    }

    // A snapshot of every machine, a predicted step with a change of state, and the restore.
    private static void Predict(FSMPlayer[] machines)
    {
        // The first update steps the current state, the second carries out the change to
        // celebrate. The restores come in a loop of their own, so all the machines are inside
        // their snapshots at the same time.
        foreach (FSMPlayer m in machines)
        {
            m.Backup();
            m.Update();
            m.SetNextState(S.Celebrate);
            m.Update();
        }
        foreach (FSMPlayer m in machines)
            m.Restore();
    }

    [Fact]
    public void Contain_state_looks_in_the_table_in_use()
    {
        Player p = _court.AddPlayer(100, 0);
        FSMPlayer m = _court.MachineOf(p);
        PSBase timeUp = m.GetState(S.TimeUp)!;
        Assert.True(m.ContainState(timeUp));
        m.Backup();
        // During a snapshot the table in use holds the copies, so an original does not count as
        // contained until the restore.
        Assert.False(m.ContainState(timeUp));
        Assert.True(m.ContainState(m.GetState(S.TimeUp)!));
        Assert.Throws<InvalidOperationException>(() => m.RegisterState<Probe>(S.TimeUp));
        m.Restore();
        Assert.True(m.ContainState(timeUp));
    }

    /// <summary>
    /// Reads the subscribers of the ball's event through its private backing field, which has the
    /// event's name. The lookup is by string, so renaming the event breaks it at run time, not at
    /// compile time. Without subscribers the field is null and the result is an empty array.
    /// </summary>
    private Delegate[] HolderSubscribers()
    {
        var field = typeof(Ball).GetField("HolderChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((Delegate?)field.GetValue(_court.Ball))?.GetInvocationList() ?? [];
    }
}

using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>State-frame timers: when handlers run, in which order, and what a restart or a copy does to them.</summary>
[Collection(EngineCollection.Name)]
public sealed class StateTimerTests : CourtTests
{
    private readonly FSMPlayer _machine;

    public StateTimerTests()
    {
        Player p = _court.AddPlayer(100, 0);
        _machine = _court.MachineOf(p);
        _machine.RegisterState<Timed>(S.Celebrate);
        _machine.RegisterState<TimedOverride>(S.TimeUp);
    }

    public class Timed : PSBase
    {
        public readonly List<string> Journal = new();
        public Action<Timed>? OnEnter;
        public Action<Timed>? AfterUpdate;

        public override void Enter()
        {
            base.Enter();
            OnEnter?.Invoke(this);
        }

        public override void Update()
        {
            base.Update();
            AfterUpdate?.Invoke(this);
        }

        public void First() => Journal.Add("First@" + FrameCounter);

        public void Second() => Journal.Add("Second@" + FrameCounter);

        /// <summary>Asks for Second on the frame that is running: it runs the next frame.</summary>
        public void Chain()
        {
            Journal.Add("Chain@" + FrameCounter);
            InvokeWithDelay(0, nameof(Second));
        }

        public void Leave() => StateMachine.SetNextState(S.TimeUp);

        /// <summary>Runs again after <see cref="AgainDelay"/> frames, as a periodic decision does.</summary>
        public int AgainDelay;

        public void Again()
        {
            Journal.Add("Again@" + FrameCounter);
            InvokeWithDelay(AgainDelay, nameof(Again));
        }

        public virtual void Hook() => Journal.Add("base hook");
    }

    public sealed class TimedOverride : Timed
    {
        public override void Hook() => Journal.Add("derived hook");
    }

    private Timed Enter(Action<Timed> onEnter)
    {
        var s = (Timed)_machine.GetState(S.Celebrate)!;
        s.OnEnter = onEnter;
        _machine.SetNextState(S.Celebrate);
        _machine.Update();
        Assert.Same(s, _machine.currState);
        return s;
    }

    private void Updates(int n)
    {
        for (int i = 0; i < n; i++)
            _machine.Update();
    }

    [Fact]
    public void A_delay_of_n_frames_from_enter_runs_in_the_update_of_state_frame_n()
    {
        Timed s = Enter(t => t.InvokeWithDelay(3, nameof(Timed.First)));
        Updates(3);
        Assert.Empty(s.Journal);
        Updates(1);
        Assert.Equal(["First@3"], s.Journal);
        Assert.Equal(0, s.TimerCount);
        Assert.Equal(4, s.FrameCounter);
    }

    public static TheoryData<int, int> Times => new()
    {
        // milliseconds (built from thousandths as the tables are) → whole frames
        { 450, 17 },
        { 600, 23 },
        { 500, 19 },
        { 1333, 53 },
        { 10, 0 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Seconds_become_frames_by_the_fixed_point_quotient(int milliseconds, int frames)
    {
        FixedPoint seconds = (FixedPoint)milliseconds * FixedPoint.EN3;
        Assert.Equal(frames, PSBase.SecondsToFrames(seconds));
        Timed s = Enter(t => t.InvokeWithDelay(seconds, nameof(Timed.First)));
        Updates(frames + 1);
        Assert.Equal(["First@" + frames], s.Journal);
    }

    [Fact]
    public void Exact_halves_and_the_table_lengths_differ_by_the_stored_thousandth()
    {
        Assert.Equal(60, PSBase.SecondsToFrames(FixedPoint.One * 3 / 2));
        Assert.Equal(20, PSBase.SecondsToFrames(FixedPoint.Half));
        Assert.Equal(59, PSBase.SecondsToFrames((FixedPoint)1500 * FixedPoint.EN3));
        // The lose-ball clip (600 ms in the table) ends at state frame 23.
        Assert.Equal(23, PSBase.SecondsToFrames(PlayerAnimationInfo.GetLength("lose_ball_dribble")));
    }

    [Fact]
    public void Handlers_of_one_frame_run_in_registration_order_and_a_chained_one_runs_the_next_frame()
    {
        Timed s = Enter(t =>
        {
            t.registerTimer(2, nameof(Timed.First));
            t.registerTimer(5, nameof(Timed.Second));
            t.registerTimer(2, nameof(Timed.Chain));
            t.registerTimer(2, nameof(Timed.Second));
        });
        Updates(6);
        Assert.Equal(["First@2", "Chain@2", "Second@2", "Second@3", "Second@5"], s.Journal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_handler_that_re_registers_itself_without_delay_runs_once_per_frame(int delay)
    {
        Timed s = Enter(t =>
        {
            t.AgainDelay = delay;
            t.registerTimer(1, nameof(Timed.Again));
        });
        Updates(4);
        Assert.Equal(["Again@1", "Again@2", "Again@3"], s.Journal);
        Assert.Equal([(4, "Again")], Pending(s));
    }

    [Fact]
    public void A_handler_registered_after_the_base_update_counts_from_the_advanced_frame()
    {
        Timed s = Enter(_ => { });
        s.AfterUpdate = t =>
        {
            if (t.FrameCounter == 1)
                t.InvokeWithDelay(0, nameof(Timed.First));
        };
        Updates(3);
        Assert.Equal(["First@1"], s.Journal);
    }

    [Fact]
    public void An_animation_without_length_fires_in_the_first_update()
    {
        Timed s = Enter(t => t.InvokeWhenAnimOver("no_such_clip", nameof(Timed.First)));
        Updates(1);
        Assert.Equal(["First@0"], s.Journal);
    }

    [Fact]
    public void A_restart_drops_pending_handlers_and_counts_from_zero_again()
    {
        int enters = 0;
        Timed s = Enter(t =>
        {
            if (enters++ == 0)
                t.InvokeWithDelay(2, nameof(Timed.First));
        });
        Updates(1);
        _machine.SetNextState(S.Celebrate);
        Updates(1);
        Assert.Equal(0, s.TimerCount);
        Assert.Equal(0, s.FrameCounter);
        Updates(5);
        Assert.Empty(s.Journal);
    }

    [Fact]
    public void A_handler_that_requests_a_state_ends_the_state_in_the_same_step()
    {
        Timed s = Enter(t => t.InvokeWithDelay(1, nameof(Timed.Leave)));
        Updates(1);
        Assert.Same(s, _machine.currState);
        Updates(1);
        Assert.Equal(S.TimeUp, _machine.CurrentKey);
    }

    [Fact]
    public void A_virtual_handler_runs_the_override_of_the_state_class()
    {
        var s = (Timed)_machine.GetState(S.TimeUp)!;
        _machine.SetNextState(S.TimeUp);
        _machine.Update();
        s.InvokeWithDelay(0, nameof(Timed.Hook));
        Updates(1);
        Assert.Equal(["derived hook"], s.Journal);
    }

    [Fact]
    public void An_unknown_handler_name_is_refused_when_registered()
    {
        Timed s = Enter(_ => { });
        var e = Assert.Throws<InvalidOperationException>(() => s.InvokeWithDelay(1, "onjump"));
        Assert.Contains("onjump", e.Message);
    }

    [Fact]
    public void A_copy_keeps_the_pending_handlers_and_its_own_timer_table()
    {
        Timed s = Enter(t =>
        {
            t.InvokeWithDelay(3, nameof(Timed.First));
            t.InvokeWithDelay(4, nameof(Timed.Second));
        });
        Updates(1);
        var copy = (Timed)s.Clone();
        Assert.NotSame(s, copy);
        Assert.Same(s.Owner, copy.Owner);
        Assert.Same(s.StateMachine, copy.StateMachine);
        Assert.Equal(1, copy.FrameCounter);
        Assert.Equal([(3, "First"), (4, "Second")], Pending(copy));
        copy.InvokeWithDelay(1, nameof(Timed.Chain));
        Assert.Equal(2, s.TimerCount);
        // The copy's handlers run on the copy.
        copy.Update();
        copy.Update();
        copy.Update();
        Assert.Equal(["Chain@2", "First@3", "Second@3"], copy.Journal.Take(3));
        Assert.Empty(s.Journal);
    }

    private static List<(int, string)> Pending(PSBase s)
    {
        var list = new List<(int, string)>();
        for (int i = 0; i < s.TimerCount; i++)
            list.Add((s.TimerFrame(i), s.TimerHandler(i)));
        return list;
    }
}

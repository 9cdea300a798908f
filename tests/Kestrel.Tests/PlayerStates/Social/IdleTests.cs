/*
 * Checks when players in the idle states pick up a loose ball and how they follow their team's
 * state. Each test enters a state, changes the ball, the team state or the input, steps the court
 * and reads which state then runs. A request for Idle ends in the state that matches the team's,
 * so Freedom is the result when nothing else happens. Team 0 gets the first, third and fifth
 * players added, which is why some tests add players they do not name.
 */
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>The idle family: the loose-ball reach test and the follow-up of the team's state.</summary>
[Collection(EngineCollection.Name)]
public sealed class IdleTests : CourtTests
{
    // The player stands at (800, 0, 0) facing +x; the ball stands at (800 + ahead, height, side).
    [Theory]
    [InlineData(50, 0, 100, true)]
    [InlineData(-50, 0, 100, false)]
    [InlineData(-25, 0, 100, true)]
    [InlineData(0, 29, 100, true)]
    [InlineData(0, -69, 100, true)]
    [InlineData(-5, 69, 100, false)]
    [InlineData(71, 0, 100, false)]
    [InlineData(50, 0, 240, true)]
    [InlineData(50, 0, 241, false)]
    [InlineData(50, 0, 0, true)]
    [InlineData(50, 0, -1, false)]
    public void A_loose_ball_within_reach_is_picked_up(int ahead, int side, int height, bool picks)
    {
        // Direction matters only away from the body: 25 cm straight behind is reached, but at 69
        // cm to the side a ball 5 cm behind him is not. Heights from 0 to 240 count, both ends
        // included.
        Player p = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        _court.Enter(p, S.Idle);
        _court.PlaceLooseBall(new FixedVector3(800 + ahead, height, side));
        _court.Step();
        Assert.Equal(picks ? S.PickupBall : S.Freedom, _court.Key(p));
    }

    [Fact]
    public void The_reach_test_looks_ahead_along_the_ball_flight()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        _court.Enter(p, S.Idle);
        // 100 cm in front now, within 60 cm in 0.205 s.
        _court.PlaceLooseBall(new FixedVector3(900, 100, 0));
        // In 0.205 s the ball covers 200 × 0.205 = 41 cm, which brings it from 100 to 59 cm.
        _court.Ball.physics.SetSpeed(new FixedVector3(-200, 0, 0));
        _court.Step();
        Assert.Equal(S.PickupBall, _court.Key(p));
    }

    [Fact]
    public void A_tall_player_reaches_higher()
    {
        // A ball at 258 is above the 240 limit of the default player, so only the greater height
        // can explain the pick-up.
        Player p = _court.AddPlayer(800, 0, Control.Dummy, q => q.Ability.height = 215, FixedPoint.PiOver2);
        _court.Enter(p, S.Idle);
        // 215 × 1.2 = 258.
        _court.PlaceLooseBall(new FixedVector3(850, 258, 0));
        _court.Step();
        Assert.Equal(S.PickupBall, _court.Key(p));
    }

    [Fact]
    public void Nobody_reaches_for_the_ball_while_the_team_is_in_time_up_or_while_it_is_held()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        Player holder = _court.AddPlayer(1200, 0, Control.Dummy);
        // The ball will lie 10 cm in front of him, well within reach, so it is the team state that
        // holds him back.
        _court.Teams[0].state = Team.State.TimeUp;
        _court.Enter(p, S.Defense);
        _court.PlaceLooseBall(new FixedVector3(810, 100, 0));
        _court.Step(3);
        Assert.Equal(S.Defense, _court.Key(p));

        // Lifts the time-up, so that it cannot account for the second result as well.
        _court.Teams[0].state = Team.State.Freedom;
        _court.Ball.Holder = holder;
        _court.Enter(p, S.Defense);
        _court.PlaceLooseBall(new FixedVector3(810, 100, 0));
        _court.Step();
        Assert.Equal(S.Defense, _court.Key(p));
    }

    [Fact]
    public void A_team_state_change_moves_every_idle_family_player_and_no_other()
    {
        Player a = _court.AddPlayer(300, 0, Control.Dummy);
        // Takes the opponents' turn in the order of adding, so that a, b and the celebrating
        // player all land in team 0.
        _court.AddPlayer(300, 400, Control.Dummy);
        Player b = _court.AddPlayer(600, 0, Control.Auto);
        _court.AddPlayer(600, 400, Control.Dummy);
        Player celebrating = _court.AddPlayer(900, 0, Control.Dummy);
        Team team = _court.Teams[0];
        _court.Enter(a, S.Idle);
        _court.Enter(b, S.PickAndRoll);
        _court.Enter(celebrating, S.Celebrate);

        team.state = Team.State.Offense;
        _court.Step();
        Assert.Equal((S.Support, S.Support, S.Celebrate), (_court.Key(a), _court.Key(b), _court.Key(celebrating)));

        (Team.State state, S key)[] follows =
            [(Team.State.Defense, S.Defense), (Team.State.Freedom, S.Freedom), (Team.State.TimeUp, S.TimeUp)];
        foreach ((Team.State state, S key) in follows)
        {
            // Player b starts each round from Support, while a goes on from the state the previous
            // round left him in.
            _court.Enter(b, S.Support);
            team.state = state;
            _court.Step();
            Assert.Equal((key, key, S.Celebrate), (_court.Key(a), _court.Key(b), _court.Key(celebrating)));
        }
    }

    [Fact]
    public void Writing_the_team_state_it_already_has_restarts_nobody()
    {
        Player a = _court.AddPlayer(300, 0, Control.Dummy);
        PSBase s = _court.Enter(a, S.Idle);
        _court.Step(5);
        // Freedom is the state the team already has. Five steps before the write and one after
        // bring the counter to 6; a restart would leave it lower.
        _court.Teams[0].state = Team.State.Freedom;
        _court.Step();
        Assert.Equal(6, s.FrameCounter);
    }

    [Fact]
    public void Leaving_an_idle_state_stops_the_body_and_drops_the_blends_at_once()
    {
        Player p = _court.AddPlayer(300, 0, Control.Manual);
        _court.Teams[0].state = Team.State.Offense;
        _court.Enter(p, S.Idle);
        _court.InputOf(p).Axis = new FixedVector2(1, 0);
        _court.Step(10);
        // Speed and blend must be off zero here, or the zeros checked after the change of state
        // would prove nothing.
        Assert.NotEqual(FixedVector3.zero, p.physics!.GetVelocity());
        Assert.NotEqual(0f, p.Animator!.GetFloat("length_wise"));

        _court.Enter(p, S.TimeUp);
        // Read straight after the entry, with no further steps in which a blend could fade out.
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(0f, p.Animator.GetFloat("length_wise"));
        Assert.Equal(0f, p.Animator.GetFloat("move_state"));
    }
}

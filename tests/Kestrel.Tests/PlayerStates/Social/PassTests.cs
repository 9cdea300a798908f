using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>The pass: clip by distance, release at the clip's ball-control frame toward the receiver's position then, Idle at the end.</summary>
[Collection(EngineCollection.Name)]
public sealed class PassTests : CourtTests
{
    private const int PasserX = 200;

    private readonly Player _passer;
    private readonly Player _opponent;
    private readonly Player _receiver;

    public PassTests()
    {
        _passer = _court.AddPlayer(PasserX, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        _opponent = _court.AddPlayer(300, 600, Control.Dummy);
        _receiver = _court.AddPlayer(900, 0, Control.Dummy);
    }

    private void Prepare(int receiverX)
    {
        _receiver.physics!.SetPos(new FixedVector3(receiverX, 0, 0));
        // In TimeUp the receiver neither moves nor reaches for the ball, so the flight can be followed.
        _court.Enter(_receiver, S.TimeUp);
        _court.Ball.Holder = _passer;
    }

    // "pass_normal_front": release at 200 ms (frame 7), end at 533 ms (21); "pass_overhead_front": 266 ms (10), 700 ms (27).
    [Theory]
    [InlineData(699, 1, 140, 7, 21)]
    [InlineData(700, 2, 200, 10, 27)]
    public void The_clip_follows_the_distance_and_the_ball_arrives_at_the_aim_height(int distance, int passType, int aimHeight, int release, int end)
    {
        int receiverX = PasserX + distance;
        Prepare(receiverX);
        PSBase s = _court.Enter(_passer, S.Pass, _receiver);
        Assert.Equal(passType, _passer.Animator!.GetInteger("pass_type"));
        Assert.Equal(FixedVector3.zero, _passer.physics!.GetVelocity());

        _court.Step(release);
        Assert.Equal(_passer, _court.Ball.Holder);
        _court.Step();
        Assert.Null(_court.Ball.Holder);
        Assert.Equal(Ball.State.Pass, _court.Ball.state);
        Assert.Equal(_receiver, _court.Ball.PassReciever);

        FixedVector3 before = _court.Ball.Position;
        int steps = 0;
        while (_court.Ball.Position.x < receiverX)
        {
            before = _court.Ball.Position;
            _court.Step();
            if (_court.Key(_passer) == S.Pass)
                Assert.True(s.FrameCounter <= end);
            Assert.True(++steps < 200, "the ball never reached the receiver");
        }
        FixedVector3 after = _court.Ball.Position;
        double t = (receiverX - (double)before.x) / ((double)after.x - (double)before.x);
        double height = (double)before.y + t * ((double)after.y - (double)before.y);
        Assert.InRange(height, aimHeight - 1.0, aimHeight + 1.0);
    }

    [Theory]
    [InlineData(699, 21)]
    [InlineData(700, 27)]
    public void The_pass_ends_in_idle_when_the_clip_is_over(int distance, int end)
    {
        Prepare(PasserX + distance);
        _court.Enter(_passer, S.Pass, _receiver);
        _court.Step(end);
        Assert.Equal(S.Pass, _court.Key(_passer));
        _court.Step();
        // The ball in flight keeps the team attacking.
        Assert.Equal(S.Support, _court.Key(_passer));
    }

    [Fact]
    public void The_pass_goes_where_the_receiver_is_at_the_release()
    {
        Prepare(700);
        _court.Enter(_passer, S.Pass, _receiver);
        var moved = new FixedVector3(700, 0, 350);
        _receiver.physics!.SetPos(moved);
        _court.Step(8);
        Assert.Null(_court.Ball.Holder);

        // The steering turns the ball only from the next step on: this is the launch direction.
        FixedVector3 v = _court.Ball.Speed;
        FixedVector3 from = _court.Ball.Position - v * Kestrel.Matches.Simulation.Consts.TIME_PER_FRAME;
        Assert.True(SocialCourt.HorizontalCos(v, moved - from) > 0.999, $"launched along {v}");
        Assert.True(SocialCourt.HorizontalCos(v, new FixedVector3(700, 0, 0) - from) < 0.95);
    }

    [Fact]
    public void A_ball_taken_before_the_release_is_not_thrown_and_the_passer_still_ends_in_idle()
    {
        Prepare(700);
        _court.Enter(_passer, S.Pass, _receiver);
        _court.Step(3);
        _court.Ball.Holder = _opponent;
        // A chest pass: it would have been released at frame 7; the clip ends at frame 21.
        _court.Step(18);
        Assert.Equal(_opponent, _court.Ball.Holder);
        Assert.Equal(Ball.State.Control, _court.Ball.state);
        Assert.Equal(S.Pass, _court.Key(_passer));
        _court.Step();
        Assert.Equal(S.Defense, _court.Key(_passer));
    }

    [Fact]
    public void A_pass_without_a_receiver_hands_control_back_at_once()
    {
        Prepare(700);
        _court.Enter(_passer, S.Pass, null);
        _court.Step();
        Assert.Equal(S.Dribble, _court.Key(_passer));
        Assert.Equal(_passer, _court.Ball.Holder);

        // Without the ball there is nothing to go on with but the team's off-ball state.
        _court.Ball.Holder = _opponent;
        _court.Enter(_passer, S.Pass, null);
        _court.Step();
        Assert.Equal(S.Defense, _court.Key(_passer));
    }
}

using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

[Collection(EngineCollection.Name)]
public sealed class TeamTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly Ball _ball;
    private readonly Team _home;
    private readonly Team _away;
    private readonly List<(Team, Team.State)> _events = new();

    public TeamTests()
    {
        ISingleton.getIPhysics().ReleasePhysics();
        _ball = new GameObject("Ball").AddComponent<Ball>();
        _home = new Team(_ball);
        _away = new Team(_ball);
        _home.setOpponentTeam(_away);
        _away.setOpponentTeam(_home);
        _home.StateChanged += s => _events.Add((_home, s));
        _away.StateChanged += s => _events.Add((_away, s));
    }

    public void Dispose()
    {
        ISingleton.getIPhysics().ReleasePhysics();
        _engine.Dispose();
    }

    private Player AddPlayer(Team team, int x, int z, bool idle = true)
    {
        Player p = new GameObject("Player").AddComponent<Player>();
        p.Team = team;
        p.Ball = _ball;
        p.initPhysics();
        p.physics!.SetPos(new FixedVector3(x, 0, z));
        p.IsInIdleFamily = idle;
        team.Players.Add(p);
        return p;
    }

    private void Hold(Player? holder)
    {
        _ball.Holder = holder;
        _ball.state = holder == null ? Ball.State.Free : Ball.State.Control;
    }

    [Fact]
    public void A_state_write_raises_once_before_the_value_changes()
    {
        Team.State seen = Team.State.TimeUp;
        _home.StateChanged += _ => seen = _home.state;
        _home.state = Team.State.Freedom;
        Assert.Empty(_events);
        _home.state = Team.State.Offense;
        Assert.Equal([(_home, Team.State.Offense)], _events);
        Assert.Equal(Team.State.Freedom, seen);
        Assert.Equal(Team.State.Offense, _home.state);
    }

    [Fact]
    public void Possession_puts_one_side_on_offense_and_the_other_on_defense()
    {
        Player holder = AddPlayer(_home, 800, 0);
        Hold(holder);
        Assert.Equal((Team.State.Offense, Team.State.Defense), (_home.state, _away.state));

        _ball.state = Ball.State.Pass;
        Assert.Equal((Team.State.Offense, Team.State.Defense), (_home.state, _away.state));

        _events.Clear();
        _ball.state = Ball.State.Shoot;
        Assert.Equal((Team.State.Freedom, Team.State.Freedom), (_home.state, _away.state));
        Assert.Equal(2, _events.Count);

        Player other = AddPlayer(_away, 900, 0);
        Hold(other);
        Assert.Equal((Team.State.Defense, Team.State.Offense), (_home.state, _away.state));
    }

    [Fact]
    public void Time_up_holds_until_the_match_writes_another_state()
    {
        Player holder = AddPlayer(_home, 800, 0);
        _home.state = _away.state = Team.State.TimeUp;
        Hold(holder);
        _ball.state = Ball.State.Free;
        _home.OnBallHolderChanged(null);
        Assert.Equal((Team.State.TimeUp, Team.State.TimeUp), (_home.state, _away.state));

        _home.state = _away.state = Team.State.Freedom;
        Hold(holder);
        Assert.Equal((Team.State.Offense, Team.State.Defense), (_home.state, _away.state));
    }

    [Fact]
    public void Following_the_holder()
    {
        Player holder = AddPlayer(_away, 800, 0);
        _home.OnBallHolderChanged(holder);
        Assert.Equal(Team.State.Defense, _home.state);
        _away.OnBallHolderChanged(holder);
        Assert.Equal(Team.State.Offense, _away.state);
        _away.OnBallHolderChanged(null);
        Assert.Equal(Team.State.Freedom, _away.state);
    }

    [Fact]
    public void Restore_returns_state_and_score_without_an_event()
    {
        _home.state = Team.State.Offense;
        _home.Score = 5;
        _home.Backup();
        _home.state = Team.State.Defense;
        _home.Score = 7;
        _events.Clear();
        _home.Restore();
        Assert.Equal(Team.State.Offense, _home.state);
        Assert.Equal(5, _home.Score);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_receiver_is_the_idle_teammate_closest_to_the_stick_direction()
    {
        Player passer = AddPlayer(_home, 800, 0, idle: false);
        Player side = AddPlayer(_home, 800, 300);
        Player ahead = AddPlayer(_home, 1100, 0);
        Player busy = AddPlayer(_home, 1200, 0, idle: false);
        var right = new FixedVector3(1, 0, 0);
        Assert.Same(ahead, _home.FindBestReceiverWithDirection(passer, right * 5));
        Assert.Same(side, _home.FindBestReceiverWithDirection(passer, new FixedVector3(0, 0, 1)));
        _ = busy;
    }

    [Fact]
    public void Receiver_ties_no_candidates_behind_and_zero_direction()
    {
        Player passer = AddPlayer(_home, 800, 0, idle: false);
        Player near = AddPlayer(_home, 1000, 0);
        Player far = AddPlayer(_home, 1300, 0);
        var right = new FixedVector3(1, 0, 0);
        Assert.Same(near, _home.FindBestReceiverWithDirection(passer, right));
        Assert.Same(near, _home.FindBestReceiverWithDirection(passer, FixedVector3.zero));

        near.IsInIdleFamily = false;
        far.IsInIdleFamily = false;
        Assert.Null(_home.FindBestReceiverWithDirection(passer, right));

        Player behind = AddPlayer(_home, 500, 0);
        Assert.Same(behind, _home.FindBestReceiverWithDirection(passer, right));
    }
}

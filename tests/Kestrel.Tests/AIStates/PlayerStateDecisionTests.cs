using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The decisions every player state shares, asked of real players' roots in a real game.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerStateDecisionTests : IDisposable
{
    // Home 0 nearest to the hoop, home 1 second, home 2 far; away mirrored around them.
    private readonly AIGameFixture _f = new(realPlayers: true,
        home: [(1400f, 100f), (1300f, -200f), (600f, 0f)], away: [(1450f, -100f), (1200f, 300f), (700f, 500f)]);

    public void Dispose() => _f.Dispose();

    private IPlayerState Root(int id) => (IPlayerState)_f.AI(id).getFSM();

    private bool[] Everyone(Func<IPlayerState, bool> ask) => Enumerable.Range(0, 6).Select(i => ask(Root(i))).ToArray();

    [Fact]
    public void The_two_players_of_each_team_nearest_the_hoop_go_for_the_rebound()
    {
        Localizer.Update();
        Assert.Equal([true, true, false, true, true, false], Everyone(s => s.tryRebound(entity_id.id_hoop_right, -1)));
        // Leaving out the shooter moves the pair on by one.
        Assert.Equal([false, true, true], Everyone(s => s.tryRebound(entity_id.id_hoop_right, 0)).Take(3));
        _f.AI(1).disableBehavior((uint)EBehavior.Behavior_Rebound, true);
        Assert.False(Root(1).tryRebound(entity_id.id_hoop_right, -1));
    }

    [Fact]
    public void A_loose_ball_is_fetched_by_the_nearest_of_each_team_and_an_idle_users_player_leaves_it_to_the_next()
    {
        _f.Game.setBallHolder(null);
        _f.AIBall.setControllerType(EBCType.BCT_Physics);
        _f.AIBall.setSpeed(FloatVector3.Zero);
        _f.AIBall.setPosition(new FloatVector3(1250f, 12f, 0f));
        Localizer.Update();
        Assert.Equal([true, false, false, true, false, false], Everyone(s => s.tryGetNoHostBall()));

        // The user's player stands idle: his teammate nearest after him goes.
        AIPlayer user = _f.AI(0);
        user.onBeControlled(_f.Driver.GetLocalInputs(), false);
        user.getFSM().requestSubState<PS_RunOffCourt>(null, null);
        user.setPosition(new FloatVector3(1400f, 0f, 100f));
        user.setMoveTargetPosition(user.getPosition2D());
        user.getMoveTactics().faceTo(-1);
        Localizer.Update();
        Assert.False(Root(0).tryGetNoHostBall());
        Assert.True(Root(1).tryGetNoHostBall());
    }

    [Fact]
    public void Under_computer_control_the_next_receiver_flag_is_reset()
    {
        AIPlayer p = _f.AI(0);
        p.setNextReceiverFlag(3 * 65536 + 65535);
        Assert.False(Root(0).tryFindNextReceiver());
        Assert.Equal(0, p.getNextReceiverFlag());
    }
}

/*
 * Forces a dunk and a stumble in a running match and follows each through three layers: the state
 * machine's key, the animator's clip and the pose derived for the figure. The fall is then
 * followed to its end, where clip and state change at different times. StepsWhile drives the
 * waiting and bounds it, so a transition that never comes fails the test instead of hanging it.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>The match scene's players play the shipped animator controller, and the window poses their figures by it.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerAnimatorSceneTests : IDisposable
{
    private readonly MatchViewScene _scene = new(soloHumans: 0);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A missing clip name becomes an empty string, so comparisons with a named clip simply come
    /// out unequal.
    /// </summary>
    private static string Clip(Player p) => p.Animator!.GetCurrentAnimatorStateInfo(0).Name ?? "";

    private void StepsWhile(Func<bool> condition, int limit)
    {
        // The condition is tested before each step, so one that is already false costs no step;
        // one still true after the limit fails.
        for (int i = 0; condition(); i++)
        {
            Assert.True(i < limit, "gave up waiting after " + limit + " steps");
            _scene.Steps();
        }
    }

    [Fact]
    public void A_dunk_and_a_fall_show_as_their_clips_and_the_fall_poses_the_figure_until_he_is_up()
    {
        Player[] players = _scene.Harness.Players.ToArray();
        Assert.All(players, p => Assert.Equal("PlayerAnimator", p.Animator?.RuntimeAnimatorController?.Name));
        Ball ball = _scene.Harness.Ball;
        // At 40 steps a second this allows 30 s for play to start and a player to take the ball.
        StepsWhile(() => _scene.Match.State != Match.MatchState.MS_RUNNING || ball.Holder == null, 40 * 30);

        Player dunker = ball.Holder!;
        dunker.StateMachine!.SetNextState(FSMPlayer.State.Dunk);
        // The state is only requested above; these steps let the state machine enter it and the
        // animator reach its clip.
        _scene.Steps(6);
        Assert.Equal(FSMPlayer.State.Dunk, dunker.StateMachine.CurrentKey);
        Assert.Equal("dunk_h_all", Clip(dunker));
        Assert.Equal(PlayerPose.Dunk, PlayerPoses.Of(dunker));

        // An opponent is picked, so the dunker's own state is left alone.
        Player faller = players.First(p => p != dunker && p.Team != dunker.Team);
        faller.StateMachine!.SetNextState(FSMPlayer.State.Stumble, FixedVector3.zero);
        _scene.Steps(6);
        Assert.Equal(FSMPlayer.State.Stumble, faller.StateMachine.CurrentKey);
        Assert.Equal("stumble", Clip(faller));
        Assert.Equal(PlayerPose.Fall, PlayerPoses.Of(faller));

        StepsWhile(() => Clip(faller) == "stumble", 40);
        Assert.Equal("get_up", Clip(faller));
        // The clip has moved on to getting up while the state is still Stumble, and the pose must
        // remain a fall throughout.
        Assert.Equal(FSMPlayer.State.Stumble, faller.StateMachine.CurrentKey);
        Assert.Equal(PlayerPose.Fall, PlayerPoses.Of(faller));

        // Up on the step his state ends, give or take the blend out of the clip.
        StepsWhile(() => faller.StateMachine.CurrentKey == FSMPlayer.State.Stumble, 40 * 2);
        _scene.Steps(5);
        Assert.NotEqual("get_up", Clip(faller));
        Assert.NotEqual(PlayerPose.Fall, PlayerPoses.Of(faller));

        Assert.DoesNotContain(_scene.Harness.Engine.Log.Entries, e => e.Level >= LogLevel.Warning
            && (e.Text.Contains("animator") || e.Text.Contains("parameter") || e.Text.Contains("behaviour")));
    }
}

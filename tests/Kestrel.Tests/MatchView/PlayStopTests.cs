using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>What the screen shows when play stops: the attack clock running out, and the possession changing.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayStopTests : IDisposable
{
    private readonly MatchViewScene _scene = new(configure: () =>
    {
        // Nobody under automatic control takes, passes or scores the ball: the attack clock alone ends the possession.
        TestMode.Scorable = false;
        TestMode.EnableAIScore = false;
        TestMode.EnableAIPass = false;
        TestMode.EnableAIDribble = false;
        TestMode.EnableAIGetBall = false;
        Consts.matchSetting.AttackTime = 2;
    });

    public void Dispose() => _scene.Dispose();

    private Text Hint => _scene.Objects.Hints.text!;

    private string Layout() => _scene.Objects.ButtonController.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name!;

    [Fact]
    public void An_attack_clock_violation_shows_its_hint_takes_the_buttons_away_and_shows_the_change_of_possession()
    {
        _scene.Harness.RunTo(200);
        Player me = _scene.Match.ActivePlayer!;
        _scene.Harness.Ball.Holder = me;
        _scene.Steps();
        Assert.Equal(ButtonController.Offence, Layout());
        Assert.False(Hint.GameObject.ActiveSelf);

        int violation = _scene.Match.FrameCounter + 2 * Consts.FRAME_PER_SECOND;
        _scene.Harness.RunTo(violation + 1);
        Assert.Equal(Match.ViolationText, Hint.text);
        Assert.True(Hint.GameObject.ActiveInHierarchy);
        Assert.Equal(Match.HintState, _scene.Match._24sHintAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        // Play has stopped and the ball is out of the player's hands: SHOOT would do nothing.
        Assert.Null(_scene.Harness.Ball.Holder);
        Assert.Equal(ButtonController.NoBall, Layout());

        // 3 s later the other side is set up with the ball, and the screen says so.
        _scene.Harness.RunTo(violation + 3 * Consts.FRAME_PER_SECOND + 2);
        Assert.Equal(Match.MatchState.MS_RUNNING, _scene.Match.State);
        Assert.Equal(Match.ChangeOfPossessionText, Hint.text);
        Assert.True(Hint.GameObject.ActiveInHierarchy);

        // The hint goes after its time on screen.
        _scene.Harness.Tick(MatchHintText.ShowSeconds + 0.1f);
        _scene.Harness.Tick(0.01f);
        Assert.False(Hint.GameObject.ActiveSelf);
    }
}

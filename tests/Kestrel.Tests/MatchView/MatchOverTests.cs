/*
 * Plays a short match without human players to its end in 0.1 s frames, then follows the screen
 * from the result to a new match. It first checks that the controls are gone and the score and
 * banner agree with the match, then that the way back waits three seconds. Last, it presses the
 * play-again button by pointer and checks that a different match has replaced the old one.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>The end of a solo match on screen: the result, the end view, and the way back into a new match.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchOverTests : IDisposable
{
    /// <summary>
    /// No humans means the match plays itself, and the short game time keeps the number of frames
    /// low.
    /// </summary>
    private readonly MatchViewScene _scene = new(soloHumans: 0, configure: () => Consts.matchSetting.GameTime = 12);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void At_match_over_the_end_view_shows_the_score_and_offers_a_new_match_after_three_seconds()
    {
        MatchSceneContent.Register();
        Match match = _scene.Match;
        int guard = 0;
        while (match.State != Match.MatchState.MS_GAMEOVER)
        {
            _scene.Harness.Tick(0.1f);
            // Allows just under 3000 frames, about 300 s of simulated time, so a match that never
            // ends fails the test instead of hanging it.
            Assert.True(++guard < 3000, "the match did not end");
        }
        EndView view = _scene.Objects.EndView;
        Assert.True(view.GameObject.ActiveSelf);
        // Nothing of the match's controls or in-play badges stays on the end view.
        UiMatchInterface display = _scene.Objects.Display;
        Assert.All(new[] { _scene.Objects.Joystick.GameObject, _scene.Objects.ButtonController.GameObject, display.m_24SecondsHome!.GameObject,
            display.m_24SecondsAway!.GameObject, _scene.Objects.Hints.text!.GameObject, match._3pointHint!, match._NameLabelRoot!.GameObject },
            o => Assert.False(o.ActiveInHierarchy, o.Name + " is still on screen"));
        Assert.Empty(GameObject.FindObjectsOfType<CKeyButton>());
        Assert.True(display.m_MatchTime!.GameObject.ActiveInHierarchy);
        // Team 0 counts as the local side here, as this scene does not set another player action
        // id.
        int mine = match.Teams[0].Score, theirs = match.Teams[1].Score;
        Assert.Equal(mine + " : " + theirs, _scene.Objects.FinalScore.text);
        Assert.Equal(mine > theirs ? MatchUI.Win : MatchUI.Lose, _scene.Objects.Banner.ResultState());

        // 29 frames of 0.1 s reach 2.9 s, just short of the limit; the 0.15 s frame after them
        // goes to 3.05 s and past it.
        for (int i = 0; i < 29; i++)
            _scene.Harness.Tick(0.1f);
        Assert.False(_scene.Objects.WayBack.ActiveSelf);
        _scene.Harness.Tick(0.15f);
        Assert.True(_scene.Objects.WayBack.ActiveSelf);

        Transform again = _scene.Objects.WayBack.Transform.Find("PlayAgain")!;
        Vector2 at = again.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Down and up with the same pointer at the button's centre make one click, sent through
        // the event system so that hit testing is covered too.
        EventSystem.PointerDown(0, at);
        EventSystem.PointerUp(0, at);
        _scene.Harness.Tick(0f);
        _scene.Harness.Tick(0.1f);

        Match fresh = GameObject.FindObjectOfType<Match>()!;
        Assert.NotSame(match, fresh);
        // The old match must be destroyed as well as replaced, or two matches would run side by
        // side.
        Assert.True(match.IsDestroyed);
        Assert.Equal(Match.MatchState.MS_321GO, fresh.State);
        Assert.Equal((0, 0), (fresh.Teams[0].Score, fresh.Teams[1].Score));
        Assert.NotNull(GameObject.FindObjectOfType<CJoystick>());
    }
}

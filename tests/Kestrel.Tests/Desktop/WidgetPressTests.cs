using Kestrel.AIGame;
using Kestrel.Desktop;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>The developer's press of a button by its path, on the AI match's screen, which is no window.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetPressTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public WidgetPressTests() => AIMatchSceneTests.Prepare(_engine);

    public void Dispose()
    {
        for (int i = 0; i < WidgetPress.HeldFrames; i++)
            WidgetPress.ReleaseHeld();
        AIMatchSceneTests.Finish(_engine);
    }

    // A frame of the window's fixed-length run.
    private static void Frame()
    {
        WidgetPress.ReleaseHeld();
        EngineLoop.Tick(1f / 60);
    }

    [Fact]
    public void A_press_of_the_pass_button_holds_it_for_a_tap_and_the_user_passes_from_the_throw_in()
    {
        var runner = new AIMatchRunner(0);
        runner.PlayToEnd(40);
        cGame game = runner.Game;
        IPSPlayer user = MainGame.PlayerAt(0)!;
        // Left alone, the user's player keeps the ball at the throw-in.
        for (int i = 0; i < 120; i++)
            Frame();
        Assert.Same(user, game.getBallHolder());

        Assert.True(WidgetPress.Click("Buttons/ButtonB", out string why), why);
        CPSKeyInput input = runner.Driver.GetLocalInputs()!;
        CKeyState button = input.getPreKeyState()[(int)KEY_TYPE.KEY_B];
        // Down for a tap's frames (the press comes after the frame's release, as in the window's loop): the match,
        // which runs at its own rate, sees it pressed, then let go.
        EngineLoop.Tick(1f / 60);
        var seen = new List<CKeyState.EBehavior> { input.getKeyState(KEY_TYPE.KEY_B) };
        for (int i = 1; i < WidgetPress.HeldFrames; i++)
        {
            Frame();
            Assert.Equal(CKeyState.EBehavior.Press, button.Behavior);
            seen.Add(input.getKeyState(KEY_TYPE.KEY_B));
        }
        Frame();
        Assert.Equal(CKeyState.EBehavior.Release, button.Behavior);
        Assert.Contains(CKeyState.EBehavior.Press, seen);
        for (int i = 0; i < 120 && game.getBallHolder() == user; i++)
            Frame();
        Assert.NotSame(user, game.getBallHolder());
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Buttons/ButtonX")]
    [InlineData("Buttons")]
    [InlineData("FinalScorePanel")]
    public void A_path_with_no_active_button_on_any_screen_is_refused(string path)
    {
        _ = new AIMatchRunner(0);
        Assert.False(WidgetPress.Click(path, out string why));
        Assert.Contains("no open window or screen", why, StringComparison.Ordinal);
    }
}

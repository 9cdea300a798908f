using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.User;

/// <summary>The same input on the same seed plays the user's player frame for frame alike.</summary>
[Collection(EngineCollection.Name)]
public sealed class UserDeterminismTests
{
    /// <summary>A pass to the user, a run with the ball, a burst, a tap pass back, then a screen held for the teammate: every frame's state.</summary>
    private static List<string> Play()
    {
        using var s = new UserScene();
        s.Place(0, 1000f, 0f);
        s.Place(1, 800f, 400f);
        s.Place(2, 600f, -300f);
        s.Place(3, 1200f, 600f);
        s.Place(4, 1400f, -350f);
        s.Place(5, 300f, 600f);
        Kestrel.Engine.Random.InitState(7);
        var frames = new List<string>();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.F.Step();
                AIPlayer u = s.User;
                frames.Add(string.Join('/', Chain(u.getFSM())) + " " + u.getPosition().ToString() + " "
                    + u.getFaceDirection().ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
                    + s.F.AIBall.getPosition().ToString());
            }
        }
        s.Give(s.F.AI(1));
        Run(2);
        Passing.PassScene.Pass(s.F.AI(1), s.User);
        Run(60);
        s.Stick(0.8f);
        Run(20);
        s.Press(KEY_TYPE.KEY_C);
        Run(2);
        s.Release(KEY_TYPE.KEY_C);
        Run(20);
        s.Press(KEY_TYPE.KEY_B);
        Run(1);
        s.Release(KEY_TYPE.KEY_B);
        s.Stick(null);
        Run(60);
        // Nobody catches for the quiet teammate: he picks the ball up, and the user screens for him.
        s.Give(s.F.AI(1));
        s.Press(KEY_TYPE.KEY_C);
        Run(40);
        return frames;
    }

    private static IEnumerable<string> Chain(State<IPSPlayer> root)
    {
        for (State<IPSPlayer>? st = root.getCurSubstate(); st != null; st = st.getCurSubstate())
            yield return st.GetType().Name;
    }

    [Fact]
    public void Same_seed_and_input_same_frames()
    {
        List<string> first = Play();
        Assert.Equal(first, Play());
        // The script went where it meant to: the catch, the carrier's states, then the screen off the ball.
        Assert.Contains(first, f => f.Contains("PS_CatchPassBall", StringComparison.Ordinal));
        Assert.Contains(first, f => f.Contains("PS_SelOffWithBall", StringComparison.Ordinal));
        Assert.Contains(first, f => f.Contains("/PS_Pass ", StringComparison.Ordinal));
        Assert.Contains(first, f => f.Contains("PS_StandStill", StringComparison.Ordinal));
    }
}

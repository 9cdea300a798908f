/*
 * Guards the repeatability of a pass: Play runs one scripted scene in a fixture of its own and
 * writes it out as text, and the test compares two such runs, so state carried over from the first
 * shows up as a difference.
 */
using System.Globalization;
using System.Text;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>The same pass played twice, roll included, gives the same frames.</summary>
[Collection(EngineCollection.Name)]
public sealed class PassDeterminismTests
{
    /// <summary>A pass with the default roll to a running receiver and on to a second one, frame by frame.</summary>
    private static string Play()
    {
        using var f = new AIGameFixture(realPlayers: true);
        PassScene.Start(f, spots: [(0, 500f, 0f), (1, 900f, -300f), (2, 1200f, 300f), (3, 700f, -150f)]);
        PassScene.Give(f, f.AI(0));
        PassScene.Receive(f);
        var announced = new List<bool>();
        Dispatcher.RegisterListener<PSE_CatchPassBall>(m => announced.Add(((PSE_CatchPassBall)m).IsSuccessfulPass));
        f.AI(1).setSpeed(new FloatVector3(0f, 0f, 200f));
        PassScene.Pass(f.AI(0), f.AI(1));
        var trace = new StringBuilder();
        for (int frame = 0; frame < 120; frame++)
        {
            f.Step();
            // The second pass needs player 1 to have the ball by now; if he hasn't, the run goes
            // on without it, and both runs must agree on that too.
            if (frame == 40 && f.AI(1).isHoldingBall())
                PassScene.Pass(f.AI(1), f.AI(2));
            FloatVector3 b = f.AIBall.getPosition(), r = f.AI(1).getPosition();
            // R writes floats so that they read back exactly, so even the smallest drift fails. A
            // loose ball leaves the holder's field empty.
            trace.Append(CultureInfo.InvariantCulture, $"{frame} {b.X:R} {b.Y:R} {b.Z:R} {r.X:R} {r.Z:R} {f.Game.getBallHolder()?.ID()} {f.AI(0).getFaceDirection():R}\n");
        }
        trace.Append(string.Join(',', announced));
        return trace.ToString();
    }

    [Fact]
    public void The_same_pass_played_twice_gives_the_same_frames() => Assert.Equal(Play(), Play());
}

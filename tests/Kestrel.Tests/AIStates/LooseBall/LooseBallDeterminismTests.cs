/*
 * Plays one rebound contest twice, each time in a fresh fixture, writes the ball, player and
 * holder values of 160 frames to text and compares the two texts whole.
 */
using System.Globalization;
using System.Text;
using Kestrel.AIGame;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The same rebound contest played twice gives the same frames.</summary>
[Collection(EngineCollection.Name)]
public sealed class LooseBallDeterminismTests
{
    private static string Play()
    {
        using var f = new AIGameFixture(realPlayers: true);
        ReboundScene.Contest(f, 4, 1);
        var trace = new StringBuilder();
        for (int frame = 0; frame < 160; frame++)
        {
            f.Step();
            FloatVector3 b = f.AIBall.getPosition(), n = f.AI(4).getPosition(), r = f.AI(1).getPosition();
            // The R format round-trips a float, so even a last-bit difference shows in the text;
            // an unheld ball leaves the holder blank.
            trace.Append(CultureInfo.InvariantCulture,
                $"{frame} {b.X:R} {b.Y:R} {b.Z:R} {n.X:R} {n.Y:R} {n.Z:R} {r.X:R} {r.Z:R} {f.AI(4).getCurrentAnimationID()} {f.Game.getBallHolder()?.ID()}\n");
        }
        return trace.ToString();
    }

    [Fact]
    public void The_same_rebound_played_twice_gives_the_same_frames() => Assert.Equal(Play(), Play());
}

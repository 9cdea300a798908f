using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>
/// Players kept on the spots where they stood when made: each frame puts them back (standing) before it runs, so that
/// the distances a test set hold while the decisions run.
/// </summary>
internal sealed class Held(AIGameFixture f, params AIPlayer[] players)
{
    private readonly Vector2[] _spots = Array.ConvertAll(players, p => p.getPosition2D());

    public void Step()
    {
        for (int i = 0; i < players.Length; i++)
        {
            players[i].setPosition(new FloatVector3(_spots[i].X, 0f, _spots[i].Y));
            players[i].setSpeed(FloatVector3.Zero);
        }
        Localizer.Update();
        f.Step();
    }
}

using Kestrel.Matches.Display;

namespace Kestrel.AIGame;

/// <summary>
/// The AI match's camera, framed as the live match's: it slides along the court with the local player and the ball
/// and widens as they separate. Both teams play the same half court as in the live match.
/// </summary>
public sealed class AIMatchCamera : GameCamera
{
    public MainGame? driver;

    protected override void LateUpdate()
    {
        GOPlayer? player = driver?.GetActivePlayer();
        GOBall? ball = driver?._ball;
        if (player == null || player.IsDestroyed || ball == null || ball.IsDestroyed)
            return;
        Follow(player.Transform.Position, ball.Transform.Position);
    }
}

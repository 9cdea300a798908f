
namespace Kestrel.Court;

/// <summary>The one receiver a ball body tells of each contact, before the body's own event.</summary>
public interface IBallPhysicsEventReceiver
{
    void OnBallPhysicsEvent(BallPhysicsEvent e);
}

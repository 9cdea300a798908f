using Kestrel.Court;

namespace Kestrel.Tests.Court;

internal static class CourtBodies
{
    /// <summary>A player body as the player entity sets it up: reachable rectangle, radius 40, standing at (x, 0, z).</summary>
    public static PlayerPhysics Player(IPhysicsManager manager, int x, int z, Physics.WeightType weight = Physics.WeightType.Move)
    {
        PlayerPhysics body = manager.RequestPlayerPhysics();
        body.SetCourtSize(stadium.getPlayerReachableRect());
        body.CollisionRadius = 40;
        body.CollideWeightType = weight;
        body.SetPos(new FixedVector3(x, 0, z));
        return body;
    }
}

using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>An entity with a court position whose distances and directions the locator caches.</summary>
public interface LocatableEntity : BaseGameEntity
{
    /// <summary>Court position in centimetres, y up.</summary>
    FloatVector3 getPosition();

    /// <summary>Ground-plane position: (x, z) of the court position.</summary>
    Vector2 getPosition2D();
}

using System.Numerics;
using Kestrel.AIGame;

namespace Kestrel.Tests.AIGame;

/// <summary>A located entity of the tests: an id and a court position that the test moves.</summary>
internal sealed class Spot(int id, float x, float z) : LocatableEntity
{
    public FloatVector3 Position = new(x, 0f, z);

    public int ID() => id;

    public FloatVector3 getPosition() => Position;

    public Vector2 getPosition2D() => new(Position.X, Position.Z);

    public void MoveTo(float x, float z) => Position = new FloatVector3(x, Position.Y, z);
}

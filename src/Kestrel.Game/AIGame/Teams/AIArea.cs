using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>One offense area: a spot on the court the locator measures like any entity.</summary>
public sealed class AIArea : LocatableEntity
{
    private readonly int m_ID;
    private Vector2 m_Position2D;

    public AIArea(int id) => m_ID = id;

    public int ID() => m_ID;

    public FloatVector3 getPosition() => new(m_Position2D.X, 0f, m_Position2D.Y);

    public Vector2 getPosition2D() => m_Position2D;

    public void setPosition2D(Vector2 position) => m_Position2D = position;
}

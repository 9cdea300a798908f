using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>
/// A basket stand of the AI model: an entity over the scene's stand object ("Stand_Left" for the left stand,
/// "Stand_Right" for any other id). Its position comes from the scene like a hoop's; without the object it stands
/// at the origin and its notifications do nothing.
/// </summary>
public sealed class AIStand : IPSStand, LocatableEntity, BaseGameEntity
{
    private readonly int m_ID;
    private readonly GameObject? m_pStand;

    public AIStand(int id)
    {
        m_ID = id;
        EntityMgr.RegisterEntity(this);
        m_pStand = GameObject.Find(id == entity_id.id_stand_left ? AISceneNames.StandLeft : AISceneNames.StandRight);
    }

    public int ID() => m_ID;

    /// <summary>The stand's world position in court centimetres.</summary>
    public FloatVector3 getPosition() => m_pStand == null ? FloatVector3.Zero : m_pStand.Transform.Position * 100f;

    public Vector2 getPosition2D()
    {
        FloatVector3 p = getPosition();
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Stands stay where the court puts them.</summary>
    public static void setPosition(FloatVector3 position) => _ = position;

    public void onDunk()
    {
        if (m_pStand != null)
            GOStand.onDunk();
    }

    public void onHold()
    {
        if (m_pStand != null)
            GOStand.onHold();
    }

    public void onRelease()
    {
        if (m_pStand != null)
            GOStand.onRelease();
    }
}

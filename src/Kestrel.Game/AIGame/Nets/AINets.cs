using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>
/// A hoop of the AI model: an entity over the scene's net object ("Net_Left" for the left hoop, "Net_Right" for
/// any other id). Without the object it stands at the origin and its notifications do nothing.
/// </summary>
public sealed class AINets : IPSNets, LocatableEntity, BaseGameEntity
{
    private readonly int m_ID;
    private readonly GameObject? m_pNets;

    public AINets(int id)
    {
        m_ID = id;
        EntityMgr.RegisterEntity(this);
        m_pNets = GameObject.Find(id == entity_id.id_hoop_left ? AISceneNames.NetLeft : AISceneNames.NetRight);
    }

    public int ID() => m_ID;

    /// <summary>The net's world position in court centimetres.</summary>
    public FloatVector3 getPosition() => m_pNets == null ? FloatVector3.Zero : m_pNets.Transform.Position * 100f;

    public Vector2 getPosition2D()
    {
        FloatVector3 p = getPosition();
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Hoops stay where the court puts them.</summary>
    public static void setPosition(FloatVector3 position) => _ = position;

    public void onGoal(FloatVector3 speed) => m_pNets?.GetComponent<GONet>()?.onGoal(speed);

    public void onHold(float height)
    {
        if (m_pNets != null)
            GONet.onHold(height);
    }
}

namespace Kestrel.AIGame;

/// <summary>Typed lookups in the entity registry: none when the id is not stored or the entity is of another kind.</summary>
public static class EntityUtil
{
    public static IPSPlayer? GetIPlayerFromID(int id) => EntityMgr.GetEntityFromID(id) as IPSPlayer;

    public static IPSBall? GetIBallFromID(int id) => EntityMgr.GetEntityFromID(id) as IPSBall;

    public static IPSNets? GetIHoopFromID(int id) => EntityMgr.GetEntityFromID(id) as IPSNets;

    public static IPSStand? GetIStandFromID(int id) => EntityMgr.GetEntityFromID(id) as IPSStand;

    public static LocatableEntity? GetLEFromID(int id) => EntityMgr.GetEntityFromID(id) as LocatableEntity;
}

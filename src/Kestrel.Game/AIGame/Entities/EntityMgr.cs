namespace Kestrel.AIGame;

/// <summary>The process-wide registry of the AI model's entities by id; emptied when an AI match ends.</summary>
public static class EntityMgr
{
    private static readonly Dictionary<int, BaseGameEntity> m_EntityMap = new();

    /// <summary>Stores the entity under its id, replacing any entity stored there.</summary>
    public static void RegisterEntity(BaseGameEntity entity) => m_EntityMap[entity.ID()] = entity;

    public static BaseGameEntity? GetEntityFromID(int id) => m_EntityMap.GetValueOrDefault(id);

    public static void RemoveEntity(BaseGameEntity entity) => m_EntityMap.Remove(entity.ID());

    public static void Reset() => m_EntityMap.Clear();
}

/*
 * Checks the static entity registry and the typed lookups built on it. EntityMgr keeps one entity
 * per id and answers null for an id it does not hold. The EntityUtil lookups also answer null when
 * the entity found is of another kind, so callers must be ready for null in both cases.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class EntityMgrTests : IDisposable
{
    private readonly AIGameClock _clock = new();

    public void Dispose() => _clock.Dispose();

    /// <summary>An entity that is not located: the registry holds it, the typed lookups see it for what it is.</summary>
    private sealed class Plain(int id) : BaseGameEntity
    {
        public int ID() => id;
    }

    [Fact]
    public void The_registry_finds_replaces_removes_and_forgets_by_id()
    {
        var first = new Spot(entity_id.id_ball, 0f, 0f);
        var second = new Spot(entity_id.id_ball, 10f, 0f);
        EntityMgr.RegisterEntity(first);
        // Takes the place of first under the same id without an error; the last registration wins.
        EntityMgr.RegisterEntity(second);
        EntityMgr.RegisterEntity(new Plain(entity_id.id_game));

        Assert.Same(second, EntityMgr.GetEntityFromID(entity_id.id_ball));
        Assert.Null(EntityMgr.GetEntityFromID(entity_id.id_tutorial));

        EntityMgr.RemoveEntity(first); // removes the id, whichever entity holds it
        Assert.Null(EntityMgr.GetEntityFromID(entity_id.id_ball));

        // The id_game entity was left in on purpose, so its absence afterwards is the work of
        // Reset and not of a removal.
        EntityMgr.Reset();
        Assert.Null(EntityMgr.GetEntityFromID(entity_id.id_game));
    }

    [Fact]
    public void Typed_lookups_answer_none_for_a_missing_id_or_another_kind()
    {
        var spot = new Spot(entity_id.id_player3, 0f, 0f);
        EntityMgr.RegisterEntity(spot);
        EntityMgr.RegisterEntity(new Plain(entity_id.id_team0));

        Assert.Same(spot, EntityUtil.GetLEFromID(entity_id.id_player3));
        Assert.Null(EntityUtil.GetIPlayerFromID(entity_id.id_player3)); // located, but not a player
        Assert.Null(EntityUtil.GetLEFromID(entity_id.id_team0));
        Assert.Null(EntityUtil.GetLEFromID(entity_id.id_invalid));
    }
}

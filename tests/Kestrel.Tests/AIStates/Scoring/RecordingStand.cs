using Kestrel.AIGame;

namespace Kestrel.Tests.AIStates.Scoring;

/// <summary>A basket stand that remembers what it was told, in order; registered in place of the right stand.</summary>
internal sealed class RecordingStand : IPSStand, BaseGameEntity
{
    public readonly List<string> Calls = new();

    public int ID() => entity_id.id_stand_right;

    public void onDunk() => Calls.Add("dunk");

    public void onHold() => Calls.Add("hold");

    public void onRelease() => Calls.Add("release");

    public static RecordingStand Install()
    {
        var stand = new RecordingStand();
        EntityMgr.RegisterEntity(stand);
        return stand;
    }
}

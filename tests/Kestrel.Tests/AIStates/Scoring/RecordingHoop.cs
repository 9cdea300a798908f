using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Scoring;

/// <summary>A hoop that remembers the rim heights it was shown; registered in place of the court's right hoop.</summary>
internal sealed class RecordingHoop : IPSNets, LocatableEntity
{
    public readonly List<float> Heights = new();

    public int ID() => entity_id.id_hoop_right;

    public FloatVector3 getPosition() => AIGameFixture.Hoop;

    public Vector2 getPosition2D() => new(AIGameFixture.Hoop.X, AIGameFixture.Hoop.Z);

    public void onGoal(FloatVector3 speed) => _ = speed;

    public void onHold(float height) => Heights.Add(height);

    public static RecordingHoop Install()
    {
        var hoop = new RecordingHoop();
        EntityMgr.RegisterEntity(hoop);
        return hoop;
    }
}

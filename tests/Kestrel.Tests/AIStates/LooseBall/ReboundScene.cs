using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Passing;

namespace Kestrel.Tests.AIStates;

/// <summary>A missed shot and two players going for its rebound, one 250 cm in front of the hoop and one 1200 cm.</summary>
internal static class ReboundScene
{
    public static (PS_Rebound near, PS_Rebound far) Contest(AIGameFixture f, int nearID, int farID)
    {
        FloatVector3 hoop = stadium.getHoopPosition().ToVector3();
        PassScene.Start(f, spots: [(0, 1000f, 0f), (nearID, hoop.X - 250f, 100f), (farID, hoop.X - 1200f, -300f)]);
        AIPlayer shooter = f.AI(0);
        PassScene.Give(f, shooter);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = shooter.ID() }, 0f);
        StateScene.MissedShot(f, shooter, new FloatVector3(1000f, 200f, 0f));
        return (StateScene.Enter<PS_Rebound>(f.AI(nearID)), StateScene.Enter<PS_Rebound>(f.AI(farID)));
    }
}

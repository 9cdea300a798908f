using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Menus;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Dribble;

/// <summary>The same drive, run twice from the same start, goes the same way frame by frame: rolls and move choices included.</summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleDeterminismTests
{
    /// <summary>A carrier drives; a defender backs up in front of him; what each frame shows of the carrier.</summary>
    private static List<string> Drive()
    {
        using var f = new AIGameFixture(realPlayers: true, type: GameType.Practice);
        DribbleScene.InPlay(f);
        AIPlayer p = DribbleScene.Player(f, 0, 700f, 0f, withBall: true);
        p.holdBall(true);
        p.enableBehavior((uint)EBehavior.Behavior_CrossOver, false);
        AIPlayer guard = DribbleScene.Player(f, 3, 100f, 0f);
        // Past the first two seconds, before which no dribble move may start.
        f.Step(90);
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        var frames = new List<string>();
        for (int i = 0; i < 160 && drive.getProgress() != State<IPSPlayer>.completed; i++)
        {
            if (i >= 10)
                guard.setPosition(p.getPosition() + new FloatVector3(150f, 0f, 0f));
            f.Step();
            FloatVector3 at = p.getPosition();
            frames.Add(FormattableString.Invariant($"{at.X:R} {at.Z:R} {p.getCurrentAnimationID()} {drive.getCurSubstate()?.GetType().Name}"));
        }
        return frames;
    }

    [Fact]
    public void The_same_drive_replays_frame_for_frame()
    {
        List<string> first = Drive();
        List<string> second = Drive();
        // The closed lane drew its roll and the move its clip: the replay went through both.
        Assert.Contains(first, frame => frame.EndsWith(nameof(PS_DoCool), StringComparison.Ordinal));
        Assert.Equal(first, second);
    }
}

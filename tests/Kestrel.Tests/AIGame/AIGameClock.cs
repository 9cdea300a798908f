using System.Reflection;
using Kestrel.AIGame;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// A fresh AI game application (40 frames per second unless told) whose frame number a test sets, and empty
/// process-wide pieces of the model (bus, registry, locator) during and after the test. The game time is derived from the
/// frame number by the application itself, so setting the frame is all a clock test needs.
/// </summary>
internal sealed class AIGameClock : IDisposable
{
    private static readonly FieldInfo FrameField =
        typeof(cGame).GetField("_frameCounter", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("cGame keeps its frame number elsewhere; update this fixture.");

    private readonly int _savedRate = Consts.FRAME_PER_SECOND;

    public AIGameClock(int framesPerSecond = 40)
    {
        Consts.FRAME_PER_SECOND = framesPerSecond;
        cGame.DestroyGameAPP();
        cGame.InitGameAPP();
        // Only the clock is wanted: whatever the game registered on the bus, the registry or the locator goes.
        ResetModel();
    }

    /// <summary>Milliseconds of game time per frame at the default rate.</summary>
    public const float FrameMs = 25f;

    public static void SetFrame(int frame) => FrameField.SetValue(cGame.GetGameAPP(), frame);

    /// <summary>Moves the clock to the given game time, which must be a whole number of frames.</summary>
    public static void SetTime(float ms)
    {
        int frame = (int)(ms / FrameMs);
        Assert.Equal(ms, frame * FrameMs);
        SetFrame(frame);
        Assert.Equal(ms, ISingleton.getGameTime());
    }

    public void Dispose()
    {
        cGame.DestroyGameAPP();
        ResetModel();
        Consts.FRAME_PER_SECOND = _savedRate;
    }

    private static void ResetModel()
    {
        Dispatcher.Clear();
        EntityMgr.Reset();
        Localizer.Reset();
    }
}

using Kestrel.Menus;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// Base of the test classes that run each test on a fresh court: the court is disposed after the test and every
/// developer switch is back at its default, whatever the test turned off.
/// </summary>
public abstract class CourtTests : IDisposable
{
    protected readonly CourtFixture _court = new();

    public void Dispose()
    {
        _court.Dispose();
        ResetSwitches();
        GC.SuppressFinalize(this);
    }

    /// <summary>Every developer switch the states read at its default.</summary>
    public static void ResetSwitches()
    {
        TestMode.Scorable = true;
        TestMode.GameType = GameType.Normal;
        TestMode.EnableAIScore = true;
        TestMode.EnableAIPass = true;
        TestMode.EnableAIDribble = true;
        TestMode.EnableAIGetBall = true;
    }
}

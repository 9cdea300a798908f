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
        TestMode.Reset();
        GC.SuppressFinalize(this);
    }
}

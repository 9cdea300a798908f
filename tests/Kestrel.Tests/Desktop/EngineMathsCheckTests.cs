using Kestrel.Desktop;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>The program starts only on an engine with the portable maths, whatever its command line asks.</summary>
[Collection(EngineCollection.Name)]
public sealed class EngineMathsCheckTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_engine_built_with_the_program_has_the_portable_maths() => Assert.True(PortableMath.IsPortable);

    // Lines that would otherwise exit 0 (help, a match played) or 2 (not understood, at parsing or at the windowed
    // start's scene): each road out of the start, a replay's with the headless match's.
    [Theory]
    [InlineData("--help")]
    [InlineData("--bogus")]
    [InlineData("--headless-ai-match --seed 2")]
    [InlineData("--headless-match --seed 1")]
    [InlineData("--scene Bogus")]
    public void An_engine_with_the_platform_maths_stops_every_start_before_it_begins(string line)
    {
        Assert.Equal(1, Program.Start(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), enginePortable: false));
        // Nothing began: no log file, no recording, no preferences in the data folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_engine.DataPath));
    }
}

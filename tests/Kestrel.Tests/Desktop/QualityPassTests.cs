using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// What the 3D view costs at each setting: the automatic quality never turns on fog or anti-aliasing on a renderer that
/// draws on the processor, while a level chosen by hand is drawn as chosen, and the lowest level is drawn straight into
/// the window (no picture of its own, which would cost a pass and a stretch).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class QualityPassTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        Consts.ResetToDefaults();
        _engine.Dispose();
    }

    [Theory]
    // renderer, automatic, level, fog switch → fog drawn, picture scale
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, 4, true, false, 1f)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, 3, false, false, 1f)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false, 5, true, true, 2f)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false, 0, false, false, 1f)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true, 4, true, true, 2f)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true, 0, false, false, 1f)]
    public void Fog_and_supersampling_follow_the_level_except_the_automatic_ones_on_a_software_renderer(
        string renderer, bool automatic, int level, bool fog, bool fogDrawn, float scale)
    {
        SystemInfo.graphicsDeviceName = renderer;
        Consts.AutomaticQuality = automatic;
        QualitySettings.SetQualityLevel(level, applyExpensiveChanges: true);
        QualitySettings.fog = fog;

        Assert.Equal(fogDrawn, QualityPass.FogDrawn);
        Assert.Equal(scale, QualityPass.RenderScale);
    }
}

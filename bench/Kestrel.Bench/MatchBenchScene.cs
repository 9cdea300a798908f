using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Shared;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>What the match benchmarks share: a clean, headless court between runs.</summary>
internal static class MatchBenchScene
{
    /// <summary>The physics of the last match released, a fresh headless engine, the default configuration and no test mode.</summary>
    public static void Reset()
    {
        ISingleton.getIPhysics().ReleasePhysics();
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        Consts.ResetToDefaults();
        TestMode.Reset();
    }
}

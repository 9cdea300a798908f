/*
 * Drives an AutoGraphicQuality component through simulated frames and reads its effect from the
 * static QualitySettings. Start sets the machine's memory, renderer name and prior settings, then
 * adds the component and runs one frame; each Window call then supplies one measurement at a
 * chosen frame rate. Because these settings are static, the class belongs to the engine collection
 * and resets state after each case. Switches in Consts have to be set before Start, since the
 * component begins running inside it.
 */
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;

namespace Kestrel.Tests.Menus;

/// <summary>The automatic quality: the start level by memory, the frame-rate steps every 2 s and the fog that follows them.</summary>
[Collection(EngineCollection.Name)]
public sealed class AutoGraphicQualityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits another's
    /// engine.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        // The statics are reset after the engine is gone, and even if disposing it throws, so a
        // failure here does not leak settings into later tests.
        try
        {
            _engine.Dispose();
        }
        finally
        {
            MatchHarness.ResetStatics();
        }
    }

    /// <summary>
    /// Level 5 lies outside the 0 to 4 the automatic steps use, so a test can tell whether the
    /// component has set a level at all. The single frame takes zero time and so adds nothing to
    /// the first window's two seconds.
    /// </summary>
    private AutoGraphicQuality Start(int memory, bool fog = true, string device = "")
    {
        SystemInfo.systemMemorySize = memory;
        SystemInfo.graphicsDeviceName = device;
        QualitySettings.fog = fog;
        QualitySettings.SetQualityLevel(5);
        AutoGraphicQuality quality = new GameObject("Quality").AddComponent<AutoGraphicQuality>();
        _engine.Tick(1, 0f);
        return quality;
    }

    /// <summary>One 2-second measurement window at <paramref name="framesPerSecond"/>: the frames, then the time in one step.</summary>
    private void Window(int framesPerSecond)
    {
        // Counts from 1 because the last frame, which carries the time, belongs to the window too:
        // at 57 a second, 113 frames without time and one of 2 s make 114 frames in 2 s.
        for (int i = 1; i < 2 * framesPerSecond; i++)
            _engine.Tick(1, 0f);
        _engine.Tick(1, 2f);
    }

    /// <summary>
    /// Memory of 1500 is the last value that starts at the bottom. The Radeon name contains "LLVM"
    /// yet must count as hardware, so a match on that word alone would fail the third case.
    /// </summary>
    [Theory]
    [InlineData(1500, "", 0, false, 0)]
    [InlineData(1501, "", 3, true, 2)]
    [InlineData(1501, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", 3, true, 2)]
    // A software renderer starts without the doubled-size picture; little memory still starts at the bottom.
    [InlineData(1501, "llvmpipe (LLVM 15.0.6, 256 bits)", 2, true, 0)]
    [InlineData(8192, "Gallium 0.4 on softpipe", 2, true, 0)]
    [InlineData(8192, "Mesa Offscreen SWRAST", 2, true, 0)]
    [InlineData(1500, "llvmpipe (LLVM 15.0.6, 256 bits)", 0, false, 0)]
    public void The_start_level_follows_the_memory_size_and_the_renderer_with_its_expensive_changes(int memory, string device, int level, bool fog, int antiAliasing)
    {
        AutoGraphicQuality quality = Start(memory, device: device);
        Assert.Equal((level, level, fog, antiAliasing),
            (quality.CurrentLevel, QualitySettings.GetQualityLevel(), QualitySettings.fog, QualitySettings.antiAliasing));
        // Setting the start level must not log a change; the message belongs to the later steps.
        Assert.False(_engine.Log.Contains(LogLevel.Info, "change quality"));
    }

    /// <summary>
    /// Both limits are strict: from the start level of 3, exactly 56 and exactly 30 frames a second
    /// leave the level alone.
    /// </summary>
    [Theory]
    [InlineData(57, 4)]
    [InlineData(56, 3)]
    [InlineData(30, 3)]
    [InlineData(29, 2)]
    public void Above_56_frames_a_second_raises_the_level_below_30_lowers_it(int framesPerSecond, int level)
    {
        Start(4096);
        Window(framesPerSecond);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(level != 3, _engine.Log.Contains(LogLevel.Info, "change quality " + level));
        // Without the expensive changes the anti-aliasing stays that of the start level.
        Assert.Equal(2, QualitySettings.antiAliasing);
    }

    [Fact]
    public void The_level_moves_one_step_per_window_within_0_to_4_and_the_fog_follows_the_ends()
    {
        Start(1000, fog: true);
        var steps = new List<(int Level, bool Fog)>();
        foreach (int fps in (int[])[60, 60, 60, 60, 60, 60, 20, 20, 20, 20, 20])
        {
            Window(fps);
            steps.Add((QualitySettings.GetQualityLevel(), QualitySettings.fog));
        }
        // Fog switches on at level 4 and off at 1, and levels 2 and 3 keep what they find: level 3
        // is without fog on the way up but with it on the way down. The repeated entries at 4 and
        // 0 show the level held at its ends.
        Assert.Equal(
            [(1, false), (2, false), (3, false), (4, true), (4, true), (4, true), (3, true), (2, true), (1, false), (0, false), (0, false)],
            steps);
    }

    /// <summary>
    /// Fog is on before the component starts, so the false case proves that the manual switch
    /// overwrites it. Level 5 surviving 120 frames a second shows that the rate rule is idle.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_automatic_quality_off_only_the_manual_fog_switch_applies(bool manualFog, bool fog)
    {
        Consts.AutomaticQuality = false;
        Consts.ManualFogEnable = manualFog;
        Start(4096, fog: true);
        Window(120);
        Assert.Equal((5, fog), (QualitySettings.GetQualityLevel(), QualitySettings.fog));
    }

    [Fact]
    public void On_a_software_renderer_the_rate_rule_still_climbs_to_4_without_the_anti_aliasing()
    {
        Start(8192, fog: false, device: "llvmpipe (LLVM 15.0.6, 256 bits)");
        var steps = new List<(int Level, bool Fog, int AntiAliasing)>();
        foreach (int fps in (int[])[60, 60, 60])
        {
            Window(fps);
            steps.Add((QualitySettings.GetQualityLevel(), QualitySettings.fog, QualitySettings.antiAliasing));
        }
        // Level 3 reached by a step keeps the anti-aliasing at 0, whereas starting at level 3 sets
        // it to 2. Fog, off beforehand, stays off until level 4.
        Assert.Equal([(3, false, 0), (4, true, 0), (4, true, 0)], steps);
    }

    [Fact]
    public void Leaving_the_scene_restores_level_3_with_its_expensive_changes()
    {
        // Low memory starts at level 0 with anti-aliasing 0, so both values asserted below can
        // only come from the component's removal.
        AutoGraphicQuality quality = Start(1000);
        GameObject.Destroy(quality.GameObject);
        _engine.Tick();
        Assert.Equal((3, 2), (QualitySettings.GetQualityLevel(), QualitySettings.antiAliasing));
    }

    [Fact]
    public void A_level_chosen_by_hand_outlives_the_scene()
    {
        // With the automatic off, removal must skip the return to level 3, and the 5 set in Start
        // remains.
        Consts.AutomaticQuality = false;
        AutoGraphicQuality quality = Start(4096);
        GameObject.Destroy(quality.GameObject);
        _engine.Tick();
        Assert.Equal(5, QualitySettings.GetQualityLevel());
    }
}

using System.Globalization;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;

namespace Kestrel.Menus;

/// <summary>
/// Chooses the graphics quality by itself: a start level by memory size, then one step up or down every 2 seconds of
/// game time by the measured frame rate, with fog off on the low levels and on at the top one. A renderer that draws on
/// the processor starts no higher than <see cref="SoftwareRendererMaxStartLevel"/>: the start level's anti-aliasing
/// (drawing the view at twice the size) stays for the whole match and costs such a renderer half its frame rate.
/// </summary>
public sealed class AutoGraphicQuality : Behaviour
{
    public const int MaxAutomaticLevel = 4;
    public const int LevelWithPlentyOfMemory = 3;
    public const int MemoryThresholdMegabytes = 1500;
    public const int SoftwareRendererMaxStartLevel = 2;
    public const float MeasureSeconds = 2f;
    private const float RaiseAbove = 56f, LowerBelow = 30f;

    private int _curQualityIndex;
    private int _lastFrame;
    private float _lastTime;

    /// <summary>The level the component last chose.</summary>
    public int CurrentLevel => _curQualityIndex;

    protected override void Start()
    {
        _lastFrame = Time.frameCount;
        _lastTime = Time.time;
        if (Consts.AutomaticQuality)
        {
            _curQualityIndex = StartLevel();
            if (_curQualityIndex == 0)
                QualitySettings.fog = false;
            QualitySettings.SetQualityLevel(_curQualityIndex, applyExpensiveChanges: true);
            ConfigGraphic();
            InvokeRepeating(nameof(ConfigGraphic), MeasureSeconds, MeasureSeconds);
        }
        else if (!Consts.ManualFogEnable)
        {
            QualitySettings.fog = false;
        }
    }

    /// <summary>The level by memory size, capped where the renderer is software.</summary>
    public static int StartLevel()
    {
        int level = SystemInfo.systemMemorySize > MemoryThresholdMegabytes ? LevelWithPlentyOfMemory : 0;
        return SystemInfo.graphicsDeviceIsSoftware ? Math.Min(level, SoftwareRendererMaxStartLevel) : level;
    }

    /// <summary>One measurement: the frame rate since the last one moves the level by at most one step.</summary>
    public void ConfigGraphic()
    {
        int frame = Time.frameCount;
        float now = Time.time;
        if (frame <= _lastFrame || now <= _lastTime)
            return;
        float frameRate = (frame - _lastFrame) / (now - _lastTime);
        int level = _curQualityIndex;
        if (frameRate > RaiseAbove)
            level++;
        else if (frameRate < LowerBelow)
            level--;
        level = Math.Clamp(level, 0, MaxAutomaticLevel);

        if (level != _curQualityIndex)
        {
            Log.Info("change quality " + level.ToString(CultureInfo.InvariantCulture));
            QualitySettings.SetQualityLevel(level, applyExpensiveChanges: false);
            if (level < 2)
                QualitySettings.fog = false;
            else if (level > 3)
                QualitySettings.fog = true;
        }
        _curQualityIndex = level;
        _lastFrame = frame;
        _lastTime = now;
    }

    /// <summary>
    /// Leaving the scene restores the level the automatic choice starts from; a level the user chose by hand (automatic
    /// quality off) stays in force for the next match and the screens after it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Consts.AutomaticQuality)
            QualitySettings.SetQualityLevel(LevelWithPlentyOfMemory, applyExpensiveChanges: true);
    }
}

using Kestrel.Configuration;
using Kestrel.PlayerStates;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The process-wide configuration of the next match: team size, this client's lock-step index, the humans' ids and
/// profiles, the play mode, the court, the simulation rate and the rules. The lobby, the waiting room and the
/// developer scenes write it before the match scene loads; nothing resets it after a match.
/// </summary>
public class Consts
{
    public enum MatchPlayType { SOLO = 0, Online = 1, Replay = 2 }

    public const int DefaultFramesPerSecond = 40;

    /// <summary>Highest simulation rate a start message may set; anything above is a broken message.</summary>
    public const int MaxFramesPerSecond = 1000;

    public const int MaxTeamPlayerCount = 3;
    public const int MaxGamePlayerCount = 6;
    public const int COLLIDE_RADIUS = 40;
    public const float READY_SHOW_ENTRANCE = 2000.0f;
    public const float READY_HIDE_ENTRANCE = 6000.0f;
    public const float SHOW_HINT_TIME = 3000.0f;
    public const float FADING_TIME = 1000.0f;
    public const int k_i30S = 30000;
    public const int k_i60S = 60000;
    public const int k_i1m30s = 90000;
    public const int k_i1m = 60000;
    public const int k_i2m = 120000;
    public const int k_i3m = 180000;
    public const int k_i4m = 240000;
    public const int k_i5m = 300000;
    public const int k_i6m = 360000;
    public const int k_i8m = 480000;
    public const int k_i10m = 600000;
    public const int k_i12m = 720000;
    public const int k_i15m = 900000;

    /// <summary>Players per team.</summary>
    public static int TeamPlayerCount = 3;

    /// <summary>Players in a game of the AI model.</summary>
    public static int GamePlayerCount = 6;

    /// <summary>This client's lock-step index: the local player.</summary>
    public static int PlayerActionId;

    /// <summary>User ids of the human players in lock-step order; its count is the number of humans.</summary>
    public static List<int> PlayerIds = new();

    /// <summary>Profiles of the joined players by user id (the lobby's own table, not a copy).</summary>
    public static Dictionary<int, QueryUserProfileResponse> Profiles = new();

    public static MatchPlayType OnlineMode = MatchPlayType.SOLO;

    /// <summary>Name of a replay file under the data path.</summary>
    public static string? ReplayFileName { get; set; }

    /// <summary>Number of the court scene "court{0}".</summary>
    public static int CourtNumber = 1;

    /// <summary>When true, a match-ready keeps the local <see cref="matchSetting"/>.</summary>
    public static bool TestMode;

    /// <summary>The rules in seconds.</summary>
    public static MatchSetting matchSetting = DefaultSetting();

    public static bool AutomaticQuality = true;

    public static bool ManualFogEnable = true;

    private static int _framesPerSecond = DefaultFramesPerSecond;

    /// <summary>Simulation frames per second; writing it also sets <see cref="TIME_PER_FRAME"/> and <see cref="SECONDS_PER_FRAME"/>.</summary>
    public static int FRAME_PER_SECOND
    {
        get => _framesPerSecond;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            SECONDS_PER_FRAME = 1.0f / value;
            TIME_PER_FRAME = FixedPoint.One / value;
            _framesPerSecond = value;
        }
    }

    /// <summary>Step time of every simulation step, One / FRAME_PER_SECOND in fixed point (1/40 is stored slightly below 0.025).</summary>
    public static FixedPoint TIME_PER_FRAME { get; private set; } = FixedPoint.One / DefaultFramesPerSecond;

    /// <summary>Real seconds per simulation step, for the engine-frame loop and the AI game model's clock.</summary>
    public static float SECONDS_PER_FRAME { get; private set; } = 1.0f / DefaultFramesPerSecond;

    /// <summary>A fresh rule set: 180 s game, 30 s overtime, 18 s attack clock, speeds 0.</summary>
    public static MatchSetting DefaultSetting() => new() { GameTime = 180, Overtime = 30, AttackTime = 18 };

    /// <summary>
    /// The match-ready rule: copies the start message into the configuration (index, ids, rate, court, rules unless
    /// <see cref="TestMode"/>, then the base speeds of the player states). A message whose rate is not a sane
    /// number of steps per second, or whose lock-step index is negative, is refused whole, with a logged error, and
    /// changes nothing.
    /// </summary>
    /// <returns>Whether the message was applied.</returns>
    public static bool ApplyMatchStart(MatchStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (start.fps <= 0 || start.fps > MaxFramesPerSecond)
        {
            Log.Error("match start refused: " + start.fps + " frames per second");
            return false;
        }
        if (start.active < 0)
        {
            Log.Error("match start refused: lock-step index " + start.active);
            return false;
        }
        PlayerActionId = start.active;
        PlayerIds = start.ids ?? new List<int>();
        FRAME_PER_SECOND = start.fps;
        CourtNumber = start.court;
        MatchSetting? setting = start.setting;
        if (setting != null)
        {
            if (!TestMode)
                matchSetting = setting;
            PSBase.BaseMoveSpeed = setting.PlayerSpeed;
            PSBase.BaseDribbleMoveSpeed = setting.DribbleSpeed;
        }
        return true;
    }

    /// <summary>
    /// A solo or practice start: this client is the only human, on lock-step index 0, whatever an earlier online
    /// match left.
    /// </summary>
    public static void StartLocal()
    {
        OnlineMode = MatchPlayType.SOLO;
        PlayerIds = new List<int>();
        PlayerActionId = 0;
    }

    /// <summary>
    /// What a match set-up writes: team size, lock-step index, user ids, rate, court, rules and the base speeds, and the
    /// developer switches the simulation reads.
    /// </summary>
    public sealed record MatchConfiguration(int TeamPlayerCount, int PlayerActionId, List<int> PlayerIds, int FramesPerSecond,
        int CourtNumber, MatchSetting Setting, int BaseMoveSpeed, int BaseDribbleMoveSpeed, SimulationSwitches Switches);

    /// <summary>The developer switches that change what the simulation does.</summary>
    public sealed record SimulationSwitches(bool Scorable, Kestrel.Menus.GameType GameType, bool EnableAIScore, bool EnableAIPass,
        bool EnableAIDribble, bool EnableAIGetBall)
    {
        /// <summary>The switches in force.</summary>
        public static SimulationSwitches Current() => new(Kestrel.Menus.TestMode.Scorable, Kestrel.Menus.TestMode.GameType, Kestrel.Menus.TestMode.EnableAIScore,
            Kestrel.Menus.TestMode.EnableAIPass, Kestrel.Menus.TestMode.EnableAIDribble, Kestrel.Menus.TestMode.EnableAIGetBall);

        /// <summary>Puts these switches in force.</summary>
        public void Apply()
        {
            Kestrel.Menus.TestMode.Scorable = Scorable;
            Kestrel.Menus.TestMode.GameType = GameType;
            Kestrel.Menus.TestMode.EnableAIScore = EnableAIScore;
            Kestrel.Menus.TestMode.EnableAIPass = EnableAIPass;
            Kestrel.Menus.TestMode.EnableAIDribble = EnableAIDribble;
            Kestrel.Menus.TestMode.EnableAIGetBall = EnableAIGetBall;
        }
    }

    /// <summary>The configuration in force, to be put back with <see cref="Restore"/> (a replay that sets up its own match).</summary>
    public static MatchConfiguration Capture() => new(TeamPlayerCount, PlayerActionId, PlayerIds, FRAME_PER_SECOND, CourtNumber,
        matchSetting, PSBase.BaseMoveSpeed, PSBase.BaseDribbleMoveSpeed, SimulationSwitches.Current());

    /// <summary>Puts back a configuration from <see cref="Capture"/>.</summary>
    public static void Restore(MatchConfiguration c)
    {
        ArgumentNullException.ThrowIfNull(c);
        TeamPlayerCount = c.TeamPlayerCount;
        PlayerActionId = c.PlayerActionId;
        PlayerIds = c.PlayerIds;
        FRAME_PER_SECOND = c.FramesPerSecond;
        CourtNumber = c.CourtNumber;
        matchSetting = c.Setting;
        PSBase.BaseMoveSpeed = c.BaseMoveSpeed;
        PSBase.BaseDribbleMoveSpeed = c.BaseDribbleMoveSpeed;
        c.Switches.Apply();
    }

    /// <summary>Every value back to the first-run defaults, the player states' base speeds too (tests and a new session).</summary>
    public static void ResetToDefaults()
    {
        TeamPlayerCount = 3;
        GamePlayerCount = 6;
        PlayerActionId = 0;
        PlayerIds = new List<int>();
        Profiles = new Dictionary<int, QueryUserProfileResponse>();
        OnlineMode = MatchPlayType.SOLO;
        ReplayFileName = null;
        CourtNumber = 1;
        FRAME_PER_SECOND = DefaultFramesPerSecond;
        TestMode = false;
        matchSetting = DefaultSetting();
        AutomaticQuality = true;
        ManualFogEnable = true;
        PSBase.BaseMoveSpeed = Settings.AI.PlayerMove.NormalSpeed;
        PSBase.BaseDribbleMoveSpeed = Settings.AI.PlayerMove.DribbleSpeed;
    }
}

using System.Globalization;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.AIGame;
using Kestrel.Matches.Simulation;

namespace Kestrel.Menus;

/// <summary>
/// The developer scene's screen: match options (team size, game and attack time), the gameplay switches of
/// <see cref="TestMode"/>, graphics quality and fog, the replay name and the four ways into a match. The sliders and
/// toggles are bound both ways to the values here; each change is applied at once.
/// </summary>
public sealed class TestModeContext : BindingContext
{
    public const string WindowId = "TestModeCanvas";

    /// <summary>The quality levels the drop-down offers, lowest first.</summary>
    public static IReadOnlyList<string> QualityNames => QualitySettings.names;

    private static string? _returnMessage;

    public TestModeContext()
    {
        // The widgets start at the values in force, without running the handlers; a value the slider cannot take (a
        // game clock of 10 s from the command line) shows at the slider's nearest end, and stays in force until the
        // slider is moved.
        int players = Math.Clamp(Consts.TeamPlayerCount, PlayerNumberRange.Min, PlayerNumberRange.Max);
        PlayerNumber.Value = players;
        PlayerNumberText.Value = PlayerNumberLabel(players);
        int minutes = Math.Clamp(Consts.matchSetting.GameTime / 60, GameTimeRange.Min, GameTimeRange.Max);
        GameTime.Value = minutes;
        GameTimeText.Value = GameTimeLabel(minutes);
        int attack = Math.Clamp(Consts.matchSetting.AttackTime, AttackTimeRange.Min, AttackTimeRange.Max);
        AttackTime.Value = attack;
        AttackTimeText.Value = AttackTimeLabel(attack);
        Scorable.Value = TestMode.Scorable;
        PlayWithRobot.Value = TestMode.PlayWithRobot;
        AIScore.Value = TestMode.EnableAIScore;
        AIGetBall.Value = TestMode.EnableAIGetBall;
        AIPass.Value = TestMode.EnableAIPass;
        AIDribble.Value = TestMode.EnableAIDribble;
        int level = QualitySettings.GetQualityLevel();
        Quality.Value = level;
        QualityName.Value = QualitySettings.names[level];
        FogEnable.Value = Consts.ManualFogEnable;
        ReplayName.Value = Consts.ReplayFileName ?? ReplayFileIO.FileName;
        DataFolderNote.Value = DataFolderLine();

        PlayerNumber.ValueChanged += OnPlayerNumberChanged;
        GameTime.ValueChanged += OnGameTimeChanged;
        AttackTime.ValueChanged += OnAttackTimeChanged;
        Scorable.ValueChanged += OnScorableChanged;
        PlayWithRobot.ValueChanged += OnPlayerWithRobotChanged;
        AIScore.ValueChanged += OnAIScoreChanged;
        AIGetBall.ValueChanged += OnAIGetBallChanged;
        AIPass.ValueChanged += OnAIPassChanged;
        AIDribble.ValueChanged += OnAIDribbleChanged;
        FogEnable.ValueChanged += OnFogEnable;

        // A way into a match that failed comes back here with the reason.
        if (_returnMessage is { } message && WindowManager.Instance is { } windows)
        {
            _returnMessage = null;
            windows.OpenDialog(message, WindowManager.OkText, RetryText, index =>
            {
                if (index == 1)
                    StartOnline();
            });
        }
    }

    /// <summary>Second caption of the dialog that says why the online road came back: try it again.</summary>
    public const string RetryText = "Retry";

    /// <summary>The sliders' ranges, as their window sets them: players a team, game minutes, attack seconds.</summary>
    public static readonly (int Min, int Max) PlayerNumberRange = (1, 3), GameTimeRange = (1, 10), AttackTimeRange = (5, 30);

    public BindableProperty<float> PlayerNumber { get; } = new();
    public BindableProperty<string> PlayerNumberText { get; } = new("");
    public BindableProperty<float> GameTime { get; } = new();
    public BindableProperty<string> GameTimeText { get; } = new("");
    public BindableProperty<float> AttackTime { get; } = new();
    public BindableProperty<string> AttackTimeText { get; } = new("");
    public BindableProperty<bool> Scorable { get; } = new();
    public BindableProperty<bool> PlayWithRobot { get; } = new();
    public BindableProperty<bool> AIScore { get; } = new();
    public BindableProperty<bool> AIGetBall { get; } = new();
    public BindableProperty<bool> AIPass { get; } = new();
    public BindableProperty<bool> AIDribble { get; } = new();
    public BindableProperty<int> Quality { get; } = new();
    public BindableProperty<string> QualityName { get; } = new("");
    public BindableProperty<bool> FogEnable { get; } = new();
    public BindableProperty<string> ReplayName { get; } = new("");

    /// <summary>
    /// What this run cannot keep because the data folder cannot be written (no log file, no recorded match), or why it
    /// keeps no log file, and the files of the folder it leaves unused because they are no regular files; empty when
    /// all is well.
    /// </summary>
    public BindableProperty<string> DataFolderNote { get; } = new("");

    /// <summary>The line when the data folder cannot be written; {0} the folder, {1} why, {2} what is not kept.</summary>
    public const string UnwritableFolderText = "The data folder {0} cannot be written ({1}): {2}.";

    /// <summary>What an unwritable data folder costs, with and without a log file.</summary>
    public const string NoLogNoRecordingText = "no log file, and no match is recorded", NoRecordingText = "no match is recorded";

    /// <summary>The line when only the log file is missing; {0} why.</summary>
    public const string NoLogFileText = "No log file: {0}.";

    /// <summary>
    /// The line of the files refused for being no regular files; {0} each one's name in the data folder and what
    /// stands there: "prefs.json (a named pipe), kestrel.log (a device)".
    /// </summary>
    public const string NotAFileText = "No regular file, so not used: {0}.";

    // One line for the whole data folder: the host's log file, the preferences, the device id and the match
    // recordings all live there.
    private static string DataFolderLine()
    {
        string folder = Application.persistentDataPath;
        string line;
        if (DataFile.FolderWriteProblem(folder) is { } why)
        {
            line = UnwritableFolderText.Replace("{0}", folder, StringComparison.Ordinal).Replace("{1}", why, StringComparison.Ordinal)
                .Replace("{2}", Log.FileProblem != null ? NoLogNoRecordingText : NoRecordingText, StringComparison.Ordinal);
        }
        else
            line = Log.FileProblem is { } logProblem ? NoLogFileText.Replace("{0}", logProblem, StringComparison.Ordinal) : "";
        // A refused log file the line above names already is not said twice.
        string[] refused = [.. DataFile.Refused
            .Where(e => Log.FileProblem?.Contains(e.FilePath, StringComparison.Ordinal) != true)
            .Select(e => InDataFolder(folder, e.FilePath) + " (" + e.Kind + ")")];
        if (refused.Length > 0)
            line += (line.Length > 0 ? " " : "") + NotAFileText.Replace("{0}", string.Join(", ", refused), StringComparison.Ordinal);
        return line;
    }

    // A file's name below the data folder, or its whole path when it lies elsewhere.
    private static string InDataFolder(string folder, string path)
    {
        string relative = Path.GetRelativePath(folder, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }

    /// <summary>Shown in a dialog by the next TestMode screen (the online road failed and came back).</summary>
    public static void ReturnWithMessage(string message) => _returnMessage = message;

    internal static string? PendingMessage => _returnMessage;

    public static string PlayerNumberLabel(int count) => string.Format(CultureInfo.InvariantCulture, "球员数量: {0}", count);

    public static string GameTimeLabel(int minutes) => string.Format(CultureInfo.InvariantCulture, "比赛时间 {0}", minutes);

    public static string AttackTimeLabel(int seconds) => string.Format(CultureInfo.InvariantCulture, "进攻时间 {0}", seconds);

    public void OnPlayerNumberChanged(float value)
    {
        Log.Info("nPlayerNumberChanged");
        int count = (int)value;
        Consts.TeamPlayerCount = count;
        PlayerNumberText.Value = PlayerNumberLabel(count);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPlayerNumberChanged {0}", value));
    }

    public void OnGameTimeChanged(float value)
    {
        int minutes = (int)value;
        Consts.matchSetting.GameTime = minutes * 60;
        GameTimeText.Value = GameTimeLabel(minutes);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnGameTimeChanged {0}", value));
    }

    public void OnAttackTimeChanged(float value)
    {
        int seconds = (int)value;
        Consts.matchSetting.AttackTime = seconds;
        AttackTimeText.Value = AttackTimeLabel(seconds);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAttackTimeChanged {0}", value));
    }

    public void OnScorableChanged(bool value) => TestMode.Scorable = value;

    public void OnPlayerWithRobotChanged(bool value) => TestMode.PlayWithRobot = value;

    public void OnAIScoreChanged(bool value) => TestMode.EnableAIScore = value;

    public void OnAIGetBallChanged(bool value) => TestMode.EnableAIGetBall = value;

    public void OnAIPassChanged(bool value) => TestMode.EnableAIPass = value;

    public void OnAIDribbleChanged(bool value) => TestMode.EnableAIDribble = value;

    /// <summary>Applies a quality level (kept within the named levels) for good: the automatic choice stays off.</summary>
    public void OnGraphicQualityChanged(float value)
    {
        int level = Math.Clamp((int)value, 0, QualitySettings.names.Count - 1);
        QualitySettings.SetQualityLevel(level, applyExpensiveChanges: true);
        Quality.Value = level;
        QualityName.Value = QualitySettings.names[level];
        Consts.AutomaticQuality = false;
    }

    /// <summary>The drop-down's choice: its option index is the level.</summary>
    public void OnGraphicQualityChanged(int index) => OnGraphicQualityChanged((float)index);

    public void OnFogEnable(bool value)
    {
        Consts.ManualFogEnable = value;
        Consts.AutomaticQuality = false;
    }

    public void StartOnline() => Start(Consts.MatchPlayType.Online, GameType.Normal, TestScenes.TestPrepare);

    public void StartSolo() => Start(Consts.MatchPlayType.SOLO, GameType.Normal, MatchScene.Name);

    public void StartPractice() => Start(Consts.MatchPlayType.SOLO, GameType.Practice, MatchScene.Name);

    /// <summary>The dialog when a replay cannot be played: {0} the name, {1} why.</summary>
    public const string ReplayProblemText = "Cannot play the replay {0}: {1}.";

    /// <summary>Added to that dialog when the data folder cannot be written; {0} why.</summary>
    public const string ReplayFolderUnwritableText = " No match can be recorded there: the folder cannot be written ({0}).";

    /// <summary>Added to that dialog when the last replay is not there and could have been recorded.</summary>
    public const string NoLastReplayText = " A replay is recorded there when an online match reaches its end.";

    /// <summary>Plays the named replay; one that cannot be read (its name, its file, or a line of it) is said in a dialog and nothing loads.</summary>
    public void StartReplay()
    {
        string name = ReplayName.Value ?? "";
        if (!ReplayFileIO.TryReadReplay(name, out _, out string? problem))
        {
            Log.Warning("replay " + LogText.Quote(name) + " not played: " + problem);
            string said = ReplayProblemText.Replace("{0}", LogText.Quote(name), StringComparison.Ordinal).Replace("{1}", problem, StringComparison.Ordinal);
            // Why there is nothing to play: a folder no recording can be written to, or no online match finished yet.
            if (DataFile.FolderWriteProblem(Application.persistentDataPath) is { } unwritable)
                said += ReplayFolderUnwritableText.Replace("{0}", unwritable, StringComparison.Ordinal);
            else if (name == ReplayFileIO.FileName && !Path.Exists(ReplayFileIO.WritePath))
                said += NoLastReplayText;
            WindowManager.Instance?.OpenDialog(said, WindowManager.OkText, null, null);
            return;
        }
        Consts.ReplayFileName = name;
        Start(Consts.MatchPlayType.Replay, GameType.Normal, MatchScene.Name);
    }

    private static void Start(Consts.MatchPlayType mode, GameType type, string scene)
    {
        if (mode == Consts.MatchPlayType.SOLO)
            Consts.StartLocal();
        Consts.OnlineMode = mode;
        TestMode.GameType = type;
        MainGame.EnterMatchSceneName = TestScenes.TestModeScene;
        // The match's end view leads back here.
        MatchServices.StartScene = TestScenes.TestModeScene;
        SceneManager.LoadScene(scene);
    }
}

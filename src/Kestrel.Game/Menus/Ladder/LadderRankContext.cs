using System.Globalization;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The ladder window: the user's season and standing, the reward rates of the segment's group, win count, win rate
/// and rank, the rules and points panels, the side menu (chart, season data, record) and the leaderboard. It shows
/// what the ladder model holds at once and again when the leaderboard answer asked for at opening arrives.
/// </summary>
public sealed partial class LadderRankContext : IBackButtonHandler, IDisposable
{
    public const string WindowId = WindowIds.Rank;

    private readonly ModelSession _session;
    private bool _closed;
    private bool _switchingOthersOff;

    public LadderRankContext()
    {
        _session = ModelSession.Instance;
        // The toggles write the stored values (two-way bindings), so the side-menu logic follows the values
        // themselves, whoever writes them.
        IsChartOnProperty.ValueChanged += isOn => OnSideToggleChanged(isOn, IsDataOnProperty, IsRecordOnProperty);
        IsDataOnProperty.ValueChanged += isOn => OnSideToggleChanged(isOn, IsChartOnProperty, IsRecordOnProperty);
        IsRecordOnProperty.ValueChanged += isOn => OnSideToggleChanged(isOn, IsChartOnProperty, IsDataOnProperty);
        Reset();
        WindowManager.Instance?.OpenWaitingDialog();
        _session.LadderMatch.LoadLeaderboard(OnLeaderboardLoaded);
    }

    // An answer that comes after the window closed belongs to no screen: the waiting dialog it would close is
    // another screen's.
    private void OnLeaderboardLoaded()
    {
        if (_closed)
            return;
        Reset();
        WindowManager.Instance?.CloseWaitingDialog();
    }

    public BindableProperty<int> SeasonId { get; } = new();

    public BindableProperty<DateTime> EndDate { get; } = new();

    public BindableProperty<bool> ProtectionOn { get; } = new();

    public BindableProperty<int> ExperienceRewardRate { get; } = new();

    public BindableProperty<int> CoinRewardRate { get; } = new();

    public BindableProperty<int> WinCount { get; } = new();

    /// <summary>Wins over matches as a fraction of 1; 0 before the first match.</summary>
    public BindableProperty<float> WinRate { get; } = new();

    public BindableProperty<string> Rank { get; } = new("");

    public const string UnrankedText = "Not ranked yet";

    /// <summary>The user has a place (or "{0}+") on the leaderboard: <see cref="Rank"/> is not "None".</summary>
    public BindableProperty<bool> IsRanked { get; } = new();

    /// <summary>The model holds the user's ladder standing: its season and end date are shown.</summary>
    public BindableProperty<bool> HasStanding { get; } = new();

    /// <summary>The segment's group gives points per star: the gauge has a scale ("of" its points per star) to show.</summary>
    public BindableProperty<bool> HasPointsScale { get; } = new();

    public BindableProperty<int> PlayerId { get; } = new();

    public BindableProperty<bool> ShowRuleWindow { get; } = new();

    public BindableProperty<bool> ShowPointsPanel { get; } = new();

    public BindableProperty<bool> IsChartOnProperty { get; } = new();

    public BindableProperty<bool> IsDataOnProperty { get; } = new();

    public BindableProperty<bool> IsRecordOnProperty { get; } = new();

    public BindableProperty<bool> IsSideMenuOpeningProperty { get; } = new();

    public BindableProperty<bool> IsSideMenuClosingProperty { get; } = new();

    public bool IsSideMenuOpened { get; set; }

    public BindableCollection<LeaderboardItemContext> LeaderboardItems { get; } = [];

    public BindableProperty<DataContext> Data { get; } = new(new DataContext());

    public BindableCollection<RecordItemContext> Record { get; } = [];

    public bool IsChartOn
    {
        get => IsChartOnProperty.Value;
        set => IsChartOnProperty.Value = value;
    }

    public bool IsDataOn
    {
        get => IsDataOnProperty.Value;
        set => IsDataOnProperty.Value = value;
    }

    public bool IsRecordOn
    {
        get => IsRecordOnProperty.Value;
        set => IsRecordOnProperty.Value = value;
    }

    /// <summary>Trigger of the side menu's opening animation; setting it clears the closing one.</summary>
    public bool IsSideMenuOpening
    {
        get => IsSideMenuOpeningProperty.Value;
        set
        {
            IsSideMenuOpeningProperty.Value = value;
            if (value)
                IsSideMenuClosingProperty.Value = false;
        }
    }

    /// <summary>Trigger of the side menu's closing animation; setting it clears the opening one.</summary>
    public bool IsSideMenuClosing
    {
        get => IsSideMenuClosingProperty.Value;
        set
        {
            IsSideMenuClosingProperty.Value = value;
            if (value)
                IsSideMenuOpeningProperty.Value = false;
        }
    }

    /// <summary>The rate held to 0..1.</summary>
    public static float RateToSliderValue(float rate) => Math.Clamp(rate, 0f, 1f);

    /// <summary>Fills every value and list from the ladder and profile models.</summary>
    public void Reset()
    {
        var ladder = _session.LadderMatch;
        var profiles = _session.ProfileManager;
        var score = ladder.MyScore ?? new UserLadderScoreMessage();
        var group = ladder.GetGroup(score.SegmentId);

        SeasonId.Value = score.SeasonId;
        EndDate.Value = score.SeasonEndTime.Date;
        UpdateSegmentAndStar(ladder, score.SegmentId, score.Star);
        var protection = group?.PointsForNotLoseSegment ?? 0;
        UpdatePoints(score.Point, group?.PointsPerStar ?? 0, protection);
        ProtectionOn.Value = score.Point >= protection;
        ExperienceRewardRate.Value = group?.ExperienceRewardRate ?? 0;
        CoinRewardRate.Value = group?.CoinRewardRate ?? 0;

        WinCount.Value = score.WinCount;
        WinRate.Value = score.MatchCount > 0 ? (float)score.WinCount / score.MatchCount : 0f;
        Rank.Value = ladder.GetMyRankString();
        IsRanked.Value = Rank.Value != "None";
        HasStanding.Value = ladder.MyScore != null;
        HasPointsScale.Value = ladder.MyScore != null && group is { PointsPerStar: > 0 };
        PlayerId.Value = profiles.MyProfile?.ActivePlayer?.PlayerId ?? 0;

        var rows = new List<LeaderboardItemContext>();
        if (ladder.Leaderboard is { } leaderboard)
        {
            foreach (var item in leaderboard)
                rows.Add(new LeaderboardItemContext(ladder, item));
        }
        LeaderboardItems.Reset(rows);

        IsSideMenuOpening = false;
        IsSideMenuClosing = false;

        if (ladder.Data is { } data)
            Data.Value.Fill(ladder, data, WinCount.Value, WinRate.Value, score.MatchCount);

        var records = new List<RecordItemContext>();
        if (ladder.Record is { } record)
        {
            foreach (var match in record)
                records.Add(new RecordItemContext(match, profiles.GetPlayer(match.PlayerId)?.SmallImage ?? ""));
        }
        Record.Reset(records);
    }

    public void OnBackClicked()
    {
        if (IsSideMenuOpened)
            CloseSideMenu();
        else
            WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);
    }

    public void OnRuleButtonClicked() => ShowRuleWindow.Value = true;

    public void OnCloseRuleButtonClicked() => ShowRuleWindow.Value = false;

    public void OnPointsButtonClicked() => ShowPointsPanel.Value = true;

    public void OnClosePointsButtonClicked() => ShowPointsPanel.Value = false;

    // Runs once per real change of a toggle's value (an equal value stores nothing and notifies no one).
    private void OnSideToggleChanged(bool isOn, BindableProperty<bool> other, BindableProperty<bool> another)
    {
        if (_switchingOthersOff)
            return;
        OnSideToggleIsOnChanged(isOn, other.Value || another.Value);
        if (!isOn)
            return;
        // The others go off without their own logic: switching toggles keeps the menu open.
        _switchingOthersOff = true;
        try
        {
            other.Value = false;
            another.Value = false;
        }
        finally
        {
            _switchingOthersOff = false;
        }
    }

    public void OnSideToggleIsOnChanged(bool isOn, bool isOthersOn)
    {
        if (!isOn)
            CloseSideMenu();
        else if (!IsSideMenuOpening && !isOthersOn)
            OpenSideMenu();
    }

    public void OpenSideMenu()
    {
        IsSideMenuOpening = true;
        IsSideMenuOpened = true;
    }

    public void CloseSideMenu()
    {
        IsSideMenuClosing = true;
        IsSideMenuOpened = false;
        IsChartOn = false;
        IsDataOn = false;
        IsRecordOn = false;
    }

    public void Dispose() => _closed = true;

    /// <summary>One leaderboard row; <see cref="Url"/> is the player's picture address, shown through the picture loader.</summary>
    public sealed class LeaderboardItemContext : BindingContext
    {
        public LeaderboardItemContext()
        {
        }

        public LeaderboardItemContext(LadderMatch ladder, LadderLeaderboardItem item)
        {
            ArgumentNullException.ThrowIfNull(ladder);
            ArgumentNullException.ThrowIfNull(item);
            Url.Value = item.ProfilePictureUrl ?? "";
            Star.Value = ServerAmount.Shown(item.Star, "star count") + 1;
            Name.Value = item.Nickname ?? "";
            LevelName.Value = ladder.GetSegmentName(item.SegmentId);
            LevelImage.Value = ladder.GetGroup(item.SegmentId)?.Image ?? "";
        }

        public BindableProperty<string> Url { get; } = new("");

        public BindableProperty<string> Name { get; } = new("");

        public BindableProperty<string> LevelImage { get; } = new("");

        public BindableProperty<int> Star { get; } = new();

        public BindableProperty<string> LevelName { get; } = new("");
    }

    /// <summary>The season data panel.</summary>
    public sealed class DataContext : BindingContext
    {
        public BindableProperty<int> WinCount { get; } = new();

        public BindableProperty<int> MatchCount { get; } = new();

        public BindableProperty<int> MaxStreak { get; } = new();

        public BindableProperty<int> MvpCount { get; } = new();

        public BindableProperty<int> TotalScore { get; } = new();

        public BindableProperty<float> WinRate { get; } = new();

        public BindableProperty<float> AvgScore { get; } = new();

        public BindableProperty<float> AvgAssists { get; } = new();

        public BindableProperty<float> AvgBlocks { get; } = new();

        public BindableProperty<float> AvgTackles { get; } = new();

        public BindableProperty<float> AvgRebounds { get; } = new();

        public BindableProperty<float> AvgLongShots { get; } = new();

        public BindableProperty<string> SeasonSegmentImage { get; } = new("");

        public BindableProperty<string> SeasonSegmentName { get; } = new("");

        public BindableProperty<string> HistorySegmentImage { get; } = new("");

        public BindableProperty<string> HistorySegmentName { get; } = new("");

        internal void Fill(LadderMatch ladder, LadderDataMessage data, int winCount, float winRate, int matchCount)
        {
            AvgAssists.Value = data.AvgAssists;
            AvgBlocks.Value = data.AvgBlocks;
            AvgLongShots.Value = data.AvgLongShots;
            AvgRebounds.Value = data.AvgRebounds;
            AvgScore.Value = data.AvgScore;
            AvgTackles.Value = data.AvgTackles;
            HistorySegmentImage.Value = ladder.GetGroup(data.MaxSegmentInHistory)?.Image ?? "";
            HistorySegmentName.Value = ladder.GetSegmentName(data.MaxSegmentInHistory);
            SeasonSegmentImage.Value = ladder.GetGroup(data.MaxSegmentIdInSeason)?.Image ?? "";
            SeasonSegmentName.Value = ladder.GetSegmentName(data.MaxSegmentIdInSeason);
            TotalScore.Value = data.TotalScore;
            WinCount.Value = winCount;
            WinRate.Value = winRate;
            MatchCount.Value = matchCount;
            MvpCount.Value = data.MvpCount;
            MaxStreak.Value = data.MaxStreak;
        }
    }

    /// <summary>One ladder match of the user's record.</summary>
    public sealed class RecordItemContext : BindingContext
    {
        public const string WinText = "Win", LoseText = "Lose";

        public RecordItemContext()
        {
        }

        public RecordItemContext(LadderRecordMessage match, string playerImage)
        {
            ArgumentNullException.ThrowIfNull(match);
            Assists.Value = match.Assists;
            Blocks.Value = match.Blocks;
            MyScore.Value = match.MyScore;
            OppScore.Value = match.OppScore;
            PlayerScore.Value = match.PlayerScore;
            Rebounds.Value = match.Rebounds;
            Tackles.Value = match.Tackles;
            // A tie is no win.
            Result.Value = match.MyScore > match.OppScore ? WinText : LoseText;
            PlayerImage.Value = playerImage ?? "";
        }

        public BindableProperty<string> PlayerImage { get; } = new("");

        public BindableProperty<string> Result { get; } = new("");

        public BindableProperty<int> MyScore { get; } = new();

        public BindableProperty<int> OppScore { get; } = new();

        public BindableProperty<int> PlayerScore { get; } = new();

        public BindableProperty<int> Assists { get; } = new();

        public BindableProperty<int> Blocks { get; } = new();

        public BindableProperty<int> Tackles { get; } = new();

        public BindableProperty<int> Rebounds { get; } = new();
    }
}

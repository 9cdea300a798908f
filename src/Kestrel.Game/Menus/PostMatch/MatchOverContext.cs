using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Matches.Network;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The last window after an online match: both teams' scores, one row per player with the statistics and the most
/// valuable player's mark, the user's team as "home"; OK empties the lobby and goes back to the main menu.
/// </summary>
public sealed class MatchOverContext : BindingContext
{
    public const string WindowId = WindowIds.MatchOver;

    public MatchOverContext()
        : this(Lobby.Instance.Reward, ModelSession.Instance.ProfileManager.MyId)
    {
    }

    /// <summary>A result that does not list the user shows the first team as home rather than no scores at all.</summary>
    public MatchOverContext(EndMatchResponseToClient? reward, int myId)
    {
        if (reward == null)
        {
            Log.Warning("the match over window opened without a match result");
            return;
        }
        int home = GetTeamIndex(reward, myId);
        if (home < 0)
        {
            Log.Warning("the match result does not list this user; the first team is shown as home");
            home = 0;
        }
        HomeScore.Value = TeamScore(reward, home);
        AwayScore.Value = TeamScore(reward, 1 - home);
        foreach (var (userId, statistics) in reward.PlayerStatistics ?? [])
        {
            if (statistics == null)
                continue;
            bool isMvp = userId == reward.MvpUserId;
            bool homeSide = GetTeamIndex(reward, userId) == home;
            (homeSide ? HomePlayers : AwayPlayers).Add(new MatchOverPlayerContext(userId, statistics, isMvp));
            (homeSide ? HomeData : AwayData).Add(new MatchOverDataContext(userId, statistics, isMvp));
        }
    }

    public BindableProperty<int> HomeScore { get; } = new(0);

    public BindableProperty<int> AwayScore { get; } = new(0);

    public BindableCollection<MatchOverPlayerContext> HomePlayers { get; } = new();

    public BindableCollection<MatchOverPlayerContext> AwayPlayers { get; } = new();

    public BindableCollection<MatchOverDataContext> HomeData { get; } = new();

    public BindableCollection<MatchOverDataContext> AwayData { get; } = new();

    /// <summary>The user's place in the result's ids modulo 2: 0 or 1, or -1 for an id the result does not list.</summary>
    public static int GetTeamIndex(EndMatchResponseToClient reward, int userId)
    {
        ArgumentNullException.ThrowIfNull(reward);
        return (reward.UserIds?.IndexOf(userId) ?? -1) % 2;
    }

    private static int TeamScore(EndMatchResponseToClient reward, int team) =>
        reward.TeamStatistics is { } teams && team < teams.Count && teams[team] is { } statistics ? statistics.Score : 0;

    public void OnOkClicked()
    {
        Lobby.Instance.Clear();
        WindowManager.Instance?.OpenWaitingDialog();
        SceneManager.LoadSceneAsync(MainMenuScene.Name);
    }
}

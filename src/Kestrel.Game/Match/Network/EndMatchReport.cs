using Kestrel.Matches.Simulation;
using Protocol.MatchServer;

namespace Kestrel.Matches.Network;

/// <summary>
/// What both match kinds' end-of-match reports share: the two team scores, and one statistics entry per lock-step
/// index, keyed by the user id for a human and by index − humans + 1 for a player under automatic control.
/// </summary>
public static class EndMatchReport
{
    /// <summary>A report holding the two team scores and no player entry yet.</summary>
    public static EndMatchRequest Start(int homeScore, int awayScore) => new()
    {
        MatchId = 0,
        TeamStatistics = [new TeamStatistics { Score = homeScore }, new TeamStatistics { Score = awayScore }],
        PlayerStatistics = [],
    };

    /// <summary>Whether lock-step index <paramref name="index"/> is under automatic control, and its entry's key.</summary>
    public static bool IsRobot(int index, out int key)
    {
        List<int> ids = Consts.PlayerIds;
        bool robot = index >= ids.Count;
        key = robot ? index - ids.Count + 1 : ids[index];
        return robot;
    }

    /// <summary>The catalogue player of the human <paramref name="userId"/>; a human missing from the room table is still reported, as player 0.</summary>
    public static int HumanPlayerId(int userId)
    {
        if (Consts.Profiles.TryGetValue(userId, out var profile) && profile?.Player != null)
            return profile.Player.PlayerId;
        Log.Error("no profile for user " + userId + "; reported without a player id");
        return 0;
    }
}

using Protocol;

namespace Kestrel.Matches;

/// <summary>Where the end view hears of the game server's match reward: the lobby.</summary>
public interface IMatchRewardSource
{
    /// <summary>The last reward received; none before the first.</summary>
    EndMatchResponseToClient? Reward { get; }

    void AddRewardListener(Action<EndMatchResponseToClient> listener);

    void RemoveRewardListener(Action<EndMatchResponseToClient> listener);
}

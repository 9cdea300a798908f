using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Matches.Simulation;
using Protocol.MatchServer;

namespace Kestrel.Menus;

/// <summary>One player row of the match over window: the shown name, picture, court position and the most valuable player's mark.</summary>
public sealed class MatchOverPlayerContext : BindingContext
{
    public MatchOverPlayerContext()
    {
        Position.Value = new PlayerPositionContext();
        SmallImage.Value = new PlayerImageContext();
    }

    /// <summary>The template's name, replaced by the user's nickname for a joined user (players under automatic control keep the template's).</summary>
    public MatchOverPlayerContext(int userId, PlayerStatistics statistics, bool isMvp)
        : this()
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (ModelSession.Instance.ProfileManager.GetPlayer(statistics.PlayerId) is { } template)
        {
            Name.Value = template.Name ?? "";
            SmallImage.Value!.ImageName = template.SmallImage;
            Position.Value!.Position = template.Position;
        }
        if (Consts.Profiles != null && Consts.Profiles.TryGetValue(userId, out QueryUserProfileResponse? joined) && joined.User?.Nickname is { } nickname)
            Name.Value = nickname;
        IsMvp.Value = isMvp;
    }

    public BindableProperty<string> Name { get; } = new("");

    public BindableProperty<PlayerPositionContext?> Position { get; } = new();

    public BindableProperty<PlayerImageContext?> SmallImage { get; } = new();

    public BindableProperty<bool> IsMvp { get; } = new(false);
}

/*
 * Copies five counters from a player's match statistics into bindable integers once, at
 * construction, so later changes to the statistics object do not reach the row.
 */
using Kestrel.Engine.Binding;
using Protocol.MatchServer;

namespace Kestrel.Menus;

/// <summary>One statistics row of the match over window.</summary>
public sealed class MatchOverDataContext : BindingContext
{
    public MatchOverDataContext()
    {
    }

    public MatchOverDataContext(int userId, PlayerStatistics statistics, bool isMvp)
    {
        // The parameters match those of MatchOverPlayerContext's constructor, which reads all
        // three; here only the statistics decide the values.
        _ = userId;
        _ = isMvp;
        // Null statistics throw here, before any counter is written.
        ArgumentNullException.ThrowIfNull(statistics);
        Score.Value = statistics.Score;
        Assists.Value = statistics.Assists;
        Blocks.Value = statistics.Blocks;
        Tackles.Value = statistics.Tackles;
        Rebounds.Value = statistics.Rebounds;
    }

    public BindableProperty<int> Score { get; } = new(0);

    public BindableProperty<int> Assists { get; } = new(0);

    public BindableProperty<int> Blocks { get; } = new(0);

    public BindableProperty<int> Tackles { get; } = new(0);

    public BindableProperty<int> Rebounds { get; } = new(0);
}

/*
 * Shows one player's statistics as they change: registerPlayer ties the view to a player, whose
 * OnStatisticsChanged event then has onStatistics write the count into the text for its type.
 * Registering reads no current totals, so a text keeps its content until the first event for its
 * type. OnDestroy ends the subscription.
 */
using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>The local player's running totals: points, rebounds, assists, blocks, steals, three-pointers; a button shows or hides it.</summary>
public class StatisticsInMatch : Behaviour
{
    public Text? pts;
    public Text? reb;
    public Text? ast;
    public Text? blk;
    public Text? stl;
    public Text? threepoint;
    public GameObject? obj;

    private Player? _player;

    public void registerPlayer(Player player)
    {
        // Leaving the former player first stops its events from writing here, and keeps a repeated
        // call with the same player from subscribing twice.
        if (_player != null)
            _player.OnStatisticsChanged -= onStatistics;
        _player = player;
        player.OnStatisticsChanged += onStatistics;
    }

    public void onStatistics(Statistics.StatType type, int count)
    {
        Text? text = type switch
        {
            Statistics.StatType.ST_Score => pts,
            Statistics.StatType.ST_Assist => ast,
            Statistics.StatType.ST_Rebound => reb,
            Statistics.StatType.ST_Block => blk,
            Statistics.StatType.ST_Steal => stl,
            Statistics.StatType.ST_3PointsSuccess => threepoint,
            _ => null,
        };
        if (text != null)
            text.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void onClickStatistics() => obj?.SetActive(!obj.ActiveSelf);

    protected override void OnDestroy()
    {
        if (_player != null)
            _player.OnStatisticsChanged -= onStatistics;
        _player = null;
    }
}

using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>The AI match's screen: both teams' scores and the game clock as the live match shows them, and the result at time up.</summary>
public sealed class AIMatchScreen : Behaviour
{
    public const string WinText = "YOU WIN", LoseText = "YOU LOSE", DrawText = "DRAW";

    public MainGame? driver;
    public ScoreBoard? home, away;
    public Text? clock, banner;

    private int _shownHome = -1, _shownAway = -1, _shownSeconds = -1;

    protected override void LateUpdate()
    {
        cGame? game = cGame.GetGameAPP();
        if (game == null)
            return;
        int h = Score(game.getHomeTeam()), a = Score(game.getAwayTeam());
        if (h != _shownHome)
            home?.SetScore(_shownHome = h);
        if (a != _shownAway)
            away?.SetScore(_shownAway = a);
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, game.getTimeCounter().getStanzaRemainTime()) / 1000f);
        if (seconds != _shownSeconds && clock != null)
            clock.text = UiMatchInterface.ClockText(_shownSeconds = seconds);
        if (banner != null && driver != null)
        {
            string text = driver.BannerState switch
            {
                MainGame.BannerWin => WinText,
                MainGame.BannerLose => LoseText,
                MainGame.BannerDraw => DrawText,
                _ => "",
            };
            if (!string.Equals(banner.text, text, StringComparison.Ordinal))
                banner.text = text;
        }
    }

    private static int Score(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;
}

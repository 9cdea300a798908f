using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// The AI match's screen: both teams' scores and the game clock as the live match shows them; at time up the result,
/// the final score and the way back in place of the controls. Escape leaves at any time; Enter plays again at the end.
/// </summary>
public sealed class AIMatchScreen : Behaviour
{
    public const string WinText = "YOU WIN", LoseText = "YOU LOSE", DrawText = "DRAW";

    public MainGame? driver;
    public ScoreBoard? home, away;
    public Text? clock, banner, finalScore;
    public GameObject[] controls = [];
    public GameObject? result, wayBack;

    private bool _over;

    /// <summary>A new solo match of the AI model.</summary>
    public static void PlayAgain()
    {
        Consts.StartLocal();
        SceneManager.LoadScene(AIMatchScene.Name);
    }

    protected override void Update()
    {
        if (driver == null)
            return;
        if (_over && Input.GetKeyDown(KeyCode.Return) && Consts.OnlineMode != Consts.MatchPlayType.Online)
            PlayAgain();
        else if (Input.GetKeyDownUnused(KeyCode.Escape))
            driver.OnClickedBack();
    }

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
            if (text.Length > 0 && !_over)
                ShowEnd(h, a);
        }
    }

    private void ShowEnd(int homeScore, int awayScore)
    {
        _over = true;
        foreach (GameObject control in controls)
            control.SetActive(false);
        if (finalScore != null)
            finalScore.text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{homeScore} : {awayScore}");
        result?.SetActive(true);
        wayBack?.SetActive(true);
        // Online there is no new match from here, only the way out.
        if (Consts.OnlineMode == Consts.MatchPlayType.Online)
            wayBack?.Transform.Find("PlayAgain")?.GameObject.SetActive(false);
    }

    private static int Score(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;
}

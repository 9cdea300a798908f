using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// The AI match's screen: both teams' scores, the game clock and the shot clock the model counts as the live match
/// shows its clocks (the shot clock beside the attacking team's side, neither while no team attacks); at time up the
/// result, the final score and the way back in place of the controls and the shot clock. Escape leaves at any time;
/// Enter plays again at the end.
/// </summary>
public sealed class AIMatchScreen : Behaviour
{
    public const string WinText = "YOU WIN", LoseText = "YOU LOSE", DrawText = "DRAW";

    public MainGame? driver;
    public ScoreBoard? home, away;
    public Text? clock, banner, finalScore;

    /// <summary>The shot clock beside the home and the away side of the board; the attacking side's one shows.</summary>
    public Text? shotClockHome, shotClockAway;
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

    private int _shownHome = -1, _shownAway = -1, _shownSeconds = -1, _shownShotClock = -1;
    // The side whose shot clock shows: 0 home, 1 away, -1 neither; null before the first frame.
    private int? _shownShotSide;

    /// <summary>The attacking side of the board: 0 home, 1 away, −1 while no team attacks.</summary>
    public static int AttackingSide(IPSGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        IPSTeam? offense = game.getOffenseTeam();
        if (offense == null)
            return -1;
        return ReferenceEquals(offense, game.getHomeTeam()) ? 0 : ReferenceEquals(offense, game.getAwayTeam()) ? 1 : -1;
    }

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
        ShowShotClock(Math.Max(0, game.getTimeCounter().get24SRemainSec()), _over ? -1 : AttackingSide(game));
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

    private void ShowShotClock(int seconds, int side)
    {
        if (seconds != _shownShotClock)
        {
            _shownShotClock = seconds;
            string text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (shotClockHome != null)
                shotClockHome.text = text;
            if (shotClockAway != null)
                shotClockAway.text = text;
        }
        if (side == _shownShotSide)
            return;
        _shownShotSide = side;
        shotClockHome?.GameObject.SetActive(side == 0);
        shotClockAway?.GameObject.SetActive(side == 1);
    }

    private void ShowEnd(int homeScore, int awayScore)
    {
        _over = true;
        ShowShotClock(_shownShotClock, -1);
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

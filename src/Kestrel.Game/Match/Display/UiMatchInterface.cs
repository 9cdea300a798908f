/*
 * Polls the match for both clocks each frame, while scores and the attacking side arrive through
 * match events subscribed to in Start. Start also fills the clocks from the match settings, so
 * without a match they stay at those times. The clock methods remember the last value and rewrite
 * their texts only when it changes. Scores are not read in Start, so the boards keep their content
 * until the first score event.
 */
using System.Globalization;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>The match clock "mm:ss" (red in the last ten seconds), the attack clock on the attacking side and both scores.</summary>
public class UiMatchInterface : Behaviour
{
    public const int RedFromSeconds = 10;

    private static UiMatchInterface? s_Inst;

    public ScoreBoard? m_HomeTeamScore;
    public ScoreBoard? m_AwayTeamScore;
    public Match? match;
    public Text? m_MatchTime;
    public Text? m_24SecondsHome;
    public Text? m_24SecondsAway;

    /// <summary>
    /// Match time is raised to at least 0 before it is compared, so -1 equals no real value and the
    /// first update gets through.
    /// </summary>
    private int _curdisplayTime = -1;
    private int _display24 = -1;
    private Match? _subscribed;

    /// <summary>The last started display; none after it is destroyed.</summary>
    public static UiMatchInterface? Instance => s_Inst is { IsDestroyed: false } ? s_Inst : null;

    protected override void Start()
    {
        s_Inst = this;
        if (match != null)
        {
            // OnDestroy unsubscribes from this reference, which stays right if the public field is
            // later pointed at another match.
            _subscribed = match;
            match.OnAttackTimeChanged += Match_OnAttackTimeChanged;
            match.OnScoreChanged += UpdateTeamScore;
        }
        UpdateMatchTime(Consts.matchSetting.GameTime);
        Update24Seconds(Consts.matchSetting.AttackTime);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.OnAttackTimeChanged -= Match_OnAttackTimeChanged;
            _subscribed.OnScoreChanged -= UpdateTeamScore;
            _subscribed = null;
        }
        // A display started later may have taken over the static reference; destroying the older
        // one must not clear it.
        if (s_Inst == this)
            s_Inst = null;
    }

    protected override void Update()
    {
        if (match == null)
            return;
        UpdateMatchTime(match.getRemainTime());
        Update24Seconds(match.getRemain24s());
    }

    public void UpdateMatchTime(int t)
    {
        if (t < 0)
            t = 0;
        if (t == _curdisplayTime)
            return;
        _curdisplayTime = t;
        if (m_MatchTime == null)
            return;
        m_MatchTime.text = ClockText(t);
        // The limit is inclusive: 10 is red, 11 is white. White is set again if the time goes back
        // up.
        Color colour = t <= RedFromSeconds ? Color.Red : Color.White;
        if (m_MatchTime.Color != colour)
            m_MatchTime.Color = colour;
    }

    /// <summary>Minutes and seconds, two digits each: 180 is "03:00"; below zero is "00:00".</summary>
    public static string ClockText(int seconds)
    {
        if (seconds < 0)
            seconds = 0;
        // 125 gives 125 / 60 = 2 and 125 % 60 = 5, so "02:05". Minutes are not wrapped into hours:
        // 6000 gives "100:00".
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void Update24Seconds(int t)
    {
        if (t == _display24)
            return;
        // The value is remembered before negatives are raised to 0, so a step from 0 to -1 passes
        // the check above and writes "0" again.
        _display24 = t;
        if (t < 0)
            t = 0;
        string text = t.ToString(CultureInfo.InvariantCulture);
        if (m_24SecondsHome != null)
            m_24SecondsHome.text = text;
        if (m_24SecondsAway != null)
            m_24SecondsAway.text = text;
    }

    /// <summary>The attack clock shows on the side of the attacking team only; off, neither side shows it.</summary>
    public void Match_OnAttackTimeChanged(Match.AttackTimeCounting owner)
    {
        // The two sides are tested separately, so an owner that is neither Home nor Away hides
        // both clocks.
        m_24SecondsHome?.GameObject.SetActive(owner == Match.AttackTimeCounting.Home);
        m_24SecondsAway?.GameObject.SetActive(owner == Match.AttackTimeCounting.Away);
    }

    /// <summary>Home is the local player's team.</summary>
    public void UpdateTeamScore(int home, int away)
    {
        // Each board limits its score to 0 through 999 itself, so the values are passed on
        // unchecked.
        m_HomeTeamScore?.SetScore(home);
        m_AwayTeamScore?.SetScore(away);
    }
}

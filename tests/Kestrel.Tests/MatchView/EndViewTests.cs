/*
 * Drives an end view through simulated time in 0.1 s frames and checks which windows open, whether
 * the way back is active and what the log holds. The constructor puts process-wide state
 * (constants, lobby singleton, settings, platform services) into a known condition and builds the
 * view on an inactive object. A test sets up its case first and then calls Show, because
 * activation is what starts the view's clock, its analytics event and its advertisement. Rewards
 * arrive through Send, and the nested Windows class records what the view opens. Dispose puts the
 * lobby's earlier values back and installs new platform services.
 */
using Kestrel.Engine.Services;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.MatchView;

/// <summary>The end view: 3 s on screen and the match reward open the ladder result once; otherwise the way back.</summary>
[Collection(EngineCollection.Name)]
public sealed class EndViewTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "no advertisement network on this machine");
    private readonly Lobby _lobby = Lobby.Instance;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the listener below hold the
    /// lobby's values from before the test, ready for Dispose to put back.
    /// </summary>
    private readonly EndMatchResponseToClient? _lobbyReward = Lobby.Instance.Reward;
    private readonly Lobby.OnMatchRewardedCallback? _lobbyListener = Lobby.Instance.OnMatchRewarded;
    private readonly Windows _windows = new();
    private readonly LocalAnalyticsService _analytics = new();
    private readonly LocalAdvertisementService _ads = new();
    private readonly EndView _view;
    private readonly GameObject _wayBack;

    public EndViewTests()
    {
        Consts.ResetToDefaults();
        // Online is the case most tests need; the solo test overrides it before the view is shown.
        Consts.OnlineMode = Consts.MatchPlayType.Online;
        _lobby.Reward = null;
        _lobby.OnMatchRewarded = null;
        // Unloading before the file is written keeps settings loaded by an earlier test from
        // staying in use.
        Kestrel.Configuration.Settings.Unload();
        _engine.WriteResource("Settings/GeneralSettings.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Settings", "GeneralSettings.json")));
        MatchServices.Windows = _windows;
        PlatformServices.Analytics = _analytics;
        PlatformServices.Advertisements = _ads;
        _wayBack = new GameObject("way back");
        _wayBack.SetActive(false);
        var viewObject = new GameObject("end view");
        // The object is inactive before the component is added, so the view does not start until
        // Show, and wayBack and each test's own fields are set by then.
        viewObject.SetActive(false);
        _view = viewObject.AddComponent<EndView>();
        _view.wayBack = _wayBack;
    }

    public void Dispose()
    {
        Consts.ResetToDefaults();
        _lobby.Reward = _lobbyReward;
        _lobby.OnMatchRewarded = _lobbyListener;
        PlatformServices.Analytics = new LocalAnalyticsService();
        PlatformServices.Advertisements = new LocalAdvertisementService();
        try
        {
            _engine.Dispose();
        }
        finally
        {
            // In a finally block so that the static settings are dropped even when disposing the
            // engine throws.
            Kestrel.Configuration.Settings.Unload();
        }
    }

    private void Show() => _view.GameObject.SetActive(true);

    /// <summary>Runs 0.1 s frames until <paramref name="seconds"/> after the view came on.</summary>
    private void RunTo(float seconds)
    {
        // The target is absolute engine time, so successive calls continue from each other and a
        // target already passed runs no frame. The 0.001 margin absorbs rounding in the summed 0.1
        // s steps: at 2.9999998 with a target of 3, no extra frame runs.
        while (Time.time < seconds - 0.001f)
            _engine.Tick(1, 0.1f);
    }

    /// <summary>
    /// The later of the two conditions decides: a reward at 1 s waits until 3 s, while one at 5 s
    /// finds the three seconds already over and opens the window at 5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(5f, 5f)]
    public void The_ladder_result_opens_once_both_three_seconds_and_the_reward_are_in(float rewardAt, float opensAt)
    {
        Show();
        RunTo(rewardAt);
        Assert.Empty(_windows.Opened);
        Send(new EndMatchResponseToClient());
        // When the reward is the later condition the window opens inside Send, so there is no
        // waiting period left to check.
        if (opensAt > rewardAt)
        {
            RunTo(opensAt - 0.1f);
            Assert.Empty(_windows.Opened);
        }
        RunTo(opensAt + 0.05f);
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
        Assert.False(_view.GameObject.ActiveSelf);

        // A second push after the view has closed must open nothing more; the null listener below
        // shows that the view no longer listens to the lobby.
        Send(new EndMatchResponseToClient());
        RunTo(10f);
        Assert.Single(_windows.Opened);
        Assert.Null(_lobby.OnMatchRewarded);
    }

    [Fact]
    public void Without_a_reward_the_view_waits_its_bound_then_offers_the_way_back_and_says_the_result_did_not_come()
    {
        var note = new GameObject("note").AddComponent<Text>();
        note.GameObject.SetActive(false);
        _view.note = note;
        _engine.AllowLog(LogLevel.Warning, "no match reward from the game server");
        Show();
        // The checks sit 0.1 s either side of the bound, so a timeout that fires early or late by
        // more than a frame fails.
        RunTo(EndView.RewardWaitSeconds - 0.1f);
        Assert.Empty(_windows.Opened);
        Assert.True(_view.GameObject.ActiveSelf);
        Assert.False(_wayBack.ActiveSelf);
        Assert.False(note.GameObject.ActiveSelf);

        RunTo(EndView.RewardWaitSeconds + 0.1f);
        Assert.True(_wayBack.ActiveSelf);
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal(EndView.NoRewardText, note.text);
        Assert.Empty(_windows.Opened);
        Assert.True(_view.RewardMissing);

        // A reward that still comes replaces the way back with the result window, and the note goes.
        RunTo(40f);
        // No frame runs between this push and the assertions, so the window must open from within
        // the lobby callback.
        Send(new EndMatchResponseToClient());
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
        Assert.False(_wayBack.ActiveSelf);
        Assert.False(note.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reward_within_the_bound_opens_the_result_and_no_way_back_follows()
    {
        Show();
        RunTo(EndView.RewardWaitSeconds - 1f);
        Send(new EndMatchResponseToClient());
        // Running 5 s past the bound shows that the reward also ended the wait, not only that the
        // window opened.
        RunTo(EndView.RewardWaitSeconds + 5f);
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
        Assert.False(_wayBack.ActiveSelf);
        Assert.False(_view.RewardMissing);
    }

    [Fact]
    public void A_reward_that_came_before_the_view_counts_but_one_from_an_earlier_match_does_not()
    {
        var older = new EndMatchResponseToClient();
        _lobby.Reward = older;
        // Both messages are built without data, so what marks this one as belonging to an earlier
        // match is that it is the same object as RewardAtMatchStart.
        _view.RewardAtMatchStart = older;
        Show();
        RunTo(4f);
        Assert.Empty(_windows.Opened);

        _view.GameObject.SetActive(false);
        // Set straight on the lobby without calling the listener, so the view has to find the
        // reward by reading the property.
        _lobby.Reward = new EndMatchResponseToClient();
        Show();
        // The time is absolute: the view was shown again at 4 s, so 7.5 s is 3.5 s into the second
        // showing.
        RunTo(7.5f);
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
    }

    // Shown, the way back comes after the view's 3 s and not before, with no window opened.
    private void ShowAndWaitForTheWayBack()
    {
        Show();
        RunTo(2.9f);
        Assert.False(_wayBack.ActiveSelf);
        RunTo(3.1f);
        Assert.True(_wayBack.ActiveSelf);
        Assert.Empty(_windows.Opened);
    }

    [Fact]
    public void A_solo_match_gets_the_way_back_after_three_seconds()
    {
        Consts.OnlineMode = Consts.MatchPlayType.SOLO;
        ShowAndWaitForTheWayBack();
    }

    [Fact]
    public void An_online_match_lost_with_its_connection_gets_the_way_back_and_a_reward_that_still_comes_replaces_it()
    {
        // With the reward marked as lost, the way back comes after 3 s instead of after the longer
        // RewardWaitSeconds.
        _view.RewardLost = true;
        ShowAndWaitForTheWayBack();

        Send(new EndMatchResponseToClient());
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
        Assert.False(_wayBack.ActiveSelf);
        Assert.False(_view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_ladder_result_window_the_reward_leads_to_the_way_back()
    {
        _windows.Available = false;
        Show();
        // The reward is in from the start, so only the missing window, reported by HasWindow, can
        // send the flow to the way back.
        Send(new EndMatchResponseToClient());
        RunTo(3.1f);
        Assert.True(_view.HasShown);
        Assert.True(_wayBack.ActiveSelf);
        Assert.Empty(_windows.Opened);
    }

    [Fact]
    public void The_view_sends_the_match_end_event_and_shows_an_advertisement_which_it_disposes_when_hidden()
    {
        Show();
        Assert.Equal(["match_end"], _analytics.Events);
        Assert.Equal(1, _ads.ShownCount);
        Assert.True(_engine.Log.Contains("interstitial advertisement loaded"));
        _view.GameObject.SetActive(false);
        Assert.True(_engine.Log.Contains("interstitial advertisement destroyed"));
    }

    [Fact]
    public void An_advertisement_that_fails_leaves_an_error_line_and_the_flow_goes_on()
    {
        // Must be set before Show, because the advertisement is loaded on activation and the error
        // is expected before any frame runs.
        _ads.FailLoads = true;
        Show();
        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text == _ads.FailText);
        Send(new EndMatchResponseToClient());
        RunTo(3.1f);
        Assert.Equal([EndView.LadderResultWindow], _windows.Opened);
    }

    [Fact]
    public void Disabling_the_view_disables_the_first_animator_above_it()
    {
        var panel = new GameObject("panel");
        var animator = panel.AddComponent<Kestrel.Engine.Animation.Animator>();
        // The animator sits on the parent, so the view has to search upwards for it. The view
        // disables itself when the result opens, and that is what turns the animator off.
        _view.Transform.SetParent(panel.Transform);
        Show();
        Send(new EndMatchResponseToClient());
        RunTo(3.1f);
        Assert.False(animator.Enabled);
    }

    // What the lobby does with the game server's reward push.
    private void Send(EndMatchResponseToClient reward)
    {
        // Stored before the listener is called, so a listener that reads the lobby sees the new
        // reward. The listener may be null once the view has closed.
        _lobby.Reward = reward;
        _lobby.OnMatchRewarded?.Invoke(reward);
    }

    private sealed class Windows : IMatchWindows
    {
        public bool Available { get; set; } = true;

        public List<string> Opened { get; } = [];

        public int WaitingDialogs { get; private set; }

        /// <summary>
        /// Gives the same answer for every window id, so one flag stands for a build with or
        /// without the ladder result window.
        /// </summary>
        public bool HasWindow(string windowId) => Available;

        public void Open(string windowId) => Opened.Add(windowId);

        public void OpenWaitingDialog() => WaitingDialogs++;
    }
}

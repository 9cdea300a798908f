using System.Collections;
using Kestrel.Configuration;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Services;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Protocol;

namespace Kestrel.Matches.Display;

/// <summary>
/// The view switched on when the match is over. It shows an interstitial advertisement and sends the match-end
/// analytics event; once it has been shown for 3 s and the match reward is in, it opens the ladder result window,
/// once. A match that can get no reward (solo, replay, or an online match whose match-server connection was lost,
/// so that no result went out) and a reward with no window to show it in lead to the way back instead: after a solo
/// match play again or leave; after a replay leave; after an online match back to the main menu, or to the login
/// when the game server is gone too. Only a solo match offers another solo match. An online match whose reward does
/// not come within <see cref="RewardWaitSeconds"/> of the view coming on gets the way back too, with a note that the
/// result did not come; a reward that comes later still opens the result window.
/// </summary>
public class EndView : Behaviour
{
    public const float ShowSeconds = 3f;
    public const string LadderResultWindow = "RanklevelCanvas1";

    /// <summary>
    /// How long, from the view coming on, an online match waits for the game server's reward before it offers the way
    /// back: the server sends it as soon as the match's result is in, so well under a second normally, and a few
    /// seconds on a busy server.
    /// </summary>
    public const float RewardWaitSeconds = 15f;

    public const string NoRewardText = "The game server sent no result for this match.";

    private IInterstitialAd? interstitialAd;
    private bool hasShow;
    private bool timeout;
    private bool hasReward;

    private Lobby? _lobby;
    private Lobby.OnMatchRewardedCallback? _listener;

    /// <summary>The panel with the way back (not a child of the view, which hides itself).</summary>
    public GameObject? wayBack;

    /// <summary>The way back's play-again button, shown after a solo match only.</summary>
    public GameObject? playAgain;

    /// <summary>The caption of the way back's leave button, written when the way back is offered.</summary>
    public Kestrel.Engine.UI.Text? leaveLabel;

    /// <summary>The line under the way back that says why it is offered (shared with the match's own end notes).</summary>
    public Kestrel.Engine.UI.Text? note;

    /// <summary>The scenes an online match leads back to.</summary>
    public const string MainMenuScene = "MainMenu", LoginScene = ReconnectView.LoginScene;

    /// <summary>The reward the lobby held when the match began: an older one is not this match's.</summary>
    public EndMatchResponseToClient? RewardAtMatchStart;

    /// <summary>
    /// Set before the view comes on when this client's match ended because the match-server connection was lost:
    /// no result was reported, so the view offers the way back after its 3 s instead of waiting for a reward.
    /// </summary>
    public bool RewardLost { get; set; }

    public bool HasShown => hasShow;
    public bool TimedOut => timeout;
    public bool HasReward => hasReward;

    /// <summary>The reward did not come within <see cref="RewardWaitSeconds"/>: the way back is offered.</summary>
    public bool RewardMissing { get; private set; }

    protected override void OnEnable()
    {
        _lobby = Lobby.Instance;
        _listener ??= OnMatchRewarded;
        _lobby.OnMatchRewarded += _listener;
        hasShow = false;
        timeout = false;
        hasReward = false;
        RewardMissing = false;
        // A reward may come in while the match-over banner still plays, before the view is switched on.
        EndMatchResponseToClient? stored = _lobby.Reward;
        if (stored != null && stored != RewardAtMatchStart)
            hasReward = true;

        StartCoroutine(WaitForShow());

        string? token = Settings.General.Analytics.MatchEndEventToken;
        if (!string.IsNullOrEmpty(token))
            PlatformServices.Analytics.TrackEvent(token);

        if (interstitialAd == null)
        {
            interstitialAd = PlatformServices.Advertisements.CreateInterstitial(Settings.General.Facebook.InterstitialAd, GameObject);
            interstitialAd.Loaded += OnAdLoaded;
            interstitialAd.Error += OnAdError;
        }
        Log.Info("interstitial advertisement loading");
        interstitialAd.LoadAd();
    }

    private IEnumerator WaitForShow()
    {
        yield return new WaitForSeconds(ShowSeconds);
        timeout = true;
        if (!RewardCanArrive && !hasReward)
        {
            OfferWayBack();
            yield break;
        }
        ShowNext();
        if (hasShow || !RewardCanArrive)
            yield break;
        yield return new WaitForSeconds(RewardWaitSeconds - ShowSeconds);
        if (hasShow || hasReward)
            yield break;
        Log.Warning("no match reward from the game server within " + RewardWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; the way back is offered");
        RewardMissing = true;
        OfferWayBack();
        if (note != null)
        {
            note.text = NoRewardText;
            note.GameObject.SetActive(true);
        }
    }

    private bool RewardCanArrive => Consts.OnlineMode == Consts.MatchPlayType.Online && !RewardLost;

    public void OnMatchRewarded(EndMatchResponseToClient reward)
    {
        hasReward = true;
        ShowNext();
    }

    public void ShowNext()
    {
        if (!timeout || !hasReward || hasShow)
            return;
        hasShow = true;
        Animator? animator = Transform.Parent?.GameObject.GetComponentInParent<Animator>();
        if (animator != null)
            animator.Enabled = false;
        IMatchWindows? windows = MatchServices.Windows;
        GameObject.SetActive(false);
        if (windows != null && windows.HasWindow(LadderResultWindow))
        {
            // A reward can still come after the way back was offered (a lost match, a late reward); the result
            // window replaces it.
            wayBack?.SetActive(false);
            if (RewardMissing && note != null)
                note.GameObject.SetActive(false);
            windows.Open(LadderResultWindow);
        }
        else
            OfferWayBack();
    }

    /// <summary>Shows the way back: play again (solo only), or leave.</summary>
    public void OfferWayBack()
    {
        playAgain?.SetActive(CanPlayAgain);
        if (leaveLabel != null)
            leaveLabel.text = LeaveText;
        wayBack?.SetActive(true);
    }

    /// <summary>Whether the way back offers another match: after a solo match only.</summary>
    public static bool CanPlayAgain => Consts.OnlineMode == Consts.MatchPlayType.SOLO;

    /// <summary>A new solo match, after a solo match; nothing after any other.</summary>
    public static void PlayAgain()
    {
        if (!CanPlayAgain)
            return;
        Consts.StartLocal();
        SceneManager.LoadScene(MatchScene.Name);
    }

    /// <summary>
    /// After an online match the main menu (the game server still connected) or the login (the game server gone),
    /// behind the waiting dialog; otherwise, and when the menus are not there, the start scene when there is one
    /// besides the match; else the application ends.
    /// </summary>
    public static void Leave()
    {
        if (OnlineWayBack() is { } scene)
        {
            Lobby.Instance.Clear();
            MatchServices.Windows?.OpenWaitingDialog();
            SceneManager.LoadSceneAsync(scene);
            return;
        }
        string? start = MatchServices.StartScene;
        if (start != null && start != MatchScene.Name && SceneManager.IsRegistered(start))
            SceneManager.LoadScene(start);
        else
            Application.Quit();
    }

    /// <summary>The menu scene an online match leads back to, or null when it is not one or that scene is not there.</summary>
    public static string? OnlineWayBack()
    {
        if (Consts.OnlineMode != Consts.MatchPlayType.Online)
            return null;
        string scene = Kestrel.Net.Client.GameInstance.Connected ? MainMenuScene : LoginScene;
        return SceneManager.IsRegistered(scene) ? scene : null;
    }

    /// <summary>What <see cref="Leave"/> does, for its button.</summary>
    public static string LeaveText
    {
        get
        {
            if (OnlineWayBack() is { } scene)
                return scene == MainMenuScene ? "Main Menu" : "Log In";
            string? start = MatchServices.StartScene;
            return start != null && start != MatchScene.Name && SceneManager.IsRegistered(start) ? "Back" : "Quit";
        }
    }

    private void OnAdLoaded()
    {
        Log.Info("interstitial advertisement loaded");
        interstitialAd?.Show();
    }

    private static void OnAdError(string error) => Log.Error(error);

    protected override void OnDisable()
    {
        if (_lobby != null && _listener != null)
            _lobby.OnMatchRewarded -= _listener;
        _lobby = null;
        if (interstitialAd != null)
        {
            interstitialAd.Loaded -= OnAdLoaded;
            interstitialAd.Error -= OnAdError;
            interstitialAd.Dispose();
            interstitialAd = null;
            Log.Info("interstitial advertisement destroyed");
        }
    }
}

using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>
/// When the match is over for this client the end view comes on with the final score: at match over, when a replay
/// has played its last frame (or cannot be played), and online also when the match-server connection was lost, in
/// which case no reward will follow, the note says why the match ended and the end view offers the way back without
/// waiting for one. The match's controls and in-play marks (<see cref="inPlay"/>) go when it comes on: nothing is
/// left to steer, and a badge of the last possession would be stale. A replay takes no input, so its
/// <see cref="controls"/> are not shown at all; while it plays, its note says what is not as recorded (a set-up of
/// this machine's, a file cut off), and when its frames end before match over the end note says so. An online match
/// that reached its end but whose recording failed (the data folder cannot be written) says so in the end note.
/// </summary>
public class MatchPresentation : Behaviour
{
    public Match? match;
    public EndView? endView;
    public Text? finalScore;

    /// <summary>What shows only while the match is played: the stick, the buttons, the attack-clock badges, the hints, the name labels.</summary>
    public GameObject?[] inPlay = [];

    /// <summary>The stick and the buttons, which a replay ignores.</summary>
    public GameObject?[] controls = [];

    /// <summary>A line under the end view that says why the match ended early; hidden otherwise.</summary>
    public Text? note;

    /// <summary>A replay's line about what it plays (<see cref="Match.ReplayNotes"/>); hidden when there is nothing to say.</summary>
    public Text? replayNote;

    /// <summary>The note when a replay's frames end before match over; {0} is the clock at that frame.</summary>
    public const string ReplayRanOutText = "The replay ended at {0}, before the match was over.";

    /// <summary>The note when the match-server connection was lost.</summary>
    public const string ConnectionLostText = "The connection to the match server was lost.";

    /// <summary>The note when a replay cannot be played; {0} is the reason.</summary>
    public const string ReplayProblemText = "This replay cannot be played: {0}";

    /// <summary>The note when the match's recording failed; {0} is the data folder, {1} why it cannot be written.</summary>
    public const string NotRecordedText = "This match was not recorded: the data folder {0} cannot be written ({1}).";

    private Match? _subscribed;
    private MatchNetwork? _network;
    private bool _shown;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        match.MatchOverEvent += OnMatchOver;
        match.MatchStateChangeEvent += OnMatchStateChanged;
        if (Consts.OnlineMode == Consts.MatchPlayType.Replay)
        {
            foreach (GameObject? control in controls)
                control?.SetActive(false);
        }
        AttachNetwork();
        if (replayNote != null)
        {
            replayNote.text = string.Join("\n", match.ReplayNotes);
            replayNote.GameObject.SetActive(match.ReplayNotes.Count > 0);
        }
        // The match may have ended while it set itself up (a replay that cannot be read).
        if (match.State == Match.MatchState.MS_GAMEOVER)
            ShowEnd();
    }

    // A replay's end and a lost connection end the match without the match-over event.
    private void OnMatchStateChanged(Match.MatchState state)
    {
        if (state == Match.MatchState.MS_GAMEOVER)
            ShowEnd();
    }

    // The online set-up adds the network component as the match starts; a host may add it later.
    protected override void Update()
    {
        if (_network == null && _subscribed != null && Consts.OnlineMode == Consts.MatchPlayType.Online)
            AttachNetwork();
    }

    private void AttachNetwork()
    {
        MatchNetwork? network = _subscribed?.GetComponent<MatchNetwork>();
        if (network == null)
            return;
        _network = network;
        network.MatchEndedByLostConnection += OnMatchEndedByLostConnection;
        // Lost before this component listened (while the scene loaded).
        if (network.ConnectionLost)
            OnMatchEndedByLostConnection();
    }

    private void OnMatchOver() => ShowEnd();

    private void OnMatchEndedByLostConnection()
    {
        // Nothing was reported to the match server, so no reward can follow.
        if (endView != null)
            endView.RewardLost = true;
        _shown = false;
        ShowEnd();
    }

    private void ShowEnd()
    {
        if (_shown)
            return;
        _shown = true;
        if (match != null && finalScore != null && match.Teams.Count == 2)
        {
            int mine = match.Teams[Consts.PlayerActionId % 2].Score;
            int theirs = match.Teams[1 - Consts.PlayerActionId % 2].Score;
            finalScore.text = mine + " : " + theirs;
        }
        foreach (GameObject? shown in inPlay)
            shown?.SetActive(false);
        string? why = _network is { ConnectionLost: true } ? ConnectionLostText
            : match?.ReplayProblem is { } problem ? ReplayProblemText.Replace("{0}", problem, StringComparison.Ordinal)
            : match is { ReplayRanOut: true } ? ReplayRanOutText.Replace("{0}", UiMatchInterface.ClockText(match.getRemainTime()), StringComparison.Ordinal)
            : null;
        // Said once, here: the log alone would leave the player looking for a replay that is not there. A match that
        // ended early is never recorded, so its own reason stands alone.
        if (why == null && match?.RecordingProblem is { } unrecorded)
        {
            why = NotRecordedText.Replace("{0}", Application.persistentDataPath, StringComparison.Ordinal)
                .Replace("{1}", unrecorded, StringComparison.Ordinal);
        }
        if (note != null)
        {
            note.text = why ?? "";
            note.GameObject.SetActive(why != null);
            // The two lines share the bottom of the screen: the end's reason takes the place of the replay's note.
            if (why != null)
                replayNote?.GameObject.SetActive(false);
        }
        endView?.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.MatchOverEvent -= OnMatchOver;
            _subscribed.MatchStateChangeEvent -= OnMatchStateChanged;
        }
        if (_network != null)
            _network.MatchEndedByLostConnection -= OnMatchEndedByLostConnection;
        _subscribed = null;
        _network = null;
    }
}

using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>
/// When the match is over for this client the end view comes on with the final score: at match over, and online
/// also when the match-server connection was lost, in which case no reward will follow and the end view offers the
/// way back without waiting for one. The match's controls and in-play marks (<see cref="inPlay"/>) go when it comes on:
/// nothing is left to steer, and a badge of the last possession would be stale.
/// </summary>
public class MatchPresentation : Behaviour
{
    public Match? match;
    public EndView? endView;
    public Text? finalScore;

    /// <summary>What shows only while the match is played: the stick, the buttons, the attack-clock badges, the hints, the name labels.</summary>
    public GameObject?[] inPlay = [];

    private Match? _subscribed;
    private MatchNetwork? _network;
    private bool _shown;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        match.MatchOverEvent += OnMatchOver;
        AttachNetwork();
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
        endView?.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.MatchOverEvent -= OnMatchOver;
        if (_network != null)
            _network.MatchEndedByLostConnection -= OnMatchEndedByLostConnection;
        _subscribed = null;
        _network = null;
    }
}

using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.Display;

/// <summary>
/// Shows the match's hint ("Change of Possession", "18s Violation", "Over Time") for a few seconds. A new possession
/// after a stop (a goal, a violation) is a change of possession too: the ball goes to the other side while no one
/// holds it, which the match itself does not announce.
/// </summary>
public class MatchHintText : Behaviour
{
    public const float ShowSeconds = 2.5f;

    public Match? match;
    public Text? text;
    private float _left;
    private Match? _subscribed;
    private Match.MatchState _state;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        _state = match.State;
        match.HintShown += Show;
        match.MatchStateChangeEvent += OnMatchStateChanged;
    }

    private void OnMatchStateChanged(Match.MatchState state)
    {
        bool newPossession = state == Match.MatchState.MS_RUNNING
            && _state is Match.MatchState.MS_SwitchingRoundHome or Match.MatchState.MS_SwitchingRoundAway;
        _state = state;
        if (newPossession)
            Show(Match.ChangeOfPossessionText);
    }

    public void Show(string hint)
    {
        _left = ShowSeconds;
        if (text == null)
            return;
        text.text = hint;
        text.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_left <= 0)
            return;
        _left -= Time.deltaTime;
        if (_left <= 0)
            text?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.HintShown -= Show;
            _subscribed.MatchStateChangeEvent -= OnMatchStateChanged;
        }
        _subscribed = null;
    }
}

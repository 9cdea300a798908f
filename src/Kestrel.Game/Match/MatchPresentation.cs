/*
 * Hooks the match's over event in Start and unhooks it in OnDestroy; the handler shows the end
 * view even when the score cannot be written.
 */
using Kestrel.Court;
using Kestrel.Engine.UI;

namespace Kestrel.Matches;

/// <summary>At match over the end view comes on with the final score.</summary>
public class MatchPresentation : Behaviour
{
    public Match? match;
    public EndView? endView;
    public Text? finalScore;

    /// <summary>
    /// Remembers which match was hooked, so OnDestroy unhooks that one even if the public field has
    /// changed.
    /// </summary>
    private Match? _subscribed;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        match.MatchOverEvent += OnMatchOver;
    }

    private void OnMatchOver()
    {
        if (match != null && finalScore != null && match.Teams.Count == 2)
        {
            // Parity picks the team: action id 3 reads index 1 here and index 0 below.
            int mine = match.Teams[Consts.PlayerActionId % 2].Score;
            int theirs = match.Teams[1 - Consts.PlayerActionId % 2].Score;
            finalScore.text = mine + " : " + theirs;
        }
        endView?.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.MatchOverEvent -= OnMatchOver;
        }
        _subscribed = null;
    }
}

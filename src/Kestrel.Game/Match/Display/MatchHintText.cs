using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>Shows the match's hint ("Change of Possession", "18s Violation", "Over Time") for a few seconds.</summary>
public class MatchHintText : Behaviour
{
    public const float ShowSeconds = 2.5f;

    public Match? match;
    public Text? text;
    private float _left;
    private Match? _subscribed;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        match.HintShown += Show;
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
            _subscribed.HintShown -= Show;
        _subscribed = null;
    }
}

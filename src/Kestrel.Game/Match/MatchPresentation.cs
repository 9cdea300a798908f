using Kestrel.Court;
using Kestrel.Engine.UI;

namespace Kestrel.Matches;

/// <summary>
/// The match scene's glue between the match and what shows it: the nets of the court follow the ball's goals, every
/// player gets a name label, and at match over the end view comes on with the final score.
/// </summary>
public class MatchPresentation : Behaviour
{
    public Match? match;
    public EndView? endView;
    public Text? finalScore;

    private Match? _subscribed;
    private bool _labelled;

    protected override void Start()
    {
        if (match == null)
            return;
        _subscribed = match;
        match.MatchOverEvent += OnMatchOver;
        match.MatchStateChangeEvent += OnMatchStateChanged;
        BindNets();
        LabelPlayers();
        DressRobots();
    }

    // Players the match set up without a figure get their robot's: the model, body type and skin of its row.
    private void DressRobots()
    {
        if (match == null)
            return;
        for (int i = 0; i < match.Entities.Count; i++)
        {
            if (match.Entities[i] is not Player p || p.GetComponent<PlayerModel>() != null || !p.IsRobot && Consts.OnlineMode == Consts.MatchPlayType.Online)
                continue;
            (string modelPath, string bodyType, string skin) = Match.RobotModels[(p.ID / 2) % Match.RobotModels.Length];
            CPlayerManager.Instance.Dress(p.GameObject, p.Ability.height, modelPath);
            CPlayerManager.Instance.SetMaterial(p.GameObject, CPlayerManager.BodyPart, bodyType, skin, "", "");
        }
    }

    private void OnMatchStateChanged(Match.MatchState state)
    {
        // The court scene loads beside the match; bind its nets once they exist.
        BindNets();
        LabelPlayers();
    }

    private void BindNets()
    {
        Ball? ball = match?.Ball;
        if (ball == null)
            return;
        foreach (NetAnimController net in FindObjectsOfType<NetAnimController>())
            net.HandleBallEvent(ball);
    }

    // Labels the match left without a follower get one for their player.
    private void LabelPlayers()
    {
        if (_labelled || match?._NameLabelRoot is not { } root || match.Entities.Count == 0)
            return;
        _labelled = true;
        for (int i = 0; i < match.Entities.Count; i++)
        {
            if (match.Entities[i] is not Player p)
                continue;
            if (i < root.ChildCount && root.GetChild(i).GameObject.GetComponent<NameLabel>() is { playerTransform: not null })
                continue;
            string name = p.ID < match.PlayerNames.Count ? match.PlayerNames[p.ID] : p.Name;
            NameLabel.Configure(root, p.ID, p.Transform, name, p.Ability.Position);
        }
    }

    private void OnMatchOver()
    {
        if (match != null && finalScore != null && match.Teams.Count == 2)
        {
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
            _subscribed.MatchStateChangeEvent -= OnMatchStateChanged;
        }
        _subscribed = null;
    }
}

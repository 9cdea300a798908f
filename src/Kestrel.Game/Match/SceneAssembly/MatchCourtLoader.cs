using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.SceneAssembly;

/// <summary>Loads the court scene "court{n}" of <see cref="Consts.CourtNumber"/> beside the match scene and makes it the active scene.</summary>
public class MatchCourtLoader : Behaviour
{
    private string _courtName = "court1";
    private Match? _match;

    public string CourtName => _courtName;

    protected override void Awake()
    {
        _match = GetComponent<Match>();
        _courtName = CourtSceneContent.SceneName(Consts.CourtNumber);
        // The court is scenery: a match without it still plays.
        if (!SceneManager.IsRegistered(_courtName))
        {
            Log.Warning("court scene \"" + _courtName + "\" is not available; the match plays without it");
            return;
        }
        SceneManager.LoadScene(_courtName, LoadSceneMode.Additive);
    }

    protected override void Start()
    {
        Scene? court = SceneManager.GetSceneByName(_courtName);
        if (court == null || !court.IsLoaded)
            return;
        SceneManager.SetActiveScene(court);
        // The match camera looks at the court; the court's own cameras (kept for editing it alone) go dark, and its
        // nets swing when the match ball scores.
        IReadOnlyList<GameObject> roots = court.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject root = roots[i];
            if (root.GetComponent<Camera>() != null)
                root.SetActive(false);
            if (_match?.Ball is { } ball && root.GetComponent<NetAnimController>() is { } net)
                net.HandleBallEvent(ball);
        }
    }
}

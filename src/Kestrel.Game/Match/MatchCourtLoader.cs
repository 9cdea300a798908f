namespace Kestrel.Matches;

/// <summary>Loads the court scene "court{n}" of <see cref="Consts.CourtNumber"/> beside the match scene and makes it the active scene.</summary>
public class MatchCourtLoader : Behaviour
{
    private string _courtName = "court1";
    private Match? _match;

    public string CourtName => _courtName;

    protected override void Awake()
    {
        _match = GetComponent<Match>();
        _courtName = string.Format("court{0}", Consts.CourtNumber);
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
        if (court != null && court.IsLoaded)
            SceneManager.SetActiveScene(court);
    }
}

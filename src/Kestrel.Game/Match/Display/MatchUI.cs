using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>The match banner: the count-down before a jump ball, play, the change of ends and the result.</summary>
public class MatchUI : Behaviour
{
    public const string CountDown = "321GO";
    public const string Playing = "playing";
    public const string Switch = "switch";
    public const string Draw = "settlement_draw";
    public const string Win = "settlement_win";
    public const string Lose = "settlement_lose";

    /// <summary>The match ended because the match-server connection was lost: no result to show.</summary>
    public const string Disconnected = "settlement_disconnected";

    public Match? _match;
    public EffectClip? _goEffect;
    private Animator? _animator;
    private Match? _subscribed;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Start()
    {
        if (_match == null)
            return;
        _subscribed = _match;
        _match.MatchStateChangeEvent += OnMatchStateChanged;
        // The match may have set itself up earlier in this frame.
        OnMatchStateChanged(_match.State);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.MatchStateChangeEvent -= OnMatchStateChanged;
        _subscribed = null;
    }

    public void OnMatchStateChanged(Match.MatchState state)
    {
        switch (state)
        {
            case Match.MatchState.MS_321GO:
                Play(CountDown);
                if (_goEffect != null)
                {
                    _goEffect.GameObject.SetActive(true);
                    _goEffect.Play();
                }
                break;
            case Match.MatchState.MS_RUNNING:
                if (_animator is { HasController: true } a && a.GetCurrentAnimatorStateInfo(0).IsName(Switch))
                {
                    Log.Info("is switching");
                    return;
                }
                Play(Playing);
                break;
            case Match.MatchState.MS_OVERTIME:
            case Match.MatchState.MS_SwitchingRoundHome:
            case Match.MatchState.MS_SwitchingRoundAway:
                Play(Switch);
                break;
            case Match.MatchState.MS_GAMEOVER:
                Play(ResultState());
                break;
        }
    }

    /// <summary>
    /// The result banner for the local player's team (team <see cref="Consts.PlayerActionId"/> % 2); a match ended by
    /// a lost match-server connection has no result, nor has a replay that could not be read or whose frames ended
    /// before match over.
    /// </summary>
    public string ResultState()
    {
        if (_match?.GetComponent<Kestrel.Matches.Network.MatchNetwork>() is { ConnectionLost: true })
            return Disconnected;
        if (_match?.ReplayProblem != null || _match is { ReplayRanOut: true })
            return Playing;
        if (_match == null || _match.Teams.Count < 2)
            return Draw;
        int mine = _match.Teams[Consts.PlayerActionId % 2].Score;
        int theirs = _match.Teams[1 - Consts.PlayerActionId % 2].Score;
        if (mine == theirs)
            return Draw;
        return mine > theirs ? Win : Lose;
    }

    private void Play(string state)
    {
        if (_animator is { HasController: true } a)
            a.Play(state, 0, 0f);
    }
}

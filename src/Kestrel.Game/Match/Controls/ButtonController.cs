using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.Controls;

/// <summary>
/// Switches the button panel between its four layouts by the ball's state: no ball in play, attacking with the
/// ball, attacking without it, defending. A ball taken from its holder when play stops (a goal, an attack-clock
/// violation) counts as no ball in play: the holder's buttons would do nothing until the next possession.
/// </summary>
public class ButtonController : Behaviour
{
    public const string NoBall = "Noball";
    public const string Offence = "Offence";
    public const string OffenceNoBall = "Offence_noball";
    public const string Defense = "Defense";

    public Ball? _ball;
    public Match? _match;
    private Animator? _animator;
    private Ball? _subscribed;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Start()
    {
        if (_ball == null)
            return;
        _subscribed = _ball;
        _ball.StateChanged += OnBallStateChanged;
        _ball.HolderChanged += OnHolderChanged;
    }

    protected override void OnEnable()
    {
        if (_ball != null)
            OnBallStateChanged(_ball.state);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.StateChanged -= OnBallStateChanged;
            _subscribed.HolderChanged -= OnHolderChanged;
        }
        _subscribed = null;
    }

    /// <summary>The layout for the ball's new state.</summary>
    public void OnBallStateChanged(Ball.State state)
    {
        string layout = LayoutFor(state);
        Animator? a = _animator;
        if (a != null && a.HasController)
            a.Play(layout);
    }

    private void OnHolderChanged(Player? holder)
    {
        if (_ball != null)
            OnBallStateChanged(_ball.state);
    }

    public string LayoutFor(Ball.State state)
    {
        if (state == Ball.State.Free || state == Ball.State.Shoot || (state == Ball.State.Control && _ball?.Holder == null))
            return NoBall;
        Player? active = _match?.ActivePlayer;
        if (active != null && _ball?.Holder == active)
            return Offence;
        if (active?.Team?.state == Team.State.Offense)
            return OffenceNoBall;
        return Defense;
    }
}

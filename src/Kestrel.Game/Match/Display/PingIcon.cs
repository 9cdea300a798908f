using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>
/// The connection quality icon: "speed0" up to 120 ms, "speed1" up to 250 ms, "speed2" above; solo it stays "speed0".
/// With no connection to measure, after the match-server connection was lost and during a replay, it shows no bars.
/// </summary>
public class PingIcon : Behaviour
{
    public const string Good = "speed0";
    public const string Fair = "speed1";
    public const string Poor = "speed2";
    public const string NoSignal = "nosignal";
    public const float IntervalSeconds = 0.5f;

    public Match? match;
    public Animator? _pingAnimator;
    private int _lastFrame;

    protected override void Start()
    {
        _pingAnimator ??= GetComponent<Animator>();
        _lastFrame = Time.frameCount;
        Play(Consts.OnlineMode == Consts.MatchPlayType.Replay ? NoSignal : Good);
        InvokeRepeating(nameof(DisplayPing), 0f, IntervalSeconds);
    }

    public void DisplayPing()
    {
        if (Time.frameCount == _lastFrame)
            return;
        MatchNetwork? network = match?.GetComponent<MatchNetwork>();
        if (Consts.OnlineMode == Consts.MatchPlayType.Replay || match is { IsPlayingReplay: true })
            Play(NoSignal);
        else if (network != null)
            Play(network.ConnectionLost ? NoSignal : StateFor(network.getNetworkPing()));
        _lastFrame = Time.frameCount;
    }

    public static string StateFor(int pingMilliseconds) =>
        pingMilliseconds > 250 ? Poor : pingMilliseconds > 120 ? Fair : Good;

    private void Play(string state)
    {
        if (_pingAnimator is { HasController: true } a)
            a.Play(state);
    }
}

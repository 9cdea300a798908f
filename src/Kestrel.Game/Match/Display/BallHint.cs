using System.Numerics;
using Kestrel.Court;

namespace Kestrel.Matches.Display;

/// <summary>The circle on the floor where a loose ball will come down, shown and moved by the ball's circle event.</summary>
public class BallHint : Behaviour
{
    public Ball? ball;
    public GameObject? m_FocusCircle;
    private Ball? _subscribed;

    protected override void Awake()
    {
        ball ??= FindObjectOfType<Ball>();
        if (ball == null)
            return;
        _subscribed = ball;
        ball.BallCircleActive += OnBallCircle;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.BallCircleActive -= OnBallCircle;
        _subscribed = null;
    }

    /// <summary>Shows or hides the circle; a shown one moves to the point (cm), keeping its own height.</summary>
    public void OnBallCircle(bool active, Vector3 centimetres)
    {
        if (m_FocusCircle == null)
            return;
        m_FocusCircle.SetActive(active);
        if (!active)
            return;
        Transform t = m_FocusCircle.Transform;
        t.Position = new Vector3(centimetres.X / 100f, t.Position.Y, centimetres.Z / 100f);
    }
}

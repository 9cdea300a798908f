using System.Numerics;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// A camera that turns, at most 20° a second, toward the side of the court the ball is heading for: the ball's x
/// now against its x half a second of game time ago decides.
/// </summary>
public class GOCamera : Behaviour
{
    public const float c_MaxMoveSpeed = 20f;
    private const float History = 0.5f;

    public Vector3 m_TargetPos;

    public readonly Queue<(float time, float x)> m_BallXs = new();

    private GameObject? _ball;

    /// <summary>One model frame, after the ball has moved.</summary>
    public void UpdateFrame()
    {
        if (_ball == null || _ball.IsDestroyed)
            _ball = GameObject.Find(AISceneNames.Ball);
        if (_ball == null)
            return;
        float x = _ball.Transform.Position.X;
        float x0 = m_BallXs.Count > 0 ? m_BallXs.Peek().x : 0f;
        float dx = x - x0;
        if ((x > 2f && dx > 1f) || (x > 8f && dx <= 1f))
            m_TargetPos = new Vector3(10f, 0f, 0f);
        else if ((x < -2f && dx < 1f) || (x < -8f && dx >= 1f))
            m_TargetPos = new Vector3(-10f, 0f, 0f);
        else
            m_TargetPos = Vector3.Zero;

        Quaternion wanted = Transform.LookRotation(m_TargetPos - Transform.Position, Vector3.UnitY);
        Quaternion now = Transform.Rotation;
        float degrees = AngleBetween(now, wanted);
        float t = degrees > 0f ? MathF.Min(Consts.SECONDS_PER_FRAME * c_MaxMoveSpeed / degrees, 1f) : 1f;
        Transform.Rotation = PortableGeometry.Slerp(now, wanted, t);

        float seconds = cGame.GetGameAPP()?.GetSeconds() ?? 0f;
        while (m_BallXs.Count > 0 && m_BallXs.Peek().time < seconds - History)
            m_BallXs.Dequeue();
        m_BallXs.Enqueue((seconds, x));
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * PortableMath.Acos(dot) * 57.29578f;
    }
}
